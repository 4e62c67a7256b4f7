using System.Text;
using GameCore;

namespace XDebug;

/// <summary>
/// Formatting front of the logger used by framework code and the scripts' helpers.
/// Arguments are joined with " , " after each one.
/// </summary>
public static class Log
{
    private const string Separator = " , ";
    private const string NullArgument = "[NULL]";

    public static string getFormatStr(params object?[]? args)
    {
        Prepare();
        if (args is null) return NullArgument + "   ";
        if (args.Length == 0) return "";
        var text = new StringBuilder();
        foreach (var arg in args)
        {
            text.Append(arg is null ? NullArgument : BaseLogger.TextOf(arg));
            text.Append(Separator);
        }
        return text.ToString();
    }

    /// <summary>Information line with a local time stamp, written when the level lets information through.</summary>
    public static void l(params object?[]? args)
    {
        Prepare();
        BaseLogger.Log(TimeStamped(args));
    }

    /// <summary>As <c>l(args)</c>; the colour is accepted for the scripts' sake and not shown.</summary>
    public static void l(Quaysong.Engine.Color color, params object?[]? args) => l(args);

    public static void warning(params object?[]? args)
    {
        Prepare();
        BaseLogger.LogWarning(getFormatStr(args));
    }

    public static void error(params object?[]? args)
    {
        Prepare();
        BaseLogger.LogError(getFormatStr(args));
    }

    internal static string TimeStamped(object?[]? args) => TimeStamped(args, DateTime.Now);

    internal static string TimeStamped(object?[]? args, DateTime now)
    {
        var joined = getFormatStr(args);
        // The joined text ends with " , " (or the three spaces after "[NULL]"); an empty list has nothing to cut.
        var body = joined.Length >= Separator.Length ? joined[..^Separator.Length] : joined;
        return "[" + now.ToString("HH:mm:ss:ffff", System.Globalization.CultureInfo.InvariantCulture) + "] : " + body;
    }

    private static void Prepare() => LogGesture.EnsureRegistered();
}
