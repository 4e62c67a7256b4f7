using Stopwatch = System.Diagnostics.Stopwatch;
using Quaysong.Engine;
using GameLogic;
using Quaysong.Engine.Runtime;

namespace Quaysong.Client.Hosting;

/// <summary>
/// A few seconds after the scripts have started (the login panel is up, the start's garbage is
/// garbage), one aggressive collection hands the managed heap's free memory back to the system:
/// the collector otherwise keeps the start-up's peak committed, about 7 MiB at the login panel.
/// It pauses every thread once for 6–12 ms, on the main thread between two frames, where the loop
/// would otherwise wait for the next frame (at the login panel a frame is about 6 ms). One client per
/// process only: a fleet of bots shares its heap, and there each bot would pause all the others.
/// </summary>
public static class StartupHeapTrim
{
    public const string StepName = "client.heap-trim";
    public const string TrimmedLine = "Start-up heap handed back: {0:F1} ms, {1} KiB in use";
    public static readonly TimeSpan Delay = TimeSpan.FromSeconds(3);

    /// <summary>Adds the trim to the road's start-up steps, after the scripts' start (each start of the road, once).</summary>
    public static void Register() => Register(Delay, BetweenFrames);

    // The pause lands in the time the frame loop would wait for the next frame, not inside a frame.
    private static void BetweenFrames()
    {
        if (EngineHost.Current is { } host) host.RunBetweenFrames(Collect);
        else Collect();
    }

    /// <summary>The trim after <paramref name="delay"/> with <paramref name="collect"/> as the collection (tests).</summary>
    public static void Register(TimeSpan delay, Action collect)
    {
        AppRoad.StartUp.Remove(StepName);
        AppRoad.StartUp.Add(AppRoad.StartUpOrder.GameInitialize + 2, StepName, () => _ = Schedule(delay, collect));
    }

    /// <summary>Runs <paramref name="collect"/> on the pool after <paramref name="delay"/>; a failure is logged, never thrown.</summary>
    public static Task Schedule(TimeSpan delay, Action collect) => Task.Delay(delay).ContinueWith(
        static (_, state) =>
        {
            try { ((Action)state!)(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogWarning("Start-up heap trim failed: " + e.Message); }
        }, collect, TaskScheduler.Default);

    private static void Collect()
    {
        long started = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, TrimmedLine,
            Stopwatch.GetElapsedTime(started).TotalMilliseconds, GC.GetTotalMemory(false) / 1024));
    }
}
