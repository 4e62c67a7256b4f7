/*
 * Drives an Animator from Lua through one continuous story: a parameter moves it from Idle to
 * Walk, a trigger blends it towards Hurt, and Play then jumps back into Idle. The clip and graph
 * are decoded from JSON in C#, and the script finds the object by name. Parameters and triggers
 * act when the engine steps, so each Step has to come between setting one and reading the state.
 */
using System.Text;
using Quaysong.Engine;
using Quaysong.Engine.Animation;
using Quaysong.Engine.Serialization;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Motion;

/// <summary>The animator as the scripts drive it: play, cross-fade, parameters and state information.</summary>
public sealed class ScriptAnimatorTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly LuaState _lua = new();

    /// <summary>
    /// The bindings must be in place before a script can name GameObject or Animator.
    /// </summary>
    public ScriptAnimatorTests() => LuaBindings.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void ScriptsPlayStatesSetParametersAndReadTheirPlayback()
    {
        // The clip needs no curves. Its length of 1 second makes normalized time equal to seconds.
        var clip = KeyframeClip.Decode(Encoding.UTF8.GetBytes("""{ "length": 1, "curves": [] }"""), "one", AssetResolvers.None);
        var graph = AnimatorGraph.Decode(Encoding.UTF8.GetBytes("""
            { "parameters": [ { "name": "road", "kind": "int" }, { "name": "hit", "kind": "trigger" } ],
              "layers": [ { "name": "Base", "states": [
                { "name": "Idle", "clip": "one", "transitions": [ { "to": "Walk", "when": [ { "parameter": "road", "test": "equals", "value": 1 } ] } ] },
                { "name": "Walk", "clip": "one" }, { "name": "Hurt", "clip": "one", "loop": false } ],
                "fromAnyState": [ { "to": "Hurt", "when": [ { "parameter": "hit" } ], "duration": 0.5 } ] } ] }
            """), "hero", AssetResolvers.FromAssets([clip]));
        var go = new GameObject("hero");
        go.AddComponent<Animator>().graph = graph;

        _lua.DoString("""
            animator = GameObject.Find('hero'):GetComponent(typeof(Animator))
            animator:SetIntParameter('road', 1)
            """);
        // The Idle to Walk transition gives no duration, and Walk is already the current state
        // after this one step.
        _host.Engine.Step(0.25f);
        Assert.Equal("Walk", _lua.DoString("return animator:CurrentState(0).StateName")[0]);
        _lua.DoString("animator:FireTrigger('hit')");
        // The blend into Hurt lasts 0.5 seconds, so after 0.25 it is half done: the animator is in
        // transition and Hurt is still the next state.
        _host.Engine.Step(0.25f);
        Assert.Equal(true, _lua.DoString("return animator:InTransition(0)")[0]);
        Assert.Equal("Hurt", _lua.DoString("return animator:NextState(0).StateName")[0]);
        _lua.DoString("animator:Play('Idle', -1, 0.5)");
        // Read without a step in between, so Play must place the state at 0.5 at once.
        Assert.Equal(0.5, (double)_lua.DoString("return animator:CurrentState(0).NormalizedTime")[0]!, 3);
        // Lua integers arrive as long, so the hash is widened before comparing. The full path
        // joins layer and state name with a dot.
        Assert.Equal((long)AnimatorHash.Of("Base.Idle"), _lua.DoString("return animator:CurrentState(0).FullPathHash")[0]);
        Assert.Equal(true, _lua.DoString("return animator:CrossFade('Walk', 0.2)")[0]);
    }
}
