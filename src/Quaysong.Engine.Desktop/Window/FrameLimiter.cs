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

    /// <summary>Time between two calls of the idle work while waiting.</summary>
    public const double IdleIntervalSeconds = 0.002;

    /// <summary>
    /// Waits until the next frame is due; a rate of zero or less does not wait. <paramref name="idle"/>,
    /// when given, runs every <see cref="IdleIntervalSeconds"/> while there is time left (the window
    /// polls its devices there).
    /// </summary>
    public void Wait(int targetFrameRate, Action? idle = null)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (targetFrameRate <= 0) { _deadline = now; return; }
        double period = 1.0 / targetFrameRate;
        _deadline += period;
        // After a long frame (or a change of rate) start afresh instead of racing to catch up.
        if (_deadline < now - period || _deadline > now + period) _deadline = now + period;
        if (idle is not null)
        {
            while (_deadline - _clock.Elapsed.TotalSeconds > IdleIntervalSeconds + 0.0015)
            {
                Thread.Sleep(TimeSpan.FromSeconds(IdleIntervalSeconds));
                idle();
            }
        }
        double remaining = _deadline - _clock.Elapsed.TotalSeconds;
        if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
        while (_clock.Elapsed.TotalSeconds < _deadline) Thread.SpinWait(64);
    }
}
