using Quaysong.Engine;

namespace GameCore;

/// <summary>
/// Runs, once per frame on the main thread, the callbacks that worker threads handed over with
/// <see cref="QueueOnMainThread"/>. The only way for a worker thread to reach the engine or the scripts.
/// </summary>
public sealed class ThreadManager : FerroxSingleton<ThreadManager>
{
    private static MainThreadQueue s_queue = CreateQueue();

    private static MainThreadQueue CreateQueue()
    {
        SingletonRegistry.RegisterStaticReset(static () => s_queue = new MainThreadQueue());
        return new MainThreadQueue();
    }

    /// <summary>Callable from any thread; the callback runs on the main thread in a later frame, in queueing order.</summary>
    public static void QueueOnMainThread(Action action)
    {
        s_queue.Enqueue(action);
        if (HasInstance) return;
        // Nobody pumps yet: make sure the pump exists (it is created on the main thread only).
        if (MainThread.IsMainThread) _ = Instance;
        else MainThread.Post(static () => _ = Instance);
    }

    /// <summary>Callbacks waiting for the next frame.</summary>
    public static int PendingCount => s_queue.PendingCount;

    protected override void Update() => s_queue.Pump();
}
