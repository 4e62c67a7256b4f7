/*
 * Implements dictionary indexing, counting and key tests as native callbacks that take the
 * receiver from stack slot 1 and, where needed, a key from slot 2. Item and ContainsKey pass the
 * Lua value through TryKey, which asks KeyType for the dictionary's key type and converts to it
 * before the lookup. Each callback catches its exceptions and returns through LuaStack.Fail, since
 * a managed exception must not cross into native Lua frames.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quaysong.Framework.Scripting.LuaApi;

namespace Quaysong.Framework.Scripting;

/// <summary>
/// Entry points that let the scripts read any dictionary handed to them like a table: <c>d[key]</c>
/// (the Lua key converted to the dictionary's key type; nil when absent), <c>#d</c> and <c>d.Count</c>,
/// <c>d:ContainsKey(key)</c>.
/// </summary>
internal static unsafe class LuaDictionaries
{
    private static readonly ConditionalWeakTable<Type, Type> s_keyTypes = new();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Item(IntPtr L)
    {
        try
        {
            var map = LuaStack.CheckSelf<IDictionary>(L, 1);
            if (TryKey(map, L, 2, out var key) && map.Contains(key)) LuaStack.PushAny(L, map[key]);
            else lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e, "dictionary index"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Count(IntPtr L)
    {
        try
        {
            lua_pushinteger(L, LuaStack.CheckSelf<IDictionary>(L, 1).Count);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e, "Count"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ContainsKey(IntPtr L)
    {
        try
        {
            var map = LuaStack.CheckSelf<IDictionary>(L, 1);
            lua_pushboolean(L, TryKey(map, L, 2, out var key) && map.Contains(key) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e, "ContainsKey"); }
    }

    /// <summary>The Lua value as a key of this dictionary; false when it cannot be one (so it is not there).</summary>
    private static bool TryKey(IDictionary map, IntPtr L, int i, out object key)
    {
        key = null!;
        var value = LuaStack.ToAny(L, i);
        if (value is null) return false;
        var keyType = KeyType(map.GetType());
        if (keyType.IsInstanceOfType(value))
        {
            key = value;
            return true;
        }
        try
        {
            var target = Nullable.GetUnderlyingType(keyType) ?? keyType;
            if (target.IsEnum && value is long n)
            {
                key = Enum.ToObject(target, n);
                return true;
            }
            // ChangeType would round 2.5 to 2 and find the wrong entry in an int-keyed map, so
            // such a number counts as absent, while 2.0 goes on and becomes 2. NaN also stops
            // here, as it never equals its floor.
            if (value is double d && target != typeof(double) && target != typeof(float) && d != Math.Floor(d)) return false;
            key = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            // A failed conversion means the key is absent: 300 overflows a byte key, so Item gives
            // nil and ContainsKey false instead of a Lua error.
            return false;
        }
    }

    /// <summary>
    /// Reflection runs on a cache miss only. A map without the generic interface gets object, so
    /// its keys are used unconverted.
    /// </summary>
    private static Type KeyType(Type mapType) => s_keyTypes.GetValue(mapType, static t =>
    {
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>)) return i.GetGenericArguments()[0];
        return typeof(object);
    });
}
