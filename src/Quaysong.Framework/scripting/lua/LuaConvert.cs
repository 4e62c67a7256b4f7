/*
 * Turns one Lua stack slot into the managed type a caller asks for, as LuaFunction does with its
 * Invoke results. Exact type tests pick a dedicated reader first; other types go through the
 * untyped LuaStack.ToAny and are then cast, mapped to an enum or converted.
 */
using System.Numerics;
using static Quaysong.Framework.Scripting.LuaApi;

namespace Quaysong.Framework.Scripting;

/// <summary>Reads a script result as a statically known managed type (results of script callbacks).</summary>
internal static class LuaConvert
{
    public static T To<T>(IntPtr L, int i)
    {
        // Only a real boolean is read by value. Other types follow Lua truth, so the number 0
        // gives true, while nil or an empty slot gives false.
        if (typeof(T) == typeof(bool)) return (T)(object)(lua_type(L, i) == LUA_TBOOLEAN ? lua_toboolean(L, i) != 0 : lua_type(L, i) > LUA_TNIL);
        if (typeof(T) == typeof(int)) return (T)(object)(lua_type(L, i) <= LUA_TNIL ? 0 : LuaStack.CheckInt32(L, i));
        if (typeof(T) == typeof(long)) return (T)(object)(lua_type(L, i) <= LUA_TNIL ? 0L : LuaStack.CheckInteger(L, i));
        if (typeof(T) == typeof(float)) return (T)(object)(lua_type(L, i) <= LUA_TNIL ? 0f : LuaStack.CheckSingle(L, i));
        if (typeof(T) == typeof(double)) return (T)(object)(lua_type(L, i) <= LUA_TNIL ? 0d : LuaStack.CheckNumber(L, i));
        if (typeof(T) == typeof(string)) return (T)(object?)LuaStack.CheckString(L, i)!;
        if (typeof(T) == typeof(byte[])) return (T)(object?)LuaStack.CheckBytes(L, i)!;
        if (typeof(T) == typeof(Vector3)) return (T)(object)LuaStack.CheckVector3(L, i);
        if (typeof(T) == typeof(Vector2)) return (T)(object)LuaStack.CheckVector2(L, i);
        object? v = LuaStack.ToAny(L, i);
        if (v is null) return default!;
        if (v is T t) return t;
        // ToAny can yield a long, which Convert.ChangeType cannot turn into an enum.
        if (typeof(T).IsEnum && v is long n) return (T)Enum.ToObject(typeof(T), n);
        return (T)Convert.ChangeType(v, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
