using System.Numerics;
using Quaysong.Engine;
using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Anim;

/// <summary>The animation and UI components as the scripts reach them.</summary>
public sealed class ScriptComponentTests : IDisposable
{
    private readonly AnimUi _ui = new();
    private readonly LuaState _lua = new();

    public ScriptComponentTests() => LuaBindings.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void Scripts_register_joystick_handlers_and_drive_the_spring_and_the_banner()
    {
        var basis = AnimUi.Rect("Stick", _ui.Root, new Vector2(640, 360), new Vector2(200, 200));
        var knob = AnimUi.Rect("Knob", basis, new Vector2(100, 100), new Vector2(40, 40), hittable: false);
        knob.anchorMin = knob.anchorMax = new Vector2(0.5f, 0.5f);
        knob.anchoredPosition = Vector2.Zero;
        var stick = basis.gameObject.AddComponent<JoyStick>();
        stick.pot = knob;
        new GameObject("Spring").AddComponent<UITweenSpring>();
        _lua.DoString("""
            ends = 0
            local function onEnd(js, args) ends = ends + 1; lastX = args.dir.x end
            JoyStick.Inst():RigisterJoyStickHandler(nil, nil, onEnd)
            spring = GameObject.Find('Spring'):GetComponent(typeof(UITweenSpring))
            spring:LerpMomentum({x = 10, y = 0, z = 0})
            """);
        Assert.Equal(3.5, (double)_lua.DoString("return spring.Momentum.x")[0]!, 4);
        _ui.Drag(new Vector2(640, 360), new Vector2(700, 360), new Vector2(760, 360));
        Assert.Equal(1L, _lua.DoString("return ends")[0]);
        Assert.Equal(1.0, (double)_lua.DoString("return lastX")[0]!, 4);
        Assert.Equal(0.25, (double)_lua.DoString("return UITweenSpring.ease(0.5)")[0]!, 4);
    }
}
