using BenchmarkDotNet.Attributes;
using Quaysong.Client.Bench;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;

namespace Quaysong.Bench.Engine;

/// <summary>
/// The CPU cost of the world half of a headless frame: 2,000 sprites over 50 materials and about
/// 200 live particles under one camera. <see cref="BuildWorldFrame"/> is the draw list alone
/// (culling, sorting, sprite and particle vertices, batching); <see cref="WholeFrame"/> adds the
/// frame loop with the particles' simulation and the sprites' movement.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBench
{
    private EngineHost _host = null!;
    private WorldBenchScene _scene = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        Screen.SetResolution(1280, 720);
        _scene = WorldBenchScene.Build();
        _host.StepFrames(120);
        var pass = WorldPipeline.LastFrame.Passes[0];
        if (pass.Transparent.Count == 0 || _scene.ParticleCount < 150)
            throw new InvalidOperationException($"unexpected scene: {pass.Transparent.Count} draws, {_scene.ParticleCount} particles");
        Console.WriteLine($"// world frame: {pass.Transparent.Count} draws for {WorldBenchScene.SpriteCount} sprites and {_scene.ParticleCount} particles");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public WorldFrame BuildWorldFrame() => WorldPipeline.BuildFrame();

    [Benchmark]
    public void WholeFrame()
    {
        _scene.Animate(++_frame);
        _host.Step(1f / 60f);
    }
}
