using System.Diagnostics;

namespace Quaysong.Engine.Runtime;

/// <summary>
/// Main-thread time of the frames a host has run: everything a frame does, without the wait for the
/// next one. Start-up reports read the longest frame to show that no step stalls the loop.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>How many of the latest frames <see cref="Percentile"/> looks at.</summary>
    public const int Kept = 4096;

    private readonly double[] _recent = new double[Kept];
    private long _started;

    public int Count { get; private set; }
    public double LastMilliseconds { get; private set; }
    public double LongestMilliseconds { get; private set; }

    /// <summary>The frame number (<c>Time.frameCount</c>) of the longest frame.</summary>
    public long LongestFrame { get; private set; }

    /// <summary>Told each frame's number, start and end (<see cref="Stopwatch"/> ticks); for start-up traces.</summary>
    public Action<long, long, long>? Recorded { get; set; }

    internal void Begin() => _started = Stopwatch.GetTimestamp();

    internal void End(long frame)
    {
        long ended = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(_started, ended).TotalMilliseconds;
        Recorded?.Invoke(frame, _started, ended);
        LastMilliseconds = ms;
        _recent[Count % Kept] = ms;
        Count++;
        if (ms > LongestMilliseconds)
        {
            LongestMilliseconds = ms;
            LongestFrame = frame;
        }
    }

    /// <summary>The time below which <paramref name="fraction"/> of the latest frames (at most <see cref="Kept"/>) ran, skipping the first <paramref name="skip"/> frames of the run; 0 without frames.</summary>
    public double Percentile(double fraction, int skip = 0)
    {
        int kept = Math.Min(Count, Kept);
        int first = Math.Max(Count - kept, Math.Min(skip, Count));
        int n = Count - first;
        if (n <= 0) return 0;
        var sorted = new double[n];
        for (int i = 0; i < n; i++) sorted[i] = _recent[(first + i) % Kept];
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(fraction * n) - 1, 0, n - 1)];
    }
}
