namespace Quaysong.Engine;

/// <summary>The engine's own hand-over from worker threads to the frame loop.</summary>
public static class MainThread
{
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    internal static void Claim() => s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs the action on the main thread at the start of the next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Runtime.EngineState.Current.MainQueue.Post(action);
    }
}
