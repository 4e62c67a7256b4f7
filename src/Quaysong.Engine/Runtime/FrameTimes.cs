using System.Diagnostics;

namespace Quaysong.Engine.Runtime;

/// <summary>
/// Main-thread time of the frames a host has run: everything a frame does, without the wait for the
/// next one. Start-up reports read the longest frame to show that no step stalls the loop.
/// </summary>
public sealed class FrameTimes
{
    private long _started;

    public int Count { get; private set; }
    public double LastMilliseconds { get; private set; }
    public double LongestMilliseconds { get; private set; }

    /// <summary>The frame number (<c>Time.frameCount</c>) of the longest frame.</summary>
    public long LongestFrame { get; private set; }

    internal void Begin() => _started = Stopwatch.GetTimestamp();

    internal void End(long frame)
    {
        double ms = Stopwatch.GetElapsedTime(_started).TotalMilliseconds;
        LastMilliseconds = ms;
        Count++;
        if (ms > LongestMilliseconds)
        {
            LongestMilliseconds = ms;
            LongestFrame = frame;
        }
    }
}
