/*
 * Runs small animator graphs, written as JSON, on a headless host and checks the states,
 * parameters, events and values written to game objects. A test builds a graph and its clips with
 * the helpers imported statically from AnimatorFixture, puts an animator on a new object with
 * Animate, then moves time on with Step or StepFrames. State changes and writes are read back
 * after a step, so the expected numbers follow from the number and length of the steps before
 * them. PowerMeter at the end is the target of a curve that finds its field by name.
 */
using Quaysong.Engine.Animation;
using Quaysong.Engine.Runtime;
using static Quaysong.Engine.Tests.Animation.AnimatorFixture;

namespace Quaysong.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own host
    /// and disposes it before the next begins. Engine state is shared across the process, so a host
    /// left open would reach into later tests.
    /// </summary>
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Idle leaves on the trigger alone, with no exit time; Attack has no condition and leaves when
    /// its normalised time reaches 1. Neither transition gives a duration, so the change of state
    /// completes within one step and no blend is seen.
    /// </summary>
    private const string AttackGraph = """
        {
          "parameters": [ { "name": "attack", "kind": "trigger" } ],
          "layers": [ {
            "name": "Base", "entry": "Idle",
            "states": [
              { "name": "Idle", "clip": "idle", "loop": true,
                "transitions": [ { "to": "Attack", "when": [ { "parameter": "attack" } ] } ] },
              { "name": "Attack", "clip": "attack", "loop": false,
                "transitions": [ { "to": "Idle", "exitTime": 1 } ] }
            ] } ]
        }
        """;

    [Fact]
    public void ATriggerTakesItsTransitionOnceAndTheExitTimeComesBack()
    {
        var go = new GameObject("hero");
        // The third argument makes the attack clip 0.5 s long, which is what puts its exit time at
        // the fifth step after the one that enters it.
        var a = Animate(go, Graph("hero", AttackGraph, HoldX("idle", 1f), HoldX("attack", 5f, 0.5f)));
        _host.StepFrames(3, 0.1f);
        Assert.Equal("Idle", a.CurrentState(0).StateName);
        Assert.Equal(1f, go.transform.localPosition.X);

        // The next step takes the transition and uses up the trigger. If the trigger stayed set,
        // Idle would go straight back to Attack after the exit time.
        a.FireTrigger("attack");
        _host.Step(0.1f);
        Assert.Equal("Attack", a.CurrentState(0).StateName);
        Assert.False(a.IsTriggerSet("attack"));
        // The position is read one step after the state change, here and again after the return to
        // Idle. Attack starts at time 0 in the step that enters it, so this step brings it to 0.1
        // s.
        _host.Step(0.1f);
        Assert.Equal(5f, go.transform.localPosition.X);
        _host.StepFrames(3, 0.1f); // 0.4 s into the half-second attack
        Assert.Equal("Attack", a.CurrentState(0).StateName);
        // This step reaches 0.5 s, normalised time 1, and so the exit time.
        _host.Step(0.1f);
        Assert.Equal("Idle", a.CurrentState(0).StateName);
        _host.Step(0.1f);
        Assert.Equal(1f, go.transform.localPosition.X);
    }

    [Fact]
    public void CrossFadesBlendByTheirProgress()
    {
        var go = new GameObject("blend");
        var graph = Graph("g", """
            { "layers": [ { "name": "Base", "states": [ { "name": "A", "clip": "a" }, { "name": "B", "clip": "b" } ] } ] }
            """, HoldX("a", 0f), HoldX("b", 10f));
        var a = Animate(go, graph);
        _host.Step(0.1f);
        // CrossFade starts a blend without any transition in the graph. The fade lasts 0.4 s, so
        // each 0.1 s step adds a quarter of progress, and x is 0 + (10 - 0) * progress: 2.5 after
        // one step, 7.5 after three.
        Assert.True(a.CrossFade("B", 0.4f));
        _host.Step(0.1f);
        Assert.True(a.InTransition(0));
        // While the fade runs, the target is the next state; it becomes the current one when
        // progress reaches 1, and the next state then turns invalid.
        Assert.Equal("B", a.NextState(0).StateName);
        Assert.Equal(0.25f, a.TransitionProgress(0), 3);
        Assert.Equal(2.5f, go.transform.localPosition.X, 3);
        _host.StepFrames(2, 0.1f);
        Assert.Equal(7.5f, go.transform.localPosition.X, 3);
        _host.Step(0.1f);
        Assert.False(a.InTransition(0));
        Assert.Equal("B", a.CurrentState(0).StateName);
        Assert.Equal(10f, go.transform.localPosition.X, 3);
        Assert.False(a.NextState(0).IsValid);
    }

    [Fact]
    public void NormalisedTimeRunsAcrossLoopsAndANonLoopingStateHoldsItsLastKey()
    {
        var go = new GameObject("loops");
        var graph = Graph("g", """
            { "layers": [ { "name": "Base", "states": [ { "name": "Spin", "clip": "ramp", "loop": true }, { "name": "Once", "clip": "ramp", "loop": false } ] } ] }
            """, RampX("ramp", 10f));
        var a = Animate(go, graph);
        // Ten steps of 0.25 s over a 1 s clip give 2.5: the whole part counts finished loops and
        // the fraction is the place in the clip. The ramp to 10 is therefore sampled at 0.5 and
        // gives 5.
        _host.StepFrames(10, 0.25f);
        var info = a.CurrentState(0);
        Assert.Equal(2.5f, info.NormalizedTime, 3);
        Assert.True(info.Loop);
        Assert.Equal(1f, info.Length);
        Assert.Equal(AnimatorHash.Of("Base.Spin"), info.FullPathHash);
        Assert.Equal(5f, go.transform.localPosition.X, 3);

        // Play acts before the step, so the first step already counts in full for the new state
        // and six of them give 1.5. Normalised time keeps growing past the end of a clip that does
        // not loop, while the sampled value stays at the last key's 10.
        a.Play("Base.Once");
        _host.StepFrames(6, 0.25f);
        Assert.Equal(1.5f, a.CurrentState(0).NormalizedTime, 3);
        Assert.False(a.CurrentState(0).Loop);
        Assert.Equal(10f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void ClipEventsFireOncePerPassEvenWhenAFrameJumpsPastThem()
    {
        // The limit on a frame's length is raised above the longest step used here, so that 0.9 s
        // and 1.4 s count in full and really jump over several events.
        Time.maximumDeltaTime = 10f;
        var go = new GameObject("events");
        var recorder = go.AddComponent<EventRecorder>();
        var every = go.AddComponent<EveryEvent>();
        var clip = Clip("swing", """
            { "length": 1, "curves": [],
              "events": [ { "time": 0, "function": "Ping" }, { "time": 0.25, "function": "OnHit", "parameter": "slash" }, { "time": 0.5, "function": "OnStep", "parameter": 2 } ] }
            """);
        var graph = Graph("g", """
            { "layers": [ { "name": "Base", "states": [ { "name": "Loop", "clip": "swing", "loop": true }, { "name": "Once", "clip": "swing", "loop": false } ] } ] }
            """, clip);
        var a = Animate(go, graph);
        // Going from 0 to 0.9 passes the events at 0, 0.25 and 0.5. The event at time 0 counts as
        // passed when the state starts.
        _host.Step(0.9f);
        Assert.Equal(new[] { "ping", "hit:slash", "step:2" }, recorder.Calls);
        recorder.Calls.Clear();
        _host.Step(1.4f); // 0.9 -> 2.3: two repetitions pass
        // The events passed lie at 1.0, 1.25, 1.5, 2.0 and 2.25; the one at 2.5 is still ahead.
        // Calls must come in time order across the loop boundaries.
        Assert.Equal(new[] { "ping", "hit:slash", "step:2", "ping", "hit:slash" }, recorder.Calls);
        // This list was not cleared in between, so it holds the 3 calls of the first step and the
        // 5 of the second.
        Assert.Equal(8, every.Seen.Count);

        recorder.Calls.Clear();
        a.Play("Once");
        // Two seconds pass on a 1 s clip, yet each event comes once, because a state that does not
        // loop makes a single pass.
        _host.StepFrames(4, 0.5f);
        Assert.Equal(new[] { "ping", "hit:slash", "step:2" }, recorder.Calls);
    }

    [Fact]
    public void ParameterConditionsOfEveryKind()
    {
        var go = new GameObject("road");
        // Conditions in one list must all hold. A bool condition without a test asks for true,
        // "clear" asks for false, and "above" compares with its value. The default of grounded
        // lets Run be reached without setting it.
        var graph = Graph("g", """
            {
              "parameters": [ { "name": "road", "kind": "int" }, { "name": "speed", "kind": "float" }, { "name": "grounded", "kind": "bool", "default": true } ],
              "layers": [ { "name": "Base", "states": [
                { "name": "Stand", "transitions": [
                    { "to": "Road", "when": [ { "parameter": "road", "test": "equals", "value": 2 } ] },
                    { "to": "Run", "when": [ { "parameter": "speed", "test": "above", "value": 0.5 }, { "parameter": "grounded" } ] } ] },
                { "name": "Run", "transitions": [ { "to": "Fall", "when": [ { "parameter": "grounded", "test": "clear" } ] } ] },
                { "name": "Road" }, { "name": "Fall" } ] } ]
            }
            """);
        var a = Animate(go, graph);
        // Both transitions are held back: 1 is not 2, and 0.4 is not above 0.5 although grounded
        // is true.
        a.SetIntParameter("road", 1);
        a.SetFloatParameter("speed", 0.4f);
        _host.Step(0.1f);
        Assert.Equal("Stand", a.CurrentState(0).StateName);
        a.SetFloatParameter("speed", 0.6f);
        _host.Step(0.1f);
        Assert.Equal("Run", a.CurrentState(0).StateName);
        a.SetBoolParameter("grounded", false);
        _host.Step(0.1f);
        Assert.Equal("Fall", a.CurrentState(0).StateName);
        // By now grounded is false, so Run is ruled out though speed is still 0.6, and the int
        // condition alone decides.
        a.Play("Stand");
        a.SetIntParameter("road", 2);
        _host.Step(0.1f);
        Assert.Equal("Road", a.CurrentState(0).StateName);
        // An int keeps its value after a transition has used it, unlike a trigger.
        Assert.Equal(2, a.GetIntParameter("road"));
    }

    [Fact]
    public void AnOverrideLayerBlendsByItsWeight()
    {
        var go = new GameObject("layers");
        // The layer's number is its place in the list: Base is 0 and Top is 1. Top writes the same
        // position as Base, so x is 0 + (10 - 0) * 0.5 = 5, and at weight 1 Top replaces Base
        // altogether.
        var graph = Graph("g", """
            { "layers": [
                { "name": "Base", "states": [ { "name": "A", "clip": "zero" } ] },
                { "name": "Top", "weight": 0.5, "states": [ { "name": "B", "clip": "ten" } ] } ] }
            """, HoldX("zero", 0f), HoldX("ten", 10f));
        var a = Animate(go, graph);
        _host.Step(0.1f);
        Assert.Equal(2, a.layerCount);
        Assert.Equal(5f, go.transform.localPosition.X, 3);
        a.SetLayerWeight(1, 1f);
        _host.Step(0.1f);
        Assert.Equal(10f, go.transform.localPosition.X, 3);
        Assert.Equal(AnimatorHash.Of("Top.B"), a.CurrentState(1).FullPathHash);
    }

    [Fact]
    public void SpritesAndTheActiveFlagSwitchAtTheirKeys()
    {
        var root = GameObject.CreateUI("ui");
        var body = GameObject.CreateUI("Body", root.transform);
        var fx = new GameObject("Fx");
        fx.transform.SetParent(root.transform, false);
        var image = body.AddComponent<Quaysong.Engine.UI.Image>();
        var tex = new Texture2D(2, 2) { name = "t" };
        var s0 = new Sprite(tex, new Rect(0, 0, 1, 1), default) { name = "walk_0" };
        var s1 = new Sprite(tex, new Rect(1, 0, 1, 1), default) { name = "walk_1" };
        // Curve paths are relative to the object that carries the animator, and sprites are looked
        // up by name through the resolver. A blend of the active flag's keys would give 0.5 at
        // 0.25 s; the flag must hold its earlier key instead, while color.a does blend, to 0.75.
        var clip = Clip("walk", """
            { "length": 1, "curves": [
                { "path": "Body", "component": "Image", "property": "sprite", "assets": [ { "time": 0, "name": "walk_0" }, { "time": 0.5, "name": "walk_1" } ] },
                { "path": "Fx", "component": "GameObject", "property": "active", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 1 } ] },
                { "path": "Body", "component": "Image", "property": "color.a", "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] } ] }
            """, Quaysong.Engine.Serialization.AssetResolvers.FromAssets([s0, s1]));
        Animate(root, Graph("g", """{ "layers": [ { "name": "Base", "states": [ { "name": "Walk", "clip": "walk", "loop": false } ] } ] }""", clip));
        _host.Step(0.25f);
        Assert.Same(s0, image.sprite);
        Assert.False(fx.activeSelf);
        Assert.Equal(0.75f, image.color.a, 3);
        // The clip is now at 0.55 s, just past the keys at 0.5. Fx was inactive until here, so the
        // curve must reach inactive objects too.
        _host.Step(0.3f);
        Assert.Same(s1, image.sprite);
        Assert.True(fx.activeSelf);
    }

    [Fact]
    public void ComponentFloatsAreFoundByName()
    {
        var go = new GameObject("power");
        var meter = go.AddComponent<PowerMeter>();
        // The curve has no path, so it addresses the animator's own object, and it finds the field
        // by the type name and field name given as text. After 1 s of the 2 s between the keys the
        // value is 0.5.
        var clip = Clip("charge", """
            { "curves": [ { "component": "PowerMeter", "property": "charge", "keys": [ { "time": 0, "value": 0 }, { "time": 2, "value": 1, "shape": "cubic" } ] } ] }
            """);
        Animate(go, Graph("g", """{ "layers": [ { "name": "Base", "states": [ { "name": "S", "clip": "charge", "loop": false } ] } ] }""", clip));
        _host.StepFrames(4, 0.25f);
        Assert.Equal(0.5f, meter.charge, 3);
    }

    [Fact]
    public void CullingFollowsTheRenderersVisibility()
    {
        var go = new GameObject("culled");
        var renderer = go.AddComponent<FakeRenderer>();
        var graph = Graph("g", """{ "layers": [ { "name": "Base", "states": [ { "name": "Ramp", "clip": "ramp", "loop": false } ] } ] }""", RampX("ramp", 10f));
        var a = Animate(go, graph);
        // PauseWhenHidden stops the clock itself, so time stays at 0 while the renderer is hidden.
        a.culling = AnimatorCulling.PauseWhenHidden;
        renderer.Shown = false;
        _host.StepFrames(2, 0.25f);
        Assert.Equal(0f, a.CurrentState(0).NormalizedTime);
        // SkipWritesWhenHidden lets time run to 0.5 but leaves the object alone. Once the renderer
        // shows again, the next step writes the value for 0.75, not one resumed from where the
        // writes stopped.
        a.culling = AnimatorCulling.SkipWritesWhenHidden;
        _host.StepFrames(2, 0.25f);
        Assert.Equal(0.5f, a.CurrentState(0).NormalizedTime, 3);
        Assert.Equal(0f, go.transform.localPosition.X);
        renderer.Shown = true;
        _host.Step(0.25f);
        Assert.Equal(7.5f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void HashesAreFnv1aOfTheNamesAndStableAcrossRuns()
    {
        // The literal pins the hash: a change to the function would break values stored outside
        // the process, even if the engine still agreed with itself.
        Assert.Equal(1100675508, AnimatorHash.Of("Base.Idle"));
        var go = new GameObject("h");
        var a = Animate(go, Graph("hero", AttackGraph, HoldX("idle", 1f), HoldX("attack", 5f, 0.5f)));
        // Play takes the hash of the layer and state name joined by a dot, or of the state name
        // alone. It changes the current state at once, with no step between, and an unknown name
        // returns false and leaves that state in place.
        Assert.True(a.Play(AnimatorHash.Of("Base.Attack")));
        Assert.True(a.Play(AnimatorHash.Of("Idle")));
        Assert.False(a.Play("Nowhere"));
        Assert.Equal(AnimatorHash.Of("Base.Idle"), a.CurrentState(0).FullPathHash);
    }
}

internal sealed class PowerMeter : ScriptBehaviour
{
    /// <summary>
    /// The name is part of the curve's JSON in ComponentFloatsAreFoundByName; renaming the field
    /// means changing that text as well.
    /// </summary>
    public float charge;
}
