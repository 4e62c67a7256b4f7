using GameCore;

namespace ResUpdate;

/// <summary>The optional diagnostic lines of the update code, written only while debug logging is on.</summary>
internal static class DebugLog
{
    public static void Info(string format, params object?[] args)
    {
        if (BaseLogger.isDebug) BaseLogger.LogFormat(format, args);
    }

    public static void Warning(string format, params object?[] args)
    {
        if (BaseLogger.isDebug) BaseLogger.LogWarningFormat(format, args);
    }

    public static void Error(string format, params object?[] args)
    {
        if (BaseLogger.isDebug) BaseLogger.LogErrorFormat(format, args);
    }
}
