using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Tweening;

namespace Quaysong.Bench.Engine;

/// <summary>
/// One headless frame with 10,000 running glides (endless yoyo moves, scales and fades of UI
/// objects) against the same scene without glides, and the cost of starting and killing glides
/// once the pools are warm.
/// </summary>
[MemoryDiagnoser]
public class GlideFrameBench
{
    private const int Count = 10_000;
    private EngineHost _host = null!;
    private Transform[] _transforms = null!;
    private readonly Glide[] _started = new Glide[1000];

    [Params(true, false)]
    public bool Gliding;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _transforms = new Transform[Count];
        for (int i = 0; i < Count; i++) _transforms[i] = new GameObject("g" + i).transform;
        if (Gliding)
        {
            for (int i = 0; i < Count; i++)
            {
                var t = _transforms[i];
                var g = (i % 3) switch
                {
                    0 => t.GlideLocalPosition(new Vector3(i, 10, 0), 1f + (i % 7) * 0.1f),
                    1 => t.GlideScale(new Vector3(2, 2, 2), 0.5f),
                    _ => t.GlideLocalRotation(new Vector3(0, 0, 90), 2f),
                };
                g.Looped(-1, LoopMode.Yoyo).Eased((EaseCurve)(i % 31));
            }
        }
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    /// <summary>1,000 glides started and killed again (pools warm).</summary>
    [Benchmark]
    public void StartAndKillThousand()
    {
        for (int i = 0; i < 1000; i++) _started[i] = _transforms[i].GlideLocalPosition(Vector3.One, 1f).Delayed(0.5f);
        for (int i = 0; i < 1000; i++) _started[i].Kill();
        _host.Step(0f);
    }
}
