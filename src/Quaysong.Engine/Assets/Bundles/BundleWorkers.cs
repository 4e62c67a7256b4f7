using System.Collections.Concurrent;

namespace Quaysong.Engine.Assets.Bundles;

/// <summary>
/// Runs bundle reading and decompression on a bounded number of pool threads (fewer than the
/// processors, so the main thread keeps a core and a burst of requests does not flood the pool).
/// Work items run in the order they were queued.
/// </summary>
internal static class BundleWorkers
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_running;

    public static int MaxConcurrency { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public static void Run(Action work)
    {
        s_queue.Enqueue(work);
        StartWorkerIfNeeded();
    }

    private static void StartWorkerIfNeeded()
    {
        while (true)
        {
            int running = Volatile.Read(ref s_running);
            if (running >= MaxConcurrency || s_queue.IsEmpty) return;
            if (Interlocked.CompareExchange(ref s_running, running + 1, running) == running)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static _ => Drain(), null);
                return;
            }
        }
    }

    private static void Drain()
    {
        try
        {
            while (s_queue.TryDequeue(out var work))
            {
                try { work(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            Interlocked.Decrement(ref s_running);
            // An item queued between the last dequeue and the decrement still needs a worker.
            StartWorkerIfNeeded();
        }
    }
}
