using GameLogic;

namespace SDK;

/// <summary>
/// How the SDK code reaches the scripts: calls by name go through the road's call service (the Lua
/// host's <c>Util.CallMethod</c>), and one script expression is evaluated in the Lua host's state.
/// Both do nothing while the Lua host is not usable. Test hosts may evaluate in a state of their own.
/// </summary>
public static class ServiceLinks
{
    /// <summary>Evaluates a chunk in place of the Lua host (test hosts); null uses the host's state.</summary>
    public static Func<string, object?>? EvaluateScript;

    /// <summary>Calls the script function module.function; skipped while the Lua host is not usable.</summary>
    public static void CallScript(string module, string function, params object?[] args) => AppRoad.Call(module, function, args);

    /// <summary>The first result of the chunk, or null while the Lua host is not usable.</summary>
    public static object? Evaluate(string chunk)
    {
        var over = EvaluateScript;
        if (over is not null) return over(chunk);
        if (!LuaManager.HasInstance) return null;
        var host = LuaManager.Instance;
        if (!host.CanUseLua() || host.luaState is null) return null;
        var results = host.luaState.DoString(chunk);
        return results.Length > 0 ? results[0] : null;
    }

    internal static void Reset() => EvaluateScript = null;
}
