using System.Diagnostics;

namespace GameLogic;

/// <summary>
/// The binding layer's profiler sample list: the scripts' profiler module reports each sampled
/// function with its call count and time here. Cleared when the profiler is detached.
/// </summary>
public static class LuaProfiler
{
    public readonly record struct Sample(string name, int calls, double milliseconds);

    private static readonly List<Sample> s_samples = new();
    private static readonly Stack<(string, long)> s_open = new();

    public static IReadOnlyList<Sample> samples => s_samples;

    public static void AddSample(string name, int calls, double milliseconds) => s_samples.Add(new Sample(name, calls, milliseconds));

    public static void BeginSample(string name) => s_open.Push((name, Stopwatch.GetTimestamp()));

    public static void EndSample()
    {
        if (s_open.Count == 0) return;
        var (name, start) = s_open.Pop();
        s_samples.Add(new Sample(name, 1, Stopwatch.GetElapsedTime(start).TotalMilliseconds));
    }

    public static void Clear()
    {
        s_samples.Clear();
        s_open.Clear();
    }
}
