/*
 * Registers 100 counter-incrementing callbacks on the GameManager singleton during setup, then
 * times single 1/60 s steps of a headless host.
 */
using BenchmarkDotNet.Attributes;
using GameLogic;
using Quaysong.Engine.Runtime;

namespace Quaysong.Bench.App;

/// <summary>A headless frame with 100 per-frame callbacks registered on the hub.</summary>
[MemoryDiagnoser]
public class FrameHubBench
{
    private EngineHost _host = null!;
    private int _count;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var hub = GameManager.Instance;
        for (int i = 0; i < 100; i++) hub.AddUpdateEvent(() => _count++);
        // One untimed step keeps first-frame work out of the measured steps.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWithHundredCallbacks() => _host.Step(1f / 60f);
}
