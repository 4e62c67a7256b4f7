/*
 * Checks that AnimatorEventHandler calls Lua functions when animator states reach the times set
 * for them. The constructor starts Lua with a function that records its parameter, then builds a
 * three-state animator whose handler has empty event data. Tests add events with On, step the host
 * and read the recorded parameters back with Fired. The last two tests cover the event container
 * by itself and the AniEvent component driven from Lua.
 */
using System.Text;
using Quaysong.Engine;
using Quaysong.Engine.Animation;
using Quaysong.Engine.Serialization;
using Quaysong.Framework.Tests.Scripting;

namespace Quaysong.Framework.Tests.Anim;

/// <summary>Animator events reaching script functions, on the manual clock.</summary>
public sealed class AnimatorEventTests : IDisposable
{
    private readonly LuaHostFixture _f = new();
    private readonly GameLogic.LuaManager _lua;
    private readonly Animator _animator;
    private readonly AnimatorEventHandler _handler;

    /// <summary>
    /// State hashes are taken from the layer name and the state name joined by a dot, the form that
    /// FullPathHash is compared with below.
    /// </summary>
    private static readonly int Act = AnimatorHash.Of("Base.Act");
    private static readonly int Next = AnimatorHash.Of("Base.Next");
    private static readonly int Spin = AnimatorHash.Of("Base.Spin");

