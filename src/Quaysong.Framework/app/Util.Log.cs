/*
 * Passes log calls straight to XDebug.Log, and the level to BaseLogger.
 */
using GameCore;

namespace GameLogic;

public static partial class Util
{
    public static void Log(params object?[]? args) => XDebug.Log.l(args);

    public static void LogError(string? str) => XDebug.Log.error(str);

    public static void LogWarning(string? str) => XDebug.Log.warning(str);

    /// <summary>
    /// The cast is unchecked: undefined numbers are stored too.
    /// </summary>
    public static void SetLogLevel(int level) => BaseLogger.level = (LogLevel)level;
}
