using GameLogic;

namespace SDK;

/// <summary>
/// How the network and SDK code reach services of other subsystems that are wired in by their
/// owners: script calls by name and one evaluated script expression.
/// Each link answers as the absent service would (nothing called, no value) while it is unset.
/// </summary>
public static class ServiceLinks
{
    /// <summary>Runs a Lua chunk and answers its first result (the Lua host's DoString); null while no host.</summary>
    public static Func<string, object?>? EvaluateScript;

    /// <summary>Calls the script function module.function; skipped while the Lua host is not usable.</summary>
    public static void CallScript(string module, string function, params object?[] args) => AppRoad.Call(module, function, args);

    public static object? Evaluate(string chunk) => EvaluateScript?.Invoke(chunk);

    internal static void Reset()
    {
        EvaluateScript = null;
    }
}
