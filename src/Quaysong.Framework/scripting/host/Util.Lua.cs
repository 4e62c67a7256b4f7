using Quaysong.Framework.Scripting;

namespace GameLogic;

public static partial class Util
{
    /// <summary>Calls the script function <c>module_.func(args)</c>; skipped silently while the Lua host is not usable.</summary>
    public static object?[]? CallMethod(string module_, string func, params object?[]? args)
    {
        if (!LuaManager.HasInstance) return null;
        return LuaManager.Instance.CallModuleFunction(module_, func, args);
    }
}
