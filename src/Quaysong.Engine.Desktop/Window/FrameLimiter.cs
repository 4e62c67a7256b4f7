using System.Diagnostics;

namespace Quaysong.Engine.Desktop.Window;

/// <summary>
/// Keeps frames to a target rate: sleeps most of the remaining time, spins the last stretch,
/// and schedules against a running deadline so that short sleeps do not drift the rate.
/// </summary>
public sealed class FrameLimiter
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _deadline;

    /// <summary>Waits until the next frame is due; a rate of zero or less does not wait.</summary>
    public void Wait(int targetFrameRate)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (targetFrameRate <= 0) { _deadline = now; return; }
        double period = 1.0 / targetFrameRate;
        _deadline += period;
        // After a long frame (or a change of rate) start afresh instead of racing to catch up.
        if (_deadline < now - period || _deadline > now + period) _deadline = now + period;
        double remaining = _deadline - now;
        if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
        while (_clock.Elapsed.TotalSeconds < _deadline) Thread.SpinWait(64);
    }
}
