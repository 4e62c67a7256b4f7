using Quaysong.Engine;

namespace Quaysong.Framework.Platform;

/// <summary>
/// The one place where framework log lines meet the engine's log console.
/// </summary>
internal static class EngineLog
{
    public const string InfoKind = "info";
    public const string WarningKind = "warning";
    public const string ErrorKind = "error";

    /// <summary>Test hosts observe every written line here.</summary>
    internal static volatile Action<string, string>? Listener;

    public static void Info(string message, object? context)
    {
        Listener?.Invoke(InfoKind, message);
        Debug.Log(message, context as EngineObject);
    }

    public static void Warning(string message, object? context)
    {
        Listener?.Invoke(WarningKind, message);
        Debug.LogWarning(message, context as EngineObject);
    }

    public static void Error(string message, object? context)
    {
        Listener?.Invoke(ErrorKind, message);
        Debug.LogError(message, context as EngineObject);
    }
}
