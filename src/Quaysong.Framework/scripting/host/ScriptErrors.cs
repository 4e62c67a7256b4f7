using StackTrace = System.Diagnostics.StackTrace;
using System.Text;
using System.Text.RegularExpressions;
using Quaysong.Engine;

namespace Quaysong.Framework.Scripting;

/// <summary>One script error as the log and the error overlay show it.</summary>
public sealed record ScriptError(string File, int Line, string Message, string Text, DateTime Time);

/// <summary>
/// The one shape of a script error, wherever it was caught: the script's file and line first, the
/// Lua message, the Lua traceback, then at most the first C# frame outside the Lua plumbing.
/// Always logged at error level. The last errors are kept for the error overlay.
/// </summary>
public static partial class ScriptErrors
{
    /// <summary>Errors kept for the overlay.</summary>
    public const int Capacity = 20;

    private static readonly object s_lock = new();
    private static readonly LinkedList<ScriptError> s_recent = new();
    private static long s_count;

    /// <summary>Raised on the reporting thread after the error was logged.</summary>
    public static event Action<ScriptError>? Reported;

    /// <summary>How many errors were reported since the process started (the overlay notices new ones by it).</summary>
    public static long Count => Interlocked.Read(ref s_count);

    /// <summary>The last errors, oldest first.</summary>
    public static IReadOnlyList<ScriptError> Recent
    {
        get { lock (s_lock) return s_recent.ToArray(); }
    }

    public static void Clear()
    {
        lock (s_lock) s_recent.Clear();
    }

    /// <summary>Whether the error came from a script (a Lua error, or one wrapped by another exception).</summary>
    public static bool IsScriptError(Exception e) => FindLua(e) is not null;

    /// <summary>Logs the error at error level in the common shape and keeps it for the overlay.</summary>
    /// <param name="context">What was running, e.g. "click handler of LoginPanel/Button" (optional).</param>
    public static ScriptError Report(Exception e, string? context = null)
    {
        var error = Describe(e, context);
        Record(error);
        GameCore.BaseLogger.LogError(error.Text);
        return error;
    }

    /// <summary>A failure of a callback that may be a script's: script errors take the common shape, others are logged with their C# trace.</summary>
    public static void ReportFailure(Exception e, string context)
    {
        if (IsScriptError(e)) Report(e, context);
        else GameCore.BaseLogger.LogError(context + " failed: " + e);
    }

    /// <summary>The engine's exception hook: script errors take the common shape, others keep the engine's.</summary>
    public static bool ReportFromEngine(Exception e, EngineObject? context)
    {
        if (!IsScriptError(e)) return false;
        Report(e, context switch { Component c => ObjectPaths.Of(c), GameObject g => ObjectPaths.Of(g.transform), _ => null });
        return true;
    }

    /// <summary>Keeps an error already logged elsewhere for the overlay.</summary>
    public static void Record(ScriptError error)
    {
        lock (s_lock)
        {
            s_recent.AddLast(error);
            while (s_recent.Count > Capacity) s_recent.RemoveFirst();
        }
        Interlocked.Increment(ref s_count);
        Reported?.Invoke(error);
    }

    /// <summary>The error in the common shape, not logged.</summary>
    public static ScriptError Describe(Exception e, string? context = null)
    {
        var lua = FindLua(e);
        string message = lua?.LuaMessage ?? e.Message;
        string? traceback = lua?.LuaTraceback;
        var (file, line, rest) = Locate(message, traceback);
        var text = new StringBuilder();
        text.Append(file.Length > 0 ? $"{file}:{line}: {rest}" : rest);
        if (!string.IsNullOrEmpty(context)) text.Append(" (in ").Append(context).Append(')');
        if (!string.IsNullOrEmpty(traceback)) text.Append('\n').Append(traceback.TrimEnd());
        if (FirstManagedFrame(e) is { } frame) text.Append("\n  at ").Append(frame);
        return new ScriptError(file, line, rest, text.ToString(), DateTime.Now);
    }

    private static LuaException? FindLua(Exception? e)
    {
        for (int depth = 0; e is not null && depth < 8; depth++, e = e.InnerException)
            if (e is LuaException lua) return lua;
        return null;
    }

    [GeneratedRegex(@"^(?<file>[^\s:\[\]][^:\n]*?\.lua):(?<line>\d+): ?", RegexOptions.CultureInvariant)]
    private static partial Regex Position();

    [GeneratedRegex(@"^\s*(?<file>[^\s:\[\]][^:\n]*?\.lua):(?<line>\d+):", RegexOptions.CultureInvariant | RegexOptions.Multiline)]
    private static partial Regex TracebackPosition();

    /// <summary>The script file and line of the message, else of the traceback's first script frame.</summary>
    internal static (string File, int Line, string Message) Locate(string message, string? traceback)
    {
        var m = Position().Match(message);
        if (m.Success && int.TryParse(m.Groups["line"].Value, out int line))
            return (m.Groups["file"].Value, line, message[m.Length..]);
        if (traceback is not null)
        {
            var t = TracebackPosition().Match(traceback);
            if (t.Success && int.TryParse(t.Groups["line"].Value, out int tline))
                return (t.Groups["file"].Value.Trim(), tline, message);
        }
        return ("", 0, message);
    }

    // The first frame of the exception's trace that is not the Lua host's own call machinery.
    private static string? FirstManagedFrame(Exception e)
    {
        var trace = new StackTrace(e, false);
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (method is null || type is null) continue;
            string ns = type.Namespace ?? "";
            if (ns == typeof(LuaException).Namespace || ns.StartsWith("KeraLua", StringComparison.Ordinal) || ns.StartsWith("System", StringComparison.Ordinal)) continue;
            // The calls by name are plumbing too: the frame that matters is who asked for the call.
            if (type == typeof(GameLogic.LuaManager) || method.Name == nameof(GameLogic.Util.CallMethod)) continue;
            return type.FullName + "." + method.Name;
        }
        return null;
    }
}
