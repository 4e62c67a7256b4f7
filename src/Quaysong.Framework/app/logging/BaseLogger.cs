/*
 * Filters log lines by severity and passes those that qualify to EngineLog. Each leveled method
 * tests its threshold first and only then turns its arguments into text, so a suppressed line
 * costs no formatting. TextOf and Format both use the invariant culture, which keeps numbers the
 * same on every machine. LogL skips the threshold, and isDebug filters nothing here.
 */
using System.Globalization;
using Quaysong.Framework.Platform;

namespace GameCore;

/// <summary>
/// The level-filtered sink every framework line goes through. Called from worker threads too:
/// it holds no state beyond the two static switches, read without locking.
/// </summary>
public static class BaseLogger
{
    /// <summary>When on, subsystems write their optional diagnostic lines (each caller tests it).</summary>
    public static volatile bool isDebug;

    /// <summary>
    /// Starts at 0, which is LogLevel.All, so lines of each severity pass until a level is set.
    /// </summary>
    private static volatile int s_level;

    public static LogLevel level
    {
        get => (LogLevel)s_level;
        set => s_level = (int)value;
    }

    /// <summary>
    /// A severity passes when the level is not above it: at Warn (3), 3 &lt;= 2 fails for
    /// information while warnings and errors pass. Fatal and Off both silence all three.
    /// </summary>
    private static bool InfoOn => s_level <= (int)LogLevel.Info;
    private static bool WarnOn => s_level <= (int)LogLevel.Warn;
    private static bool ErrorOn => s_level <= (int)LogLevel.Error;

    public static void Log(object? content)
    {
        if (InfoOn) EngineLog.Info(TextOf(content), null);
    }

    public static void Log(object? message, object? context)
    {
        if (InfoOn) EngineLog.Info(TextOf(message), context);
    }

    /// <summary>
    /// A malformed format string throws to the caller, but only while the level lets information
    /// through.
    /// </summary>
    public static void LogFormat(string format, params object?[] args)
    {
        if (InfoOn) EngineLog.Info(Format(format, args), null);
    }

    public static void LogWarning(object? content)
    {
        if (WarnOn) EngineLog.Warning(TextOf(content), null);
    }

    public static void LogWarning(object? message, object? context)
    {
        if (WarnOn) EngineLog.Warning(TextOf(message), context);
    }

    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (WarnOn) EngineLog.Warning(Format(format, args), null);
    }

    public static void LogError(object? content)
    {
        if (ErrorOn) EngineLog.Error(TextOf(content), null);
    }

    public static void LogError(object? message, object? context)
    {
        if (ErrorOn) EngineLog.Error(TextOf(message), context);
    }

    public static void LogErrorFormat(string format, params object?[] args)
    {
        if (ErrorOn) EngineLog.Error(Format(format, args), null);
    }

    /// <summary>Always written, whatever the level (the scripts' print goes here).</summary>
    public static void LogL(object? content) => EngineLog.Info(TextOf(content), null);

    /// <summary>
    /// XDebug.Log.getFormatStr also uses this, but substitutes its own marker for null arguments
    /// first.
    /// </summary>
    internal static string TextOf(object? value) => value switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string Format(string format, object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    internal static void ResetForTests()
    {
        isDebug = false;
        level = LogLevel.All;
    }
}
