/*
 * Builds 100 small hierarchies that share one decoded animator graph, then times single 1/60 s
 * steps of a headless host. The clips and the graph are JSON decoded in memory: clips come first,
 * because the graph finds them by name through its resolver. The Animating parameter switches the
 * animators on or off while the scene stays the same, so the difference between the two results is
 * the cost of animating.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Quaysong.Engine;
using Quaysong.Engine.Animation;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;

namespace Quaysong.Bench.Engine;

/// <summary>
/// One headless frame with 100 animators of two layers each (a base layer looping a walk of
/// four curves over two bones, cross-fading to a run every other animator; an upper layer at half
/// weight waving an arm with an event), against the same scene with the animators disabled.
/// </summary>
[MemoryDiagnoser]
public class AnimatorFrameBench
{
    private const int Count = 100;
    private EngineHost _host = null!;

    [Params(true, false)]
    public bool Animating;

    /// <summary>
    /// The clips differ only in their name and in the height that Body reaches at time 0.5; the
    /// other curves and the event are shared. Curve paths are object names below the animator's
    /// object.
    /// </summary>
    private static KeyframeClip Clip(string name, float height) => KeyframeClip.Decode(Encoding.UTF8.GetBytes($$"""
        { "length": 1, "curves": [
            { "path": "Body", "component": "Transform", "property": "localPosition.y", "keys": [ { "time": 0, "value": 0, "shape": "cubic" }, { "time": 0.5, "value": {{height}}, "shape": "cubic" }, { "time": 1, "value": 0 } ] },
            { "path": "Body", "component": "Transform", "property": "localEulerAngles.z", "keys": [ { "time": 0, "value": -5 }, { "time": 0.5, "value": 5 }, { "time": 1, "value": -5 } ] },
            { "path": "Body/Arm", "component": "Transform", "property": "localScale.x", "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 1.2 } ] },
            { "path": "Body/Arm", "component": "Transform", "property": "localPosition.x", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 3 } ] } ],
          "events": [ { "time": 0.5, "function": "OnStep" } ] }
        """), name, AssetResolvers.None);

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var walk = Clip("walk", 2);
        var run = Clip("run", 4);
        var wave = Clip("wave", 1);
        // The state entries name their clips as passed to Clip. The Run transition has a duration
        // of 1000 against clips of length 1, so the cross-fade stays in progress over many frames.
        var graph = AnimatorGraph.Decode(Encoding.UTF8.GetBytes("""
            { "parameters": [ { "name": "fast", "kind": "bool" } ],
              "layers": [
                { "name": "Base", "states": [
                    { "name": "Walk", "clip": "walk", "transitions": [ { "to": "Run", "when": [ { "parameter": "fast" } ], "duration": 1000 } ] },
                    { "name": "Run", "clip": "run" } ] },
                { "name": "Upper", "weight": 0.5, "states": [ { "name": "Wave", "clip": "wave", "speed": 1.5 } ] } ] }
            """), "hero", AssetResolvers.FromAssets([walk, run, wave]));
        for (int i = 0; i < Count; i++)
        {
            var root = new GameObject("hero" + i);
            // These names must match the curve paths Body and Body/Arm, or the curves have no
            // target.
            var body = new GameObject("Body");
            body.transform.SetParent(root.transform, false);
            new GameObject("Arm").transform.SetParent(body.transform, false);
            var a = root.AddComponent<Animator>();
            a.graph = graph;
            // Even indices take the transition to Run, so 50 of the 100 heroes blend two clips on
            // the base layer.
            if (i % 2 == 0) a.SetBoolParameter("fast", true);
            a.enabled = Animating;
        }
        // A few untimed steps get start-up work and the beginning of the fades out of the way.
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}
