using System.Diagnostics;

namespace Quaysong.Engine;

public enum LogSeverity { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>The log console: terminal, log file, and the log-message notification.</summary>
public static class Debug
{
    public static void Log(object? message) => Write(LogSeverity.Log, message?.ToString() ?? "Null", null);
    public static void Log(object? message, EngineObject? context) => Write(LogSeverity.Log, message?.ToString() ?? "Null", null);
    public static void LogFormat(string format, params object?[] args) => Write(LogSeverity.Log, string.Format(format, args), null);
    public static void LogWarning(object? message) => Write(LogSeverity.Warning, message?.ToString() ?? "Null", null);
    public static void LogWarning(object? message, EngineObject? context) => Write(LogSeverity.Warning, message?.ToString() ?? "Null", null);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogSeverity.Warning, string.Format(format, args), null);
    public static void LogError(object? message) => Write(LogSeverity.Error, message?.ToString() ?? "Null", null);
    public static void LogError(object? message, EngineObject? context) => Write(LogSeverity.Error, message?.ToString() ?? "Null", null);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogSeverity.Error, string.Format(format, args), null);

    public static void LogException(Exception exception, EngineObject? context = null)
    {
        // A layer above may know a better shape for its own errors (a script's file and line first).
        if (ExceptionReporter is { } report && report(exception, context)) return;
        Write(LogSeverity.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");
    }

    /// <summary>
    /// Offered every exception given to <see cref="LogException"/> first; returns true when it
    /// logged the exception itself. Set once by the host.
    /// </summary>
    public static Func<Exception, EngineObject?, bool>? ExceptionReporter { get; set; }

    public static void Assert(bool condition, string? message = null)
    {
        if (!condition) Write(LogSeverity.Assert, message ?? "Assertion failed", null);
    }

    private static void Write(LogSeverity type, string message, string? stack)
    {
        stack ??= type is LogSeverity.Error or LogSeverity.Assert ? new StackTrace(2, false).ToString() : "";
        LogConsole.Write(message, stack, type);
    }
}

/// <summary>Where log lines go. Listeners must not log from inside their handler for the same line.</summary>
public static class LogConsole
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static string? s_filePath;
    private static long s_fileBytes;

    /// <summary>
    /// Size at which the log file is set aside as "NAME.1" (replacing the older one) and a new one
    /// begun, so a client that fails in a loop cannot fill the disk with its own log: at most two files.
    /// </summary>
    public static long MaxFileBytes { get; set; } = 5L * 1024 * 1024;

    /// <summary>Suffix of the previous log file.</summary>
    public const string PreviousFileSuffix = ".1";
    [ThreadStatic] private static bool t_inHandler;

    public static bool WriteToTerminal { get; set; } = true;

    /// <summary>Minimum type written to the terminal; the file gets everything.</summary>
    public static string? FilePath => s_filePath;

    /// <summary>Opens (appending) the log file; called by the host once the data folder is known.</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                OpenForAppend(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    private static void OpenForAppend(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        s_fileBytes = stream.Length;
        s_file = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        s_filePath = path;
    }

    // Under s_lock.
    private static void WriteToFile(string line)
    {
        if (s_file is null) return;
        s_file.WriteLine(line);
        s_fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        if (s_fileBytes < MaxFileBytes || s_filePath is null) return;
        var path = s_filePath;
        s_file.Dispose();
        s_file = null;
        try
        {
            File.Move(path, path + PreviousFileSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot set it aside: start it again rather than let it grow.
            File.Delete(path);
        }
        OpenForAppend(path);
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            s_filePath = null;
        }
    }

    internal static void Write(string message, string stack, LogSeverity type)
    {
        string prefix = type switch
        {
            LogSeverity.Warning => "[W] ",
            LogSeverity.Error or LogSeverity.Assert => "[E] ",
            LogSeverity.Exception => "[X] ",
            _ => "[I] ",
        };
        lock (s_lock)
        {
            if (WriteToTerminal)
            {
                var w = type is LogSeverity.Log or LogSeverity.Warning ? Console.Out : Console.Error;
                w.WriteLine(prefix + message);
                if (type is LogSeverity.Exception && stack.Length > 0) w.WriteLine(stack);
            }
            if (s_file is not null)
            {
                try
                {
                    WriteToFile($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{message}");
                    if (type is LogSeverity.Exception or LogSeverity.Error && stack.Length > 0) WriteToFile(stack);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A full disk: the terminal still gets the line.
                }
            }
        }
        if (t_inHandler) return;
        t_inHandler = true;
        try { Application.RaiseLog(message, stack, type); }
        finally { t_inHandler = false; }
    }
}
