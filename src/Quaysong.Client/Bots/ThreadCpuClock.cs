using System.Runtime.InteropServices;

namespace Quaysong.Client.Bots;

/// <summary>
/// The calling thread's own CPU time, where the system tells it (Linux, macOS): with hundreds of
/// bots on a few cores, a frame's wall time is mostly waiting for a core, and its CPU time is what
/// the bot's own code cost.
/// </summary>
public static partial class ThreadCpuClock
{
    private const int LinuxThreadCpuClock = 3;
    private const int MacThreadCpuClock = 16;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static readonly int? s_clock = OperatingSystem.IsLinux() ? LinuxThreadCpuClock : OperatingSystem.IsMacOS() ? MacThreadCpuClock : null;

    public static bool IsAvailable => s_clock is not null;

    /// <summary>The thread's CPU time in milliseconds, or NaN where it is not known.</summary>
    public static double Milliseconds()
    {
        if (s_clock is not { } clock) return double.NaN;
        try
        {
            return ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }
}
