using System.Runtime.InteropServices;

namespace Quaysong.Engine.Desktop.Window;

/// <summary>
/// Checks that an X display can be opened before raylib tries: raylib does not survive a failed
/// start (its next call crashes the process), so a missing display must be found here and
/// reported as an error. The probe's connection stays open until the window is up: an X server
/// resets when its last client leaves, and a window opened during that reset fails.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private IntPtr _display;

    private DisplayProbe(IntPtr display) => _display = display;

    /// <summary>Opens the display (on X11 systems); throws with the reason when a window cannot be opened.</summary>
    public static DisplayProbe Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(IntPtr.Zero);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw Fail("no X display (DISPLAY is not set). Run under xvfb-run for a virtual screen, or use --headless.");
        IntPtr handle;
        try { handle = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw Fail("the X11 client library (libX11.so.6) is not installed.");
        }
        if (handle == IntPtr.Zero) throw Fail($"the X display {display} cannot be opened.");
        return new DisplayProbe(handle);
    }

    private static InvalidOperationException Fail(string why) => new("The window could not be opened: " + why);

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
