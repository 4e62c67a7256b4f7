/*
 * Measures one engine step while a thousand endless coroutines are pending: setup starts them all
 * on one owner and steps the host once, then each benchmark call steps that same host by 1/60, so
 * the load stays the same from call to call.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;

namespace Quaysong.Bench.Engine;

/// <summary>One headless frame while 1,000 tasks wait a frame or a second each time round.</summary>
[MemoryDiagnoser]
public class TaskFrameBench
{
    private EngineHost _host = null!;

    private sealed class TaskOwner : ScriptBehaviour;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var owner = new GameObject("owner").AddComponent<TaskOwner>();
        for (int i = 0; i < 1000; i++) owner.StartCoroutine(i % 2 == 0 ? EveryFrame() : EverySecond());
        _host.Step();
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator EverySecond()
    {
        // At 0.001 the wait is far shorter than the 1/60 step, and one wait object serves every
        // round.
        var wait = new WaitSeconds(0.001f);
        while (true) yield return wait;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWithThousandTasks() => _host.Step(1f / 60f);
}
