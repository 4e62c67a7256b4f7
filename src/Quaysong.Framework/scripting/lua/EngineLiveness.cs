using Quaysong.Engine;
using static Quaysong.Framework.Scripting.LuaApi;

namespace Quaysong.Framework.Scripting;

/// <summary>Engine-specific rules of the binding: which objects count as gone, which values travel as tables.</summary>
internal static unsafe class EngineLiveness
{
    /// <summary>A destroyed scene object or asset reads as nil from Lua.</summary>
    public static bool IsGone(object o) => o is EngineObject e && !EngineObject.IsAlive(e);

    public static bool AcceptsLuaValues<T>() => typeof(T) == typeof(object);

    public static bool TryPushValue(IntPtr L, object v)
    {
        if (v is Color c) { LuaStack.PushColor(L, c); return true; }
        return false;
    }
}

public static unsafe partial class LuaStack
{
    public static Color CheckColor(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE) throw ArgError(L, i, "Color");
        int a = lua_absindex(L, i);
        return new Color(Field(L, a, "r"u8), Field(L, a, "g"u8), Field(L, a, "b"u8), Field(L, a, "a"u8, 1f));
    }

    public static void PushColor(IntPtr L, Color c)
    {
        lua_createtable(L, 0, 4);
        SetField(L, "r"u8, c.r); SetField(L, "g"u8, c.g); SetField(L, "b"u8, c.b); SetField(L, "a"u8, c.a);
        SetValueMeta(L, ValueKind.Color);
    }
}
