/*
 * Starts glides and a timeline from Lua and checks their values and callbacks at two moments, half
 * a second and one second in. All is set up in one script, and the engine steps then move it
 * forward. The script keeps its results in Lua globals, which the later DoString calls read.
 */
using Quaysong.Engine;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Motion;

/// <summary>Glides as the scripts start them.</summary>
public sealed class ScriptGlideTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly LuaState _lua = new();

    public ScriptGlideTests() => LuaBindings.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void ScriptsStartGlidesTimelinesAndKillByTarget()
    {
        // The callbacks add 1 and 10 to done, so its sum tells which of them have run.
        _lua.DoString("""
            local go = GameObject('mover')
            mover = go.transform
            local other = GameObject('other').transform
            done = 0
            box = 0
            GlideShortcuts.GlideLocalPosition(mover, { x = 10, y = 0, z = 0 }, 1):Eased(EaseCurve.Linear):WhenDone(function() done = done + 1 end)
            local t = Glides.Timeline()
            t:Then(Glides.FloatValue(function() return box end, function(v) box = v end, 4, 0.5):Eased(EaseCurve.Linear))
            t:ThenCall(function() done = done + 10 end)
            GlideShortcuts.GlideScale(other, { x = 2, y = 2, z = 2 }, 1)
            killed = Glides.KillAllOf(other, false)
            """);
        // Two frames of 0.25 make 0.5 seconds. The timeline's 0.5 second glide has ended and
        // called back, giving box 4 and done 10, while the 1 second move is still under way.
        _host.Engine.StepFrames(2, 0.25f);
        Assert.Equal(4.0, (double)_lua.DoString("return box")[0]!, 3);
        Assert.Equal(10L, _lua.DoString("return done")[0]);
        Assert.Equal(1L, _lua.DoString("return killed")[0]);
        _host.Engine.StepFrames(2, 0.25f);
        Assert.Equal(10.0, (double)_lua.DoString("return mover.localPosition.x")[0]!, 3);
        // At 1 second the move's callback adds its 1 to the 10 from before, and the timeline's
        // callback has not run twice.
        Assert.Equal(11L, _lua.DoString("return done")[0]);
    }
}