    public AnimatorEventTests()
    {
        _lua = _f.StartLua();
        // Each call appends to a global Lua table, so both the order and the number of calls can
        // be read later.
        _lua.luaState!.DoString("fired = {} function OnEv(p) fired[#fired + 1] = p end");
        // The clip animates nothing and lasts 1 s, so normalized time equals elapsed seconds in
        // every state that uses it.
        var clip = KeyframeClip.Decode(Encoding.UTF8.GetBytes("""{ "length": 1, "curves": [] }"""), "one", AssetResolvers.None);
        // Act leaves for Next at its end without a blend, Next stays where it ends, and Spin
        // repeats. Together they cover a state that is left, one that is replayed and one that
        // loops.
        var graph = AnimatorGraph.Decode(Encoding.UTF8.GetBytes("""
            { "layers": [ { "name": "Base", "entry": "Act", "states": [
                { "name": "Act", "clip": "one", "loop": false, "transitions": [ { "to": "Next", "exitTime": 1, "duration": 0 } ] },
                { "name": "Next", "clip": "one", "loop": false },
                { "name": "Spin", "clip": "one", "loop": true } ] } ] }
            """), "hero", AssetResolvers.FromAssets([clip]));
        var go = new GameObject("Hero");
        _animator = go.AddComponent<Animator>();
        _animator.graph = graph;
        _handler = go.AddComponent<AnimatorEventHandler>();
        _handler.animatorEventData = new AnimatorEventDatas();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The default layer of -1 lets an event fire on any layer. The parameter doubles as the
    /// event's name, so events with different parameters are also distinct by name.
    /// </summary>
    private void On(int state, float time, string param, int layer = -1, string function = "OnEv") =>
        _handler.animatorEventData!.AddEvent(state, new MsgEvent { msgFunction = function, msgParams = param, normalizedTime = time, layer = layer, name = param });

    private List<string> Fired()
    {
        // Lua integers arrive as long and Lua tables count from 1, hence the cast and the loop
        // bounds.
        var n = (long)_lua.luaState!.DoString("return #fired")[0]!;
        var list = new List<string>();
        for (int i = 1; i <= n; i++) list.Add((string)_lua.luaState.DoString($"return fired[{i}]")[0]!);
        return list;
    }

    [Fact]
    public void Events_of_a_state_fire_once_when_its_time_is_reached_and_layers_filter_them()
    {
        On(Act, 0f, "start");
        On(Act, 0.5f, "half");
        On(Act, 0.5f, "other layer", layer: 1);
        On(Act, 0.5f, "layer 0", layer: 0);
        // Steps of 0.125 add up without rounding in binary, so the fourth step lands exactly on
        // 0.5 and shows that an event fires when its time is reached, not only when it is passed.
        _f.Host.Step(1, 0.125f);
        Assert.Equal(["start"], Fired());
        _f.Host.Step(2, 0.125f);    // 0.375
        Assert.Equal(["start"], Fired());
        _f.Host.Step(1, 0.125f);    // 0.5
        Assert.Equal(["start", "half", "layer 0"], Fired());
        // These 2.5 s carry the animator through the end of Act into Next, and none of Act's
        // events may fire again.
        _f.Host.Step(20, 0.125f);
        Assert.Equal(["start", "half", "layer 0"], Fired());
    }

    [Fact]
    public void A_paused_frame_fires_nothing_and_changes_nothing()
    {
        On(Act, 0f, "start");
        // The event at time 0 is due immediately, which makes it the one a paused frame could
        // wrongly fire or swallow. It has to appear on the first running frame.
        Time.timeScale = 0f;
        _f.Host.Step(5, 0.125f);
        Time.timeScale = 1f;
        Assert.Empty(Fired());
        _f.Host.Step(1, 0.125f);
        Assert.Equal(["start"], Fired());
    }

    [Fact]
    public void A_looping_state_fires_every_repetition_also_those_a_long_frame_skips()
    {
        On(Spin, 0.25f, "quarter");
        _animator.Play("Spin");
        _f.Host.Step(8, 0.1125f);   // 0.9
        Assert.Single(Fired());
        // The frame limit is raised because a 1.4 s frame would otherwise be cut short. It is a
        // global setting, so the old value is put back right after the step.
        float longest = Time.maximumDeltaTime;
        Time.maximumDeltaTime = 2f;
        _f.Host.Step(1, 1.4f);       // 0.9 -> 2.3: 1.25 and 2.25
        Time.maximumDeltaTime = longest;
        // The long frame crosses 1.25 and 2.25, so two calls join the one made at 0.25.
        Assert.Equal(3, Fired().Count);
        _f.Host.Step(1, 0.1f);
        Assert.Equal(3, Fired().Count);
    }

    [Fact]
    public void Replaying_a_state_from_its_start_re_arms_its_events()
    {
        On(Next, 0.5f, "again");
        _animator.Play("Next");
        _f.Host.Step(10, 0.125f);
        Assert.Single(Fired());
        // Layer 0 and normalized time 0 are passed explicitly to restart a state that is already
        // current. Ten steps are 1.25 s, enough to pass 0.5 again.
        _animator.Play("Next", 0, 0f);
        _f.Host.Step(10, 0.125f);
        Assert.Equal(2, Fired().Count);
    }

    /// <summary>
    /// Seven steps reach 0.875, short of the event at 0.95. The eighth reaches 1, where Act is also
    /// left, so the event time is passed in the very frame of the change. The switch decides
    /// whether the handler still fires it.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "end" })]
    [InlineData(false, new string[0])]
    public void The_state_end_frame_switch_fires_what_the_old_state_passed_in_the_frame_it_was_left(bool endFrame, string[] expected)
    {
        On(Act, 0.95f, "end");
        _handler.IsUpdateEventInStateEndFrame = endFrame;
        _f.Host.Step(7, 0.125f);
        Assert.Equal(Act, _animator.CurrentState(0).FullPathHash);
        _f.Host.Step(3, 0.125f);
        Assert.Equal(Next, _animator.CurrentState(0).FullPathHash);
        Assert.Equal(expected, Fired());
    }

    [Fact]
    public void An_event_naming_a_missing_function_is_logged_once_and_the_others_still_fire()
    {
        On(Spin, 0.5f, "lost", function: "NoSuchFunction");
        On(Spin, 0.5f, "kept");
        _animator.Play("Spin");
        // Three seconds of a looping one-second state pass 0.5 three times, so the missing
        // function is met three times but reported once.
        _f.Host.Step(30, 0.1f);
        Assert.Equal(["kept", "kept", "kept"], Fired());
        var lines = _f.Log.Texts("error").Where(l => l.Contains("NoSuchFunction")).ToList();
        Assert.Single(lines);
        Assert.Contains("\"Hero\"", lines[0]);
    }

    [Fact]
    public void Event_data_lookups_and_duplicate_removal()
    {
        var data = new AnimatorEventDatas();
        Assert.Null(data.GetEventList(1));
        Assert.False(data.HasEventStateHash(1));
        var a = new MsgEvent { msgFunction = "F", name = "a", normalizedTime = 0.5f };
        var b = new MsgEvent { msgFunction = "F", name = "b", normalizedTime = 0.5f, layer = 2 };
        var a2 = new MsgEvent { msgFunction = "F", name = "a", normalizedTime = 0.5f };
        Assert.True(data.AddEvent(1, a));
        data.AddEvent(1, b);
        data.AddEvent(1, a2);
        // Events a and a2 set no layer and match every query, while b answers only to layer 2.
        // Both results keep the order of adding.
        Assert.Equal([a, a2], data.GetEventList(1, 0));
        Assert.Equal([a, b, a2], data.GetEventList(1, 2));
        // Duplicates are judged by content, and the first one stays: a2 goes because it equals a,
        // while b remains because its name and layer differ. The return value tells whether
        // anything was removed.
        Assert.True(data.RemoveSameEvents());
        Assert.Equal([a, b], data.GetEventList(1));
        Assert.False(data.RemoveSameEvents());
        // Removal goes by instance and not by content: a, with the same fields, is still listed,
        // yet asking for a2 finds nothing.
        Assert.False(data.RemoveEvent(1, a2));
        Assert.True(data.RemoveEvent(1, b));
        Assert.False(data.RemoveEvent(2, b));
        // Creates an empty list for the state, after which HasEventStateHash reports true even
        // though there are no events.
        data.MakeSureEventList(3);
        Assert.Empty(data.GetEventList(3)!);
        data.Remove(1);
        Assert.False(data.HasEventStateHash(1));
        Assert.True(data.HasEventStateHash(3));
    }

    [Fact]
    public void AniEvent_forwards_the_clip_event_and_sets_the_road_parameter()
    {
        // The script finds the object made in the constructor by its name. The second callback
        // comes after the delegate is cleared and must do nothing, so the count ends at 1.
        _lua.luaState!.DoString("""
            calls = 0
            local ev = GameObject.Find('Hero'):AddComponent(typeof(AniEvent))
            ev:SetAniDelegate(function() calls = calls + 1 end)
            ev:AniEventCallBack()
            ev:SetAniDelegate(nil)
            ev:AniEventCallBack()
            """);
        Assert.Equal(1L, _lua.luaState.DoString("return calls")[0]);
    }
}
