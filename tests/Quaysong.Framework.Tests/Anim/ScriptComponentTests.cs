/*
 * Drives engine components from Lua through the registered bindings, then reads the results back
 * with further DoString calls on the same state. Values shared between chunks are Lua globals,
 * since a local is gone when its chunk ends. The host supplies pointer input and time, so
 * callbacks written in Lua run while the C# side steps or drags.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Anim;

/// <summary>The animation and UI components as the scripts reach them.</summary>
public sealed class ScriptComponentTests : IDisposable
{
    private readonly AnimUi _ui = new();
    private readonly LuaState _lua = new();

    /// <summary>
    /// Registered before any script runs, as the chunks use the engine types by name.
    /// </summary>
    public ScriptComponentTests() => LuaBindings.Register(_lua);

    public void Dispose()
    {
        // Closed in reverse order of creation, the script state before the host whose objects it
        // refers to.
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
        // Only the end handler is given; nil stands for no handler. The table with x, y and z is
        // converted to the vector that LerpMomentum takes.
        _lua.DoString("""
            ends = 0
            local function onEnd(js, args) ends = ends + 1; lastX = args.dir.x end
            JoyStick.Inst():RigisterJoyStickHandler(nil, nil, onEnd)
            spring = GameObject.Find('Spring'):GetComponent(typeof(UITweenSpring))
            spring:LerpMomentum({x = 10, y = 0, z = 0})
            """);
        // Lua floats come back as double and integers as long, hence the cast here and the 1L
        // below.
        Assert.Equal(3.5, (double)_lua.DoString("return spring.Momentum.x")[0]!, 4);
        // Ends 120 to the right of the centre, beyond the radius of 100, so the reported direction
        // is one unit along x.
        _ui.Drag(new Vector2(640, 360), new Vector2(700, 360), new Vector2(760, 360));
        Assert.Equal(1L, _lua.DoString("return ends")[0]);
        Assert.Equal(1.0, (double)_lua.DoString("return lastX")[0]!, 4);
        Assert.Equal(0.25, (double)_lua.DoString("return UITweenSpring.ease(0.5)")[0]!, 4);
    }

    [Fact]
    public void Scripts_start_delayed_calls_and_loopers_and_play_a_panel_in_and_out()
    {
        var panel = new GameObject("Panel");
        // Its presence keeps the panel from playing by itself at start, so the only run is the one
        // the script asks for.
        new GameObject("App");
        var fly = panel.AddComponent<PlayFlyAnim>();
        fly.tweenSequeue = [new ChangeTween { changeType = ChangeType.LocalMove, changeV3 = new Vector3(5, 0, 0), duration = 0.2f }];
        _lua.DoString("""
            delayed, passes, shown, hidden = 0, {}, 0, 0
            ActionSequenceSystem.Delayer(0.1, function() delayed = delayed + 1 end)
            ActionSequenceSystem.Looper(0.05, 3, false, function(pass) passes[#passes + 1] = pass end)
            fly = GameObject.Find('Panel'):GetComponent(typeof(PlayFlyAnim))
            fly:PlayAnim(true, function() shown = shown + 1 end)
            """);
        // 1.5 s would hold about thirty passes of 0.05 s; counting three shows that the looper
        // stops at its limit.
        _ui.Host.Step(30, 0.05f);
        // Sent after the forward run of 0.2 s has ended, and followed by 0.5 s for the way back to
        // zero.
        _lua.DoString("fly:PlayHideAnim(function() hidden = hidden + 1 end)");
        _ui.Host.Step(10, 0.05f);
        Assert.Equal(1L, _lua.DoString("return delayed")[0]);
        Assert.Equal(3L, _lua.DoString("return #passes")[0]);
        Assert.Equal(new object?[] { 1L, 1L }, _lua.DoString("return shown, hidden"));
        Assert.Equal(Vector3.Zero, panel.transform.localPosition);
    }
}
