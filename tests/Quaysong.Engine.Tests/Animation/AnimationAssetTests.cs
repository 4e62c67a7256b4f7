/*
 * Decodes clips and animator graphs from JSON and checks the faults they report, their round trip
 * through the codecs and the storing of an Animator in a template. AnimatorFixture turns the JSON
 * into assets: clips decode here with a resolver that holds no assets, graphs with one that holds
 * just the clips passed in. xUnit builds a new instance for each case, so each gets its own
 * headless engine and an empty log list. Where playback matters, the engine is stepped by fixed
 * frame times.
 */
using System.Text;
using Quaysong.Engine.Animation;
using Quaysong.Engine.Assets;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;
using static Quaysong.Engine.Tests.Animation.AnimatorFixture;

namespace Quaysong.Engine.Tests.Animation;

/// <summary>Clips and graphs as assets: their documents, their faults, templates and the codecs.</summary>
public sealed class AnimationAssetTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    /// <summary>
    /// Takes lines of every severity, so a single entry also means that nothing else was logged.
    /// </summary>
    private readonly List<(string Message, LogSeverity Type)> _logs = new();

    public AnimationAssetTests() => Application.loggedOnMainThread += Record;

    public void Dispose()
    {
        // The event is static, so a handler left on it would outlive this test. Unhooking before
        // the engine's disposal also keeps lines logged during shutdown out of the list.
        Application.loggedOnMainThread -= Record;
        _host.Dispose();
    }

    private void Record(string message, string stack, LogSeverity type) => _logs.Add((message, type));

    /// <summary>
    /// Left open after "keys": each row adds the key array and closes the curve, the list and the
    /// document. It is a const because attribute arguments must be compile-time constants.
    /// </summary>
    private const string XCurve = """{ "component": "Transform", "property": "localPosition.x", "keys": """;

    /// <summary>
    /// Places count from zero, so curves[0].keys[1] is the second key of the first curve. The
    /// sprite row fails because Clip falls back to AssetResolvers.None, and 1e40 is valid JSON but
    /// beyond the float range of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{", "animation clip \"bad\": not valid JSON")]
    [InlineData("[]", "animation clip \"bad\": must be a JSON object")]
    [InlineData("""{ "curves": [ """ + XCurve + """[ { "time": 0.5, "value": 0 }, { "time": 0.2, "value": 1 } ] } ] }""", "animation clip \"bad\", curves[0].keys[1]: time 0.2 comes before the previous key's 0.5")]
    [InlineData("""{ "curves": [ { "component": "Transform", "property": "localPosition.x" } ] }""", "curves[0]: \"keys\" is missing")]
    [InlineData("""{ "curves": [ """ + XCurve + """[ { "time": 0, "value": "high" } ] } ] }""", "curves[0].keys[0].value: must be a number")]
    [InlineData("""{ "curves": [ """ + XCurve + """[ { "time": 0, "value": 1, "shape": "wobbly" } ] } ] }""", "curves[0].keys[0].shape: \"wobbly\" is not constant, linear or cubic")]
    [InlineData("""{ "curves": [ { "component": "Image", "property": "sprite", "assets": [ { "time": 0, "name": "nope" } ] } ] }""", "curves[0].assets[0]: no Sprite is called \"nope\"")]
    [InlineData("""{ "events": [ { "time": -1, "function": "f" } ] }""", "events[0]: time -1 is negative")]
    [InlineData("""{ "curves": [ """ + XCurve + """[ { "time": 1e40, "value": 0 } ] } ] }""", "curves[0].keys[0].time: 1E+40 is not a finite single-precision number")]
    public void ABadClipNamesTheAssetAndThePlace(string json, string expected)
    {
        var e = Assert.ThrowsAny<AssetDecodeException>(() => Clip("bad", json));
        Assert.Equal("bad", e.AssetName);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Graph gets no clips here, so its resolver is empty and "ghost" cannot be found. Some rows
    /// expect only the tail of the place, and the additive row expects the place without a reason.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "name": "Base", "states": [ { "name": "A", "transitions": [ { "to": "Nowhere", "exitTime": 1 } ] } ] } ] }""", "layers[0].states[0].transitions[0].to: no state is called \"Nowhere\" in the layer \"Base\"")]
    [InlineData("""{ "layers": [ { "name": "Base", "states": [ { "name": "A", "clip": "ghost" } ] } ] }""", "layers[0].states[0].clip: no animation clip is called \"ghost\"")]
    [InlineData("""{ "layers": [ { "name": "Base", "states": [ { "name": "A", "transitions": [ { "to": "A", "when": [ { "parameter": "jump" } ] } ] } ] } ] }""", "transitions[0].when[0].parameter: no parameter is called \"jump\"")]
    [InlineData("""{ "parameters": [ { "name": "go", "kind": "trigger" } ], "layers": [ { "name": "Base", "states": [ { "name": "A", "transitions": [ { "to": "A", "when": [ { "parameter": "go", "test": "above", "value": 1 } ] } ] } ] } ] }""", "when[0].test: \"above\" cannot test the trigger parameter \"go\"")]
    [InlineData("""{ "layers": [ { "name": "Base", "entry": "B", "states": [ { "name": "A" } ] } ] }""", "layers[0].entry: no state is called \"B\"")]
    [InlineData("""{ "layers": [ { "name": "Base", "states": [ { "name": "A", "transitions": [ { "to": "A" } ] } ] } ] }""", "layers[0].states[0].transitions[0]: a transition needs an exit time or a condition")]
    [InlineData("""{ "layers": [] }""", "layers: a graph needs at least one layer")]
    [InlineData("""{ "layers": [ { "name": "Base", "blend": "additive", "states": [ { "name": "A" } ] } ] }""", "layers[0].blend")]
    public void ABadGraphNamesTheAssetAndThePlace(string json, string expected)
    {
        var e = Assert.ThrowsAny<AssetDecodeException>(() => Graph("brain", json));
        Assert.Equal("brain", e.AssetName);
        // The rows leave this prefix out, so it is checked here for all of them.
        Assert.Contains("animator graph \"brain\"", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// An empty path means the animator's own object, "hero". The rows miss the property, the
    /// object and the component in turn.
    /// </summary>
    [Theory]
    [InlineData("", "Transform", "localPosition.w", "Transform has no animatable property \"localPosition.w\"")]
    [InlineData("Arm/Hand", "Transform", "localPosition.x", "no object \"Arm/Hand\" below \"hero\"")]
    [InlineData("", "Image", "color.r", "\"hero\" has no Image")]
    public void AClipNamingAMissingPropertyLogsOnceAndLeavesTheAnimatorStill(string path, string component, string property, string expected)
    {
        var clip = Clip("wave", $$"""
            { "curves": [ { "path": "{{path}}", "component": "{{component}}", "property": "{{property}}", "keys": [ { "time": 0, "value": 1 } ] } ] }
            """);
        var go = new GameObject("hero");
        // Clip and graph both decode without a fault, since neither knows the object yet; the
        // mismatch can only show once the animator applies the clip to "hero".
        var a = Animate(go, Graph("brain", """{ "layers": [ { "name": "Base", "states": [ { "name": "Wave", "clip": "wave" } ] } ] }""", clip));
        // Ten frames, so that a fault reported on each frame would leave more than one line.
        _host.StepFrames(10, 0.1f);
        var line = Assert.Single(_logs);
        Assert.Equal(LogSeverity.Error, line.Type);
        Assert.Contains("graph \"brain\"", line.Message);
        Assert.Contains("clip \"wave\", curves[0]", line.Message);
        Assert.Contains(expected, line.Message);
        Assert.True(a.IsInert);
        Assert.False(a.Play("Wave"));
        // Counted again because the refused Play must not log either.
        Assert.Single(_logs);
    }

    [Fact]
    public void ClipsAndGraphsRoundTripThroughTheirCodecs()
    {
        var clip = Clip("bob", """
            { "length": 2, "curves": [ { "path": "Body", "component": "Transform", "property": "localPosition.y",
                "keys": [ { "time": 0, "value": 0, "shape": "cubic", "out": 4 }, { "time": 1, "value": 1, "shape": "constant" }, { "time": 2, "value": 0 } ] } ],
              "events": [ { "time": 0.5, "function": "OnStep", "parameter": "left" } ] }
            """);
        var bytes = AssetCodecs.Encode(clip, out var kind);
        Assert.Equal("KeyframeClip", kind);
        var again = (KeyframeClip)AssetCodecs.Decode(kind, bytes, "bob");
        Assert.Equal(2f, again.length);
        // Two samples fall between the keys at 0 and 1 and two between those at 1 and 2, so the
        // stretches after the cubic and the constant key are both compared with the original clip.
        foreach (var t in new[] { 0.1f, 0.5f, 1.2f, 1.9f })
            Assert.Equal(clip.Curves[0].Values!.Evaluate(t), again.Curves[0].Values!.Evaluate(t), 5);
        Assert.Equal(clip.Events, again.Events);

        var graph = Graph("hero", """
            { "parameters": [ { "name": "run", "kind": "bool", "default": true }, { "name": "n", "kind": "int", "default": 3 } ],
              "layers": [ { "name": "Base", "entry": "B", "states": [
                { "name": "A", "clip": "bob", "speed": 2, "loop": false, "transitions": [ { "to": "B", "exitTime": 0.9, "duration": 0.25, "when": [ { "parameter": "n", "test": "notEquals", "value": 1 } ] } ] },
                { "name": "B", "clip": "bob" } ],
                "fromAnyState": [ { "to": "A", "when": [ { "parameter": "run", "test": "clear" } ] } ] } ] }
            """, clip);
        var graphBytes = AssetCodecs.Encode(graph, out var graphKind);
        Assert.Equal("AnimatorGraph", graphKind);
        var g2 = (AnimatorGraph)AssetCodecs.Decode(graphKind, graphBytes, "hero", AssetResolvers.FromAssets([clip]));
        // Encoding the decoded graph again must give the same text, so a written field that
        // decoding loses shows up without its own assertion.
        Assert.Equal(Encoding.UTF8.GetString(graphBytes), Encoding.UTF8.GetString(g2.Encode()));
        // Entry is an index into the layer's states: "B" stands second, hence 1.
        Assert.Equal(1, g2.Layers[0].Entry);
        // Both states use "bob", yet the graph lists it once, and it is the very instance the
        // resolver held, not a decoded copy.
        Assert.Same(clip, g2.Clips.Single());
    }

    [Fact]
    public void TheAnimatorIsStoredInTemplatesWithItsGraph()
    {
        var graph = Graph("brain", """{ "layers": [ { "name": "Base", "states": [ { "name": "Ramp", "clip": "ramp", "loop": false } ] } ] }""", RampX("ramp", 10f));
        var go = new GameObject("hero");
        var a = Animate(go, graph);
        a.speed = 2f;
        a.culling = AnimatorCulling.PauseWhenHidden;
        var json = GameObjectTemplate.FromGameObject(go, "hero").ToJson();
        Assert.Contains("\"graph\"", Encoding.UTF8.GetString(json));
        var template = GameObjectTemplate.FromJson(json, "hero", AssetResolvers.FromAssets([graph]));
        var copy = EngineObject.Instantiate(template);
        var animator = copy.GetComponent<Animator>()!;
        // The graph comes back through the resolver given to FromJson as the same instance, so the
        // copy shares it with the first object.
        Assert.Same(graph, animator.graph);
        Assert.Equal(2f, animator.speed);
        Assert.Equal(AnimatorCulling.PauseWhenHidden, animator.culling);
        _host.StepFrames(2, 0.125f);
        // Two frames of 0.125 s at speed 2 advance the clip by 0.5 s, where the ramp from 0 to 10
        // over one second stands at 5. At speed 1 it would be 2.5.
        Assert.Equal(5f, copy.transform.localPosition.X, 3);
    }
}
