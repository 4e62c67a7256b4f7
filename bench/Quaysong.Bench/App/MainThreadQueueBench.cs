using BenchmarkDotNet.Attributes;
using GameCore;

namespace Quaysong.Bench.App;

/// <summary>
/// The main-thread hand-over: queueing and pumping a frame's worth of callbacks. The two lists are
/// kept for the queue's life, so a steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class MainThreadQueueBench
{
    private readonly MainThreadQueue _queue = new();
    private static readonly Action s_work = static () => { };

    [Params(16, 1000)]
    public int Callbacks;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Callbacks; i++) _queue.Enqueue(s_work);
        _queue.Pump(); // grow the lists once
    }

    [Benchmark]
    public void QueueAndPump()
    {
        for (int i = 0; i < Callbacks; i++) _queue.Enqueue(s_work);
        _queue.Pump();
    }
}
