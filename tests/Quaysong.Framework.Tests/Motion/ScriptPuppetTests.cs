/*
 * Plays a small rigged character from Lua and follows one track through an attack, a queued idle
 * and a clear. The rig comes from JSON and is assigned to a Puppet before the script finds it by
 * name. Engine steps advance the motion, and a cue on the way calls a Lua function that writes
 * down what it heard.
 */
using System.Text;
using Quaysong.Engine;
using Quaysong.Engine.Serialization;
using Quaysong.Engine.Skeletal;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Motion;

/// <summary>Rigged characters as the scripts drive them: tracks, queues, speed and cues into a script function.</summary>
public sealed class ScriptPuppetTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly LuaState _lua = new();

    public ScriptPuppetTests() => LuaBindings.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The times matter to the test: attack lasts 0.5 seconds with its cue at 0.25, so one step of
    /// 0.3 passes the cue but not the end.
    /// </summary>
    private const string Rig = """
        { "joints": [ { "name": "root" }, { "name": "body", "parent": "root" } ],
          "mounts": [ { "name": "body", "joint": "body", "piece": "body" } ],
          "outfits": { "default": { "body": { "body": { "size": [10, 10] } } } },
          "motions": {
            "idle": { "length": 1, "joints": { "body": { "turn": [ { "time": 0, "value": 0 } ] } } },
            "attack": { "length": 0.5, "joints": { "body": { "turn": [ { "time": 0, "value": 30 } ] } },
                        "cues": [ { "time": 0.25, "name": "hit", "int": 3 } ] } } }
        """;

    [Fact]
    public void ScriptsPlayAndQueueMotionsAndHearCues()
    {
        var rig = RigData.Decode(Encoding.UTF8.GetBytes(Rig), "hero", AssetResolvers.None);
        var go = new GameObject("hero");
        var puppet = go.AddComponent<Puppet>();
        // The rig has to be set before the script runs, since Play and Queue name motions that are
        // defined in it.
        puppet.rig = rig;

        // Motion name, cue name and integer are joined into one string, so a single comparison
        // covers all three values that reach the Lua function.
        _lua.DoString("""
            heard = {}
            puppet = GameObject.Find('hero'):GetComponent(typeof(Puppet))
            puppet:Play(0, 'attack', false)
            puppet:Queue(0, 'idle', true, 0)
            puppet.player:ListenCues(function(play, cue) heard[#heard + 1] = play.MotionName .. ':' .. cue.Name .. ':' .. cue.Int end)
            puppet.timeScale = 1
            """);
        _host.Engine.Step(0.3f);
        Assert.Equal("attack:hit:3", _lua.DoString("return heard[1]")[0]);
        Assert.Equal("attack", _lua.DoString("return puppet:CurrentMotion(0)")[0]);
        // The total is now 0.6 seconds, past the end of attack, so the queued idle has taken over
        // the track.
        _host.Engine.Step(0.3f);
        Assert.Equal("idle", _lua.DoString("return puppet:CurrentMotion(0)")[0]);
        // Still one entry: the cue was not repeated when attack ended and idle began.
        Assert.Equal(1L, _lua.DoString("return #heard")[0]);
        _lua.DoString("puppet.player.TimeScale = 0; puppet:ClearTrack(0)");
        // The cleared track answers an empty name at once, without another step.
        Assert.Equal("", _lua.DoString("return puppet:CurrentMotion(0)")[0]);
        Assert.Equal(0.0, (double)_lua.DoString("return puppet.player.TimeScale")[0]!);
    }
}
