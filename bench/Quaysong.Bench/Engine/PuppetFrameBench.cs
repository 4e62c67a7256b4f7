using System.Text;
using BenchmarkDotNet.Attributes;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;
using Quaysong.Engine.Skeletal;

namespace Quaysong.Bench.Engine;

/// <summary>
/// One headless frame with 50 rigged characters of 30 joints each (a backbone of six, four limbs of
/// six); every joint carries a mount with an eight-vertex mesh weighted over it and its parent,
/// and a walk turns all 30 joints with three keys each and raises a cue. Against the same scene
/// with the characters paused (time scale 0).
/// </summary>
[MemoryDiagnoser]
public class PuppetFrameBench
{
    private const int Count = 50;
    private EngineHost _host = null!;

    [Params(true, false)]
    public bool Moving;

    internal static string RigJson()
    {
        var joints = new StringBuilder("""{ "name": "j0" }""");
        var parents = new int[30];
        parents[0] = -1;
        for (int i = 1; i < 30; i++)
        {
            // j1..j5 the backbone; then four limbs of six hanging off backbone joints 2..5.
            parents[i] = i <= 5 ? i - 1 : (i - 6) % 6 == 0 ? 2 + (i - 6) / 6 % 4 : i - 1;
            joints.Append($$""", { "name": "j{{i}}", "parent": "j{{parents[i]}}", "at": [12, 0], "turn": {{(i % 3 - 1) * 10}} }""");
        }
        var mounts = new StringBuilder();
        var pieces = new StringBuilder();
        var turns = new StringBuilder();
        for (int i = 0; i < 30; i++)
        {
            if (i > 0) { mounts.Append(", "); pieces.Append(", "); turns.Append(", "); }
            mounts.Append($$"""{ "name": "m{{i}}", "joint": "j{{i}}", "piece": "p" }""");
            int p = Math.Max(parents[i], 0);
            var verts = new StringBuilder();
            for (int v = 0; v < 8; v++)
            {
                if (v > 0) verts.Append(", ");
                float x = v / 2 * 4f, y = v % 2 == 0 ? -3f : 3f;
                verts.Append($$"""[ { "joint": "j{{i}}", "at": [{{x}}, {{y}}], "weight": {{v / 2 + 1}} }, { "joint": "j{{p}}", "at": [{{x + 12}}, {{y}}], "weight": {{4 - v / 2}} } ]""");
            }
            pieces.Append($$"""
                "m{{i}}": { "p": { "kind": "mesh", "picture": "part",
                  "uv": [0,0, 0,1, 0.33,0, 0.33,1, 0.66,0, 0.66,1, 1,0, 1,1],
                  "triangles": [0,1,2, 2,1,3, 2,3,4, 4,3,5, 4,5,6, 6,5,7],
                  "weighted": [ {{verts}} ] } }
                """);
            turns.Append($$"""
                "j{{i}}": { "turn": [ { "time": 0, "value": -10 }, { "time": 0.5, "value": 10, "ease": "curve", "curve": [0.25, 0, 0.75, 1] }, { "time": 1, "value": -10 } ] }
                """);
        }
        return $$"""
            { "atlas": { "page": "page", "regions": { "part": [0, 0, 32, 32] } },
              "joints": [ {{joints}} ], "mounts": [ {{mounts}} ],
              "outfits": { "default": { {{pieces}} } },
              "motions": { "walk": { "joints": { {{turns}} }, "cues": [ { "time": 0.5, "name": "step" } ] } } }
            """;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var page = new Texture2D(64, 64) { name = "page" };
        var rig = RigData.Decode(Encoding.UTF8.GetBytes(RigJson()), "walker", AssetResolvers.FromAssets([page]));
        for (int i = 0; i < Count; i++)
        {
            var p = new GameObject("walker" + i).AddComponent<Puppet>();
            p.startMotion = "walk";
            p.rig = rig;
            p.timeScale = Moving ? 1f + i % 5 * 0.1f : 0f;
            p.player!.CueRaised += static (_, _) => { };
        }
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}
