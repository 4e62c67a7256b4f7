/*
 * Checks the percentiles FrameTimes works out, using real frames of chosen length.
 */
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Core;

public sealed class FrameTimesTests
{
    // Frames of known length, fed through the same Begin/End the host calls.
    private static FrameTimes Of(params double[] ms)
    {
        var times = new FrameTimes();
        for (int i = 0; i < ms.Length; i++)
        {
            times.Begin();
            // Milliseconds become timer ticks, and the loop spins because a sleep could overshoot
            // by more than the short frames last.
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(ms[i] * System.Diagnostics.Stopwatch.Frequency / 1000);
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until) { }
            times.End(i + 1);
        }
        return times;
    }

    [Fact]
    public void Percentiles_come_from_the_frames_after_the_skipped_ones()
    {
        var times = Of(40, 40, 1, 2, 3, 4, 5, 6, 7, 8, 9, 20);
        Assert.Equal(0, new FrameTimes().Percentile(0.5));
        // Ten frames remain, 1 to 9 and 20, with the middle between 5 and 6.
        Assert.InRange(times.Percentile(0.5, skip: 2), 5, 7);     // the two long start-up frames left out
        Assert.InRange(times.Percentile(0.99, skip: 2), 20, 30);
        // With the two 40 ms frames counted, the middle moves up to between 6 and 7.
        Assert.InRange(times.Percentile(0.5), 6, 9);
        Assert.InRange(times.Percentile(0.5, skip: 100), 0, 0);   // nothing left
    }
}
