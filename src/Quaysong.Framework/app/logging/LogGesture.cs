namespace GameCore;

/// <summary>Hooks the debug gesture into the per-frame hub the first time the logging front is used.</summary>
internal static class LogGesture
{
    internal static readonly DebugGesture Gesture = new();

    // Wired to GameManager's per-frame callbacks once the frame hub is available on this branch.
    public static void EnsureRegistered() { }
}
