/*
 * Finds framework types by name and passes bytes or text to a script function, which each callback
 * disposes after one call, so callers must not reuse it.
 */
using GameCore;
using Quaysong.Framework.Scripting;

namespace GameLogic;

/// <summary>Small helpers the scripts call.</summary>
public static class LuaHelper
{
    /// <summary>The framework type with this full name, or null.</summary>
    public static Type? GetType(string classname) =>
        string.IsNullOrEmpty(classname) ? null : typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false);

    public static void OnCallLuaFunc(byte[] data, LuaFunction? func)
    {
        if (func is not null)
        {
            try { func.Call(data); }
            finally { func.Dispose(); }
        }
        // Not reached when the function raises: the finally disposes it and the error goes on to
        // the caller.
        BaseLogger.LogWarning("OnCallLuaFunc length:>>" + data.Length);
    }

    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        // Logged before the call, so the data is recorded even if the function raises.
        BaseLogger.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        if (func is not null)
        {
            try { func.Call(data); }
            finally { func.Dispose(); }
        }
    }
}
