using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Rendering.World;

/// <summary>
/// Receives raylib's log lines: printed as raylib would, or, while a capture is open (a shader
/// being compiled), collected so the caller can report them in its own terms.
/// </summary>
internal static unsafe class NativeLog
{
    private static List<string>? s_capture;
    private static bool s_installed;

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int FormatV(byte* buffer, nuint size, sbyte* format, sbyte* args);

    public static void Install()
    {
        if (s_installed || !OperatingSystem.IsLinux()) return;
        s_installed = true;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Collects raylib's lines until the returned scope is disposed.</summary>
    public static List<string> BeginCapture() => s_capture = new List<string>();

    public static void EndCapture() => s_capture = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            const int size = 4096;
            byte* buffer = stackalloc byte[size];
            int n = FormatV(buffer, size, text, args);
            var line = n <= 0 ? "" : Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
            if (s_capture is { } capture) capture.Add(line);
            else Console.WriteLine($"{Level(level)}: {line}");
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    private static string Level(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "TRACE",
    };
}
