/*
 * Moves values between Lua stack slots and managed code. Objects cross as userdata holding a
 * handle and a cookie: PushObjectRaw creates and caches them, and TryGetObject and ObjectAt
 * resolve them through the state that LuaState.Get returns. The Is tests inspect a slot without
 * converting it or throwing, the Check readers convert it or throw, and Fail turns the exception
 * into the two results the Lua wrappers look for. Vectors and quaternions are copied as tables,
 * while functions and tables are held through registry references. A successful reader leaves the
 * stack height unchanged, and a pusher adds one value.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Quaysong.Framework.Scripting.LuaApi;

namespace Quaysong.Framework.Scripting;

/// <summary>What an object userdata holds: the handle and the state's cookie (foreign userdata never match).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectBox
{
    /// <summary>
    /// Names the object in the state's Objects table, and doubles as the integer key of this
    /// userdata in the weak cache table.
    /// </summary>
    public int Handle;
    /// <summary>
    /// Has to equal the cookie of the current state before Handle may be looked up, since another
    /// state can use the same handle number for a different object.
    /// </summary>
    public int Cookie;
}

/// <summary>
/// Reading arguments from and pushing values onto a Lua stack. Used by the generated entry
/// points: every reader either returns a value or throws <see cref="LuaArgumentException"/>,
/// which the entry point turns into an error value. Nothing here raises a Lua error.
/// </summary>
public static unsafe partial class LuaStack
{
    // ---- errors ---------------------------------------------------------------------------

    /// <summary>Answers an entry point's failure: the error sentinel and the message (2 results).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Fail(IntPtr L, Exception e, string where)
    {
        // Argument errors get the member name in front, as in "typeof: bad argument #1 (...)". A
        // LuaException keeps its message unchanged. An exception from a reflected call is
        // unwrapped, so that the script sees the cause and not the invocation wrapper.
        string msg;
        // Message is virtual and an exception class may throw from it. The entry point is already
        // in its catch block, so a second exception would escape into native code.
        try
        {
            msg = e switch
            {
                LuaArgumentException => where + ": " + e.Message,
                LuaException le => le.Message,
                System.Reflection.TargetInvocationException { InnerException: { } inner } => where + ": " + inner.GetType().Name + ": " + inner.Message,
                _ => where + ": " + e.GetType().Name + ": " + e.Message,
            };
        }
        catch
        {
            msg = where + ": error";
        }
        // Drops the arguments and any half-built result, which also makes room for the two pushes.
        // The sentinel must be the first result because the wrappers test the first and raise the
        // second.
        lua_settop(L, 0);
        lua_pushlightuserdata(L, LuaState.ErrorSentinel);
        PushString(L, msg);
        return 2;
    }

    /// <summary>
    /// Builds the exception and leaves the throwing to the caller. For a managed object the message
    /// names its class instead of "userdata", as in "bad argument #2 (number expected, got
    /// Int32[])".
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LuaArgumentException ArgError(IntPtr L, int i, string expected)
    {
        string got = LuaState.TypeName(lua_type(L, i));
        if (lua_type(L, i) == LUA_TUSERDATA)
        {
            var o = TryGetObject(L, i);
            if (o is not null) got = o.GetType().Name;
        }
        return new LuaArgumentException($"bad argument #{i} ({expected} expected, got {got})");
    }

    /// <summary>
    /// Reports that no candidate matched, listing the types of all values on the stack. On an
    /// instance call this includes the receiver, so it must run while the arguments are still in
    /// place.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LuaArgumentException NoOverload(IntPtr L, string name)
    {
        var sb = new StringBuilder("no overload of '").Append(name).Append("' takes (");
        int n = lua_gettop(L);
        for (int i = 1; i <= n; i++)
        {
            if (i > 1) sb.Append(", ");
            var o = lua_type(L, i) == LUA_TUSERDATA ? TryGetObject(L, i) : null;
            sb.Append(o is not null ? o.GetType().Name : LuaState.TypeName(lua_type(L, i)));
        }
        return new LuaArgumentException(sb.Append(')').ToString());
    }

    // ---- type tests (overload resolution) ------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr L) => lua_gettop(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TypeOf(IntPtr L, int i) => lua_type(L, i);
    /// <summary>
    /// Type -1 is a missing argument and 0 is nil. The comparison with LUA_TNIL treats them alike,
    /// here and in the tests and readers below.
    /// </summary>
    public static bool IsNil(IntPtr L, int i) => lua_type(L, i) <= LUA_TNIL;
    /// <summary>
    /// Tests the actual type, so the string "12" does not match, although CheckNumber would convert
    /// it.
    /// </summary>
    public static bool IsNumber(IntPtr L, int i) => lua_type(L, i) == LUA_TNUMBER;
    /// <summary>
    /// A number without a fractional part. Overload resolution asks this for integer parameters, so
    /// 0.5 picks a float overload over an int one; a method with one signature still truncates.
    /// </summary>
    public static bool IsInteger(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TNUMBER) return false;
        if (lua_isinteger(L, i) != 0) return true;
        double d = lua_tonumberx(L, i, null);
        // 3.0 passes and 0.5 does not. NaN fails because it is unequal to itself; infinity equals
        // its own floor and has to be excluded separately.
        return d == Math.Floor(d) && !double.IsInfinity(d);
    }
    public static bool IsBoolean(IntPtr L, int i) => lua_type(L, i) == LUA_TBOOLEAN;
    /// <summary>
    /// Accepts nil because CheckString reads it as null. Numbers are not accepted, so that a
    /// numeric overload can win, even though CheckString could convert them.
    /// </summary>
    public static bool IsString(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TSTRING || t <= LUA_TNIL; }
    /// <summary>
    /// For places where nil must not pass as a string.
    /// </summary>
    public static bool IsStrictString(IntPtr L, int i) => lua_type(L, i) == LUA_TSTRING;
    /// <summary>
    /// Accepts the same three forms that CheckBytes can read: a Lua string, nil, or a userdata
    /// holding a byte array.
    /// </summary>
    public static bool IsBytes(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TSTRING || t <= LUA_TNIL || (t == LUA_TUSERDATA && TryGetObject(L, i) is byte[]); }
    public static bool IsFunction(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TFUNCTION || t <= LUA_TNIL; }
    public static bool IsTable(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TTABLE || t <= LUA_TNIL; }
    public static bool IsAny(IntPtr L, int i) => true;
    /// <summary>
    /// An enum has no null, so nil does not match. Whether a string names a member is decided later
    /// by CheckEnum, which may still throw.
    /// </summary>
    public static bool IsEnum(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TNUMBER || t == LUA_TSTRING; }
    /// <summary>
    /// Looks at the type alone and not at the fields, so it cannot tell a Vector2 parameter from a
    /// Vector3 one.
    /// </summary>
    public static bool IsValueTable(IntPtr L, int i) => lua_type(L, i) == LUA_TTABLE;
    public static bool IsType(IntPtr L, int i)
    {
        // A table or string matches on its type alone; CheckType later looks for __type or
        // resolves the name, and throws if that fails.
        int t = lua_type(L, i);
        return t == LUA_TTABLE || t == LUA_TSTRING || t <= LUA_TNIL || (t == LUA_TUSERDATA && TryGetObject(L, i) is Type);
    }

    /// <summary>A nil argument or an object userdata whose object is a <typeparamref name="T"/>.</summary>
    public static bool IsObject<T>(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return true;
        // A destroyed object still matches by its class, so the overload is chosen as usual and
        // CheckObject then passes null for it.
        return t == LUA_TUSERDATA && TryGetObject(L, i) is T;
    }

    public static bool IsDelegate<T>(IntPtr L, int i) where T : Delegate
    {
        // Lua functions carry no signature, so a script function matches each delegate type.
        // Overloads that differ in the delegate type alone are not told apart by it.
        int t = lua_type(L, i);
        return t == LUA_TFUNCTION || t <= LUA_TNIL || (t == LUA_TUSERDATA && TryGetObject(L, i) is T);
    }

    // ---- readers ------------------------------------------------------------------------

    public static bool CheckBoolean(IntPtr L, int i)
    {
        // Nil and a missing argument read as false. Other types are refused instead of following
        // Lua's rule that any value except nil and false is true.
        int t = lua_type(L, i);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, i) != 0;
        if (t <= LUA_TNIL) return false;
        throw ArgError(L, i, "boolean");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int i)
    {
        int ok;
        // The ok flag separates a real 0 from a failed conversion. Lua also converts numeric
        // strings, so "12" gives 12; nil fails.
        double d = lua_tonumberx(L, i, &ok);
        if (ok == 0) throw ArgError(L, i, "number");
        return d;
    }

    public static float CheckSingle(IntPtr L, int i) => (float)CheckNumber(L, i);

    /// <summary>An integer argument; a number with a fraction is truncated toward zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckInteger(IntPtr L, int i)
    {
        // The fast path covers integers, floats with an exact integer value and strings that
        // convert to one. Everything else, including 2.7 and real errors, goes to the slow method,
        // which keeps this one small enough to inline.
        int ok;
        long v = lua_tointegerx(L, i, &ok);
        if (ok != 0) return v;
        return CheckIntegerSlow(L, i);
    }

    /// <summary>
    /// Reached when Lua finds no exact integer. The cast truncates, so 2.7 gives 2 and -2.7 gives
    /// -2; NaN and values that are not numeric throw.
    /// </summary>
    private static long CheckIntegerSlow(IntPtr L, int i)
    {
        int ok;
        double d = lua_tonumberx(L, i, &ok);
        if (ok == 0 || double.IsNaN(d)) throw ArgError(L, i, "number");
        // The constant is 2 to the 63rd, one more than long.MaxValue, which a double cannot hold
        // exactly. Clamping here keeps the cast below within range: 1e300 becomes long.MaxValue
        // and -1e300 becomes long.MinValue.
        if (d >= 9.2233720368547758E18) return long.MaxValue;
        if (d <= -9.2233720368547758E18) return long.MinValue;
        return (long)d;
    }

    /// <summary>
    /// The narrow readers keep the low bits and do not report overflow: 300 read as a byte is 44,
    /// and -1 read as uint is 4294967295. A clamped value wraps as well, so 1e300 read as an int is
    /// -1, the low 32 bits of long.MaxValue.
    /// </summary>
    public static int CheckInt32(IntPtr L, int i) => unchecked((int)CheckInteger(L, i));
    public static uint CheckUInt32(IntPtr L, int i) => unchecked((uint)CheckInteger(L, i));
    public static short CheckInt16(IntPtr L, int i) => unchecked((short)CheckInteger(L, i));
    public static ushort CheckUInt16(IntPtr L, int i) => unchecked((ushort)CheckInteger(L, i));
    public static byte CheckByte(IntPtr L, int i) => unchecked((byte)CheckInteger(L, i));
    public static sbyte CheckSByte(IntPtr L, int i) => unchecked((sbyte)CheckInteger(L, i));
    /// <summary>
    /// Lua integers are signed, so values above long.MaxValue travel as negative numbers: -1 reads
    /// as 18446744073709551615. PushAny makes the opposite conversion.
    /// </summary>
    public static ulong CheckUInt64(IntPtr L, int i) => unchecked((ulong)CheckInteger(L, i));
    /// <summary>
    /// The value passes through double, and the cast keeps about 15 significant digits. NaN or a
    /// number outside the decimal range throws OverflowException, which reaches the script through
    /// Fail.
    /// </summary>
    public static decimal CheckDecimal(IntPtr L, int i) => (decimal)CheckNumber(L, i);

    /// <summary>
    /// A string gives its first UTF-16 unit and a number gives that code: "abc" and 97 both read as
    /// 'a'. The string "7" is the character 7, not the code 7.
    /// </summary>
    public static char CheckChar(IntPtr L, int i)
    {
        if (lua_type(L, i) == LUA_TSTRING)
        {
            var s = ToStringAt(L, i);
            // An empty string has no first character; it falls through to CheckInteger, which
            // rejects it with an argument error.
            if (s is { Length: > 0 }) return s[0];
        }
        return (char)CheckInteger(L, i);
    }

    /// <summary>A string argument (numbers are converted); nil gives null.</summary>
    public static string? CheckString(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING)
        {
            // A short argument is usually a path or a name the script passes every frame: no new string for it.
            nuint len;
            byte* p = lua_tolstring(L, i, &len);
            // The pointer belongs to Lua and is valid while the string stays on the stack, so it
            // is read at once. The checked cast throws if the length does not fit an int.
            return LuaState.Get(L).StringReads.Read(p, checked((int)len));
        }
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TNUMBER)
        {
            // Convert a copy: lua_tolstring would change the argument in place.
            lua_pushvalue(L, i);
            // Decoded before the pop, because the converted string may be held by that stack slot
            // alone. The text is Lua's own: 3 gives "3" and 3.0 gives "3.0".
            string? s = ToStringAt(L, -1);
            lua_pop(L, 1);
            return s;
        }
        throw ArgError(L, i, "string");
    }

    /// <summary>A Lua string as its exact bytes (all 256 byte values), or a byte array userdata; nil gives null.</summary>
    public static byte[]? CheckBytes(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring(L, i, &len);
            // A Lua string is copied, so the caller may keep or change the array. The userdata
            // case below hands out the object's own array, where changes are seen by its other
            // holders.
            return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
        }
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && TryGetObject(L, i) is byte[] b) return b;
        throw ArgError(L, i, "string");
    }

    /// <summary>The bytes of a Lua string without copying; valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> PeekBytes(IntPtr L, int i)
    {
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        // A value that is neither string nor number gives an empty span, the same as an empty
        // string. A number is converted to a string in its stack slot.
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>A framework object argument; nil, and a destroyed engine object, give null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? CheckObject<T>(IntPtr L, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t == LUA_TUSERDATA)
        {
            object? o = TryGetObject(L, i);
            // A destroyed object of the right class reads as null and not as an error, so callers
            // need to handle null even when the script passed something.
            if (o is T typed) return EngineLiveness.IsGone(typed) ? null : typed;
            // Applies to a userdata that resolves to no object. Types that accept Lua values get
            // null from ToAny; for others it is an argument error.
            if (o is null && EngineLiveness.AcceptsLuaValues<T>()) return (T?)ToAny(L, i);
            throw ArgError(L, i, typeof(T).Name);
        }
        if (t <= LUA_TNIL) return null;
        // A parameter of type object takes any Lua value in its ToAny form: 5 arrives as a boxed
        // long, a table as a LuaTable.
        if (typeof(T) == typeof(object)) return (T?)ToAny(L, i);
        throw ArgError(L, i, typeof(T).Name);
    }

    /// <summary>The receiver of an instance member: present, of the type, and not destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(IntPtr L, int i) where T : class
    {
        // Unlike CheckObject, this returns no null: a nil receiver or one of another class gives
        // the self error, and a destroyed one its own message, so member code can use the result
        // directly.
        if (ObjectAt(L, i) is T typed)
        {
            if (EngineLiveness.IsGone(typed)) throw Destroyed(typeof(T));
            return typed;
        }
        throw SelfError(L, i, typeof(T));
    }

    /// <summary>The receiver of a type that is not an engine object (nothing to test for destruction).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelfPlain<T>(IntPtr L, int i) where T : class
    {
        // Must be used just for types that cannot be destroyed, since a gone object would be
        // returned like a live one.
        if (ObjectAt(L, i) is T typed) return typed;
        throw SelfError(L, i, typeof(T));
    }

    /// <summary>The receiver of an engine object type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelfEngine<T>(IntPtr L, int i) where T : Quaysong.Engine.EngineObject
    {
        if (ObjectAt(L, i) is T typed)
        {
            // The constraint makes T an engine object, so IsAlive is asked directly without the
            // general EngineLiveness test.
            if (!Quaysong.Engine.EngineObject.IsAlive(typed)) throw Destroyed(typeof(T));
            return typed;
        }
        throw SelfError(L, i, typeof(T));
    }

    /// <summary>The object of an object userdata of this state; null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static object? ObjectAt(IntPtr L, int i)
    {
        // Asks for the pointer first, which is null for anything but userdata, and tests the type
        // before reading through it: the address in a light userdata need not point to a box.
        var box = (ObjectBox*)lua_touserdata(L, i);
        // Light userdata also answer a pointer; only full userdata are ours.
        if (box == null || lua_type(L, i) != LUA_TUSERDATA) return null;
        var s = LuaState.Get(L);
        return box->Cookie == s.Cookie ? s.Objects.Get(box->Handle) : null;
    }

    /// <summary>The receiver of an instance member of a struct type (a boxed copy).</summary>
    public static T CheckSelfStruct<T>(IntPtr L, int i) where T : struct
    {
        // The cast unboxes, so the caller gets its own copy and changes to it do not reach the
        // object the script holds. Members that write use RefSelf.
        if (lua_type(L, i) == LUA_TUSERDATA && TryGetObject(L, i) is T typed) return typed;
        throw SelfError(L, i, typeof(T));
    }

    /// <summary>A boxed struct argument (not one of the value types passed as tables).</summary>
    public static T CheckStruct<T>(IntPtr L, int i) where T : struct
    {
        // Nil is an error here, as a struct has no null; IsStruct applies the same test, so an
        // argument it accepts is read without an error.
        if (lua_type(L, i) == LUA_TUSERDATA && TryGetObject(L, i) is T typed) return typed;
        throw ArgError(L, i, typeof(T).Name);
    }

    public static bool IsStruct<T>(IntPtr L, int i) where T : struct =>
        lua_type(L, i) == LUA_TUSERDATA && TryGetObject(L, i) is T;

    /// <summary>
    /// Adds the hint about ':' because obj.Method(x) passes x in the receiver's place, which is a
    /// common way to get here.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException SelfError(IntPtr L, int i, Type type)
    {
        var e = ArgError(L, i, type.Name);
        return new LuaArgumentException("bad self: " + e.Message + " (call instance members with ':')");
    }

    /// <summary>
    /// Kept apart from SelfError because the call was written correctly; the object's lifetime is
    /// what ended.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException Destroyed(Type type) =>
        new($"the {type.Name} has been destroyed");

    public static T CheckEnum<T>(IntPtr L, int i) where T : unmanaged, Enum
    {
        long v;
        if (lua_type(L, i) == LUA_TSTRING)
        {
            // The name is case-sensitive. Enum.TryParse also accepts numeric text and names joined
            // with commas, so "3" passes even when no member has that value.
            var name = ToStringAt(L, i);
            if (name is null || !Enum.TryParse<T>(name, false, out var parsed)) throw new LuaArgumentException($"bad argument #{i} ('{name}' is not a {typeof(T).Name})");
            return parsed;
        }
        v = CheckInteger(L, i);
        // The number is cut to the enum's size and reinterpreted, without checking that a member
        // is defined for it. For an enum stored in one byte, 258 becomes 2.
        switch (sizeof(T))
        {
            case 1: { byte b = (byte)v; return Unsafe.As<byte, T>(ref b); }
            case 2: { short s = (short)v; return Unsafe.As<short, T>(ref s); }
            case 4: { int n = (int)v; return Unsafe.As<int, T>(ref n); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }

    /// <summary>
    /// Reads the raw bits by size: one byte is zero-extended, two and four bytes are sign-extended.
    /// A member -1 of an sbyte enum is pushed as 255, and a member 65535 of a ushort enum as -1;
    /// CheckEnum restores both because it keeps just the low bytes.
    /// </summary>
    public static void PushEnum<T>(IntPtr L, T value) where T : unmanaged, Enum
    {
        long v = sizeof(T) switch
        {
            1 => Unsafe.As<T, byte>(ref value),
            2 => Unsafe.As<T, short>(ref value),
            4 => Unsafe.As<T, int>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
        lua_pushinteger(L, v);
    }

    public static LuaFunction? CheckFunction(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TFUNCTION)
        {
            var s = LuaState.Get(L);
            // luaL_ref pops what it stores, so a copy is pushed and the argument stays in its
            // slot. The registry reference keeps the function from being collected while the
            // LuaFunction holds it; each call takes a new reference.
            lua_pushvalue(L, i);
            return new LuaFunction(s, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        if (t <= LUA_TNIL) return null;
        throw ArgError(L, i, "function");
    }

    public static LuaTable? CheckTable(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TTABLE)
        {
            var s = LuaState.Get(L);
            // Copied for the same reason as in CheckFunction. The LuaTable refers to the script's
            // own table, so changes made through it are visible to the script.
            lua_pushvalue(L, i);
            return new LuaTable(s, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        if (t <= LUA_TNIL) return null;
        throw ArgError(L, i, "table");
    }

    /// <summary>A delegate argument: a script function wrapped by <paramref name="wrap"/>, a delegate userdata, or nil.</summary>
    public static T? CheckDelegate<T>(IntPtr L, int i, Func<LuaFunction, T> wrap) where T : Delegate
    {
        int t = lua_type(L, i);
        if (t == LUA_TFUNCTION)
        {
            // The same script function gives the same delegate while that delegate lives, so a
            // listener added from a script can be removed with the same function.
            var s = LuaState.Get(L);
            // The address alone is not enough for a key, because one function may be passed as two
            // different delegate types. While the delegate holds its LuaFunction, the registry
            // reference keeps the function alive, so its address cannot pass to another function.
            var key = ((IntPtr)lua_topointer(L, i), typeof(T));
            // The table holds the delegate weakly, so an entry can outlive its target.
            // TryGetTarget then fails and a new delegate replaces it.
            if (s.Delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing) && existing is T same) return same;
            var made = wrap(CheckFunction(L, i)!);
            s.RememberDelegate(key, made);
            return made;
        }
        if (t <= LUA_TNIL) return null;
        // A delegate that came from managed code goes back as the same instance, so comparing or
        // removing it works.
        if (t == LUA_TUSERDATA && TryGetObject(L, i) is T d) return d;
        throw ArgError(L, i, "function");
    }

    /// <summary>A System.Type argument: a class table, a type userdata, or an exported class name.</summary>
    public static Type? CheckType(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && TryGetObject(L, i) is Type ty) return ty;
        if (t == LUA_TSTRING)
        {
            var name = ToStringAt(L, i)!;
            // Exported classes are asked first, so a script can use the name it knows.
            // Type.GetType is the fallback and returns null for an unknown name, which becomes the
            // error.
            return LuaState.Get(L).FindExportedType(name) ?? Type.GetType(name) ?? throw new LuaArgumentException($"bad argument #{i} (unknown type '{name}')");
        }
        if (t == LUA_TTABLE)
        {
            // B.class stores the type under __type directly in the class table. The raw read
            // avoids that table's __index function, which would search getters and base classes.
            PushUtf8(L, "__type"u8);
            // The pushed key moves relative indexes by one: a table at -1 is now at -2. Positive
            // indexes and pseudo-indexes, which are at or below LUA_REGISTRYINDEX, stay as they
            // are.
            lua_rawget(L, i < 0 && i > LUA_REGISTRYINDEX ? i - 1 : i);
            var o = TryGetObject(L, -1);
            lua_pop(L, 1);
            if (o is Type ct) return ct;
        }
        throw ArgError(L, i, "type");
    }

    /// <summary>Any value as its natural managed form (integers as long, other numbers as double).</summary>
    public static object? ToAny(IntPtr L, int i)
    {
        // Nil, a missing argument and a coroutine fall to the default and give null. Tables and
        // functions come back as new references into the registry, not as copies of their
        // contents.
        switch (lua_type(L, i))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0;
            case LUA_TNUMBER:
                {
                    // The Lua subtype decides, not the value: 3 gives the long 3, while 3.0 gives
                    // the double 3.0.
                    if (lua_isinteger(L, i) != 0) return lua_tointegerx(L, i, null);
                    return lua_tonumberx(L, i, null);
                }
            case LUA_TSTRING: return ToStringAt(L, i);
            case LUA_TTABLE: return CheckTable(L, i);
            case LUA_TFUNCTION: return CheckFunction(L, i);
            case LUA_TUSERDATA:
                {
                    var o = TryGetObject(L, i);
                    return o is not null && EngineLiveness.IsGone(o) ? null : o;
                }
            case LUA_TLIGHTUSERDATA: return (IntPtr)lua_touserdata(L, i);
            default: return null;
        }
    }

    public static T[]? CheckArray<T>(IntPtr L, int i, delegate*<IntPtr, int, T> read)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        // A managed array is passed through without a copy, so writes by the callee reach it. A
        // table below is copied into a new array.
        if (t == LUA_TUSERDATA && TryGetObject(L, i) is T[] arr) return arr;
        if (t != LUA_TTABLE) throw ArgError(L, i, typeof(T).Name + "[]");
        // Each element is pushed during the loop, which would shift a relative index, so the
        // table's position is fixed first.
        int abs = lua_absindex(L, i);
        int n = checked((int)lua_rawlen(L, abs));
        var result = new T[n];
        for (int k = 0; k < n; k++)
        {
            // Lua counts from 1, so the element for result[0] is read at key 1. The read is raw,
            // and a hole reaches the reader as nil, which gives null or an argument error
            // depending on the reader. If it throws, the element stays on the stack until Fail
            // clears it.
            lua_rawgeti(L, abs, k + 1);
            result[k] = read(L, lua_gettop(L));
            lua_pop(L, 1);
        }
        return result;
    }

    /// <summary>The values from <paramref name="start"/> to the top, for a params array.</summary>
    public static T[] ReadRest<T>(IntPtr L, int start, delegate*<IntPtr, int, T> read)
    {
        // With start = 2 and four arguments, slots 2, 3 and 4 give an array of three. No arguments
        // from start on gives the shared empty array.
        int top = lua_gettop(L);
        if (top < start) return Array.Empty<T>();
        var result = new T[top - start + 1];
        for (int k = start; k <= top; k++) result[k - start] = read(L, k);
        return result;
    }

    /// <summary>The boxed struct behind a receiver, by reference: setters change the box in place.</summary>
    public static ref T RefSelf<T>(IntPtr L, int i) where T : struct
    {
        // The pattern only tests the type; the second lookup fetches the box itself, and Unbox
        // refers into it. A write through the result is therefore seen by later reads of the same
        // userdata, unlike a write to the copy from CheckSelfStruct.
        if (lua_type(L, i) == LUA_TUSERDATA && TryGetObject(L, i) is T) return ref Unsafe.Unbox<T>(TryGetObject(L, i)!);
        throw SelfError(L, i, typeof(T));
    }

    public static List<T>? CheckList<T>(IntPtr L, int i, delegate*<IntPtr, int, T> read)
    {
        int t = lua_type(L, i);
        // A managed List is used directly, so items the callee adds stay in it. An array userdata
        // or a table is copied into a new list, and nil gives null.
        if (t == LUA_TUSERDATA && TryGetObject(L, i) is List<T> list) return list;
        var arr = CheckArray(L, i, read);
        return arr is null ? null : new List<T>(arr);
    }

    // ---- value types (tables with the scripts' metatables) --------------------------------

    public static Vector2 CheckVector2(IntPtr L, int i)
    {
        // Any table will do, whatever its metatable: {x = 1} reads as (1, 0), since a missing
        // field counts as 0. Nil is an error, because the struct has no null.
        if (lua_type(L, i) != LUA_TTABLE) throw ArgError(L, i, "Vector2");
        // Field pushes a key before it reads the table, so it needs an index that does not move
        // with the top of the stack.
        int a = lua_absindex(L, i);
        return new Vector2(Field(L, a, "x"u8), Field(L, a, "y"u8));
    }

    public static Vector3 CheckVector3(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE) throw ArgError(L, i, "Vector3");
        int a = lua_absindex(L, i);
        return new Vector3(Field(L, a, "x"u8), Field(L, a, "y"u8), Field(L, a, "z"u8));
    }

    public static Vector4 CheckVector4(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE) throw ArgError(L, i, "Vector4");
        int a = lua_absindex(L, i);
        return new Vector4(Field(L, a, "x"u8), Field(L, a, "y"u8), Field(L, a, "z"u8), Field(L, a, "w"u8));
    }

    public static Quaternion CheckQuaternion(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE) throw ArgError(L, i, "Quaternion");
        int a = lua_absindex(L, i);
        // A missing w counts as 1, not 0, so an empty table gives the identity rotation (0, 0, 0,
        // 1).
        return new Quaternion(Field(L, a, "x"u8), Field(L, a, "y"u8), Field(L, a, "z"u8), Field(L, a, "w"u8, 1f));
    }

    /// <summary>
    /// The table index must be absolute. The read is raw, so a default supplied by the metatable is
    /// not seen; a field that is absent or not convertible to a number gives the missing value.
    /// </summary>
    internal static float Field(IntPtr L, int tableIndex, ReadOnlySpan<byte> name, float missing = 0f)
    {
        PushUtf8(L, name);
        lua_rawget(L, tableIndex);
        int ok;
        double d = lua_tonumberx(L, -1, &ok);
        lua_pop(L, 1);
        return ok != 0 ? (float)d : missing;
    }

    public static void PushVector2(IntPtr L, Vector2 v)
    {
        // The table gets room for its fields at once, which saves rehashing while they are set.
        // Scripts receive a copy, so changing its x does not alter the managed vector.
        lua_createtable(L, 0, 2);
        SetField(L, "x"u8, v.X); SetField(L, "y"u8, v.Y);
        SetValueMeta(L, ValueKind.Vector2);
    }

    public static void PushVector3(IntPtr L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        SetField(L, "x"u8, v.X); SetField(L, "y"u8, v.Y); SetField(L, "z"u8, v.Z);
        SetValueMeta(L, ValueKind.Vector3);
    }

    public static void PushVector4(IntPtr L, Vector4 v)
    {
        lua_createtable(L, 0, 4);
        SetField(L, "x"u8, v.X); SetField(L, "y"u8, v.Y); SetField(L, "z"u8, v.Z); SetField(L, "w"u8, v.W);
        SetValueMeta(L, ValueKind.Vector4);
    }

    public static void PushQuaternion(IntPtr L, Quaternion q)
    {
        lua_createtable(L, 0, 4);
        SetField(L, "x"u8, q.X); SetField(L, "y"u8, q.Y); SetField(L, "z"u8, q.Z); SetField(L, "w"u8, q.W);
        SetValueMeta(L, ValueKind.Quaternion);
    }

    // On a fresh table without a metatable lua_setfield cannot run a metamethod.
    internal static void SetField(IntPtr L, ReadOnlySpan<byte> nameZ, double value)
    {
        lua_pushnumber(L, value);
        // lua_setfield needs a zero-terminated name, and a span's length does not include a
        // terminator, so the name is copied with a zero added. Stack memory is enough because Lua
        // makes its own string. With the value on top, the table is at -2.
        byte* z = stackalloc byte[nameZ.Length + 1];
        nameZ.CopyTo(new Span<byte>(z, nameZ.Length));
        z[nameZ.Length] = 0;
        lua_setfield(L, -2, z);
    }

    /// <summary>
    /// The members select the metatable of a value table. Count stands last and so equals the
    /// number of kinds before it, 5; a new kind belongs in front of it.
    /// </summary>
    internal enum ValueKind { Vector2, Vector3, Vector4, Quaternion, Color, Count }

    internal static void SetValueMeta(IntPtr L, ValueKind kind)
    {
        int r = LuaState.Get(L).ValueMetaRef(kind);
        // No metatable is known for this kind, so the value stays a plain table with its fields
        // and without operators.
        if (r <= 0) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        // Both branches remove the fetched value, so the new table is on top again for the caller.
        if (lua_type(L, -1) == LUA_TTABLE) lua_setmetatable(L, -2);
        else lua_pop(L, 1);
    }

    // ---- pushers -----------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(IntPtr L) => lua_pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double d) => lua_pushnumber(L, d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr L, long v) => lua_pushinteger(L, v);
    /// <summary>
    /// Makes a one-character string, not a number; CheckChar reads it back.
    /// </summary>
    public static void PushChar(IntPtr L, char c) => LuaApi.PushString(L, new ReadOnlySpan<char>(in c));

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) lua_pushnil(L);
        else LuaState.Get(L).Strings.Push(L, s);
    }

    public static void PushBytes(IntPtr L, byte[]? b)
    {
        if (b is null) lua_pushnil(L);
        else LuaApi.PushBytes(L, b);
    }

    public static void PushFunction(IntPtr L, LuaFunction? f)
    {
        // A released registry slot can be reused for another value, so a dead reference is pushed
        // as nil and its number is not looked up.
        if (f is null || !f.IsAlive) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, f.Reference);
    }

    public static void PushTable(IntPtr L, LuaTable? t)
    {
        if (t is null || !t.IsAlive) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, t.Reference);
    }

    /// <summary>Pushes a framework object as its userdata (the same userdata while one is alive); null and destroyed objects as nil.</summary>
    public static void PushObject(IntPtr L, object? obj)
    {
        if (obj is null || EngineLiveness.IsGone(obj)) { lua_pushnil(L); return; }
        PushObjectRaw(L, LuaState.Get(L), obj);
    }

    /// <summary>
    /// Leaves exactly one new value, the userdata. It does not test for destroyed objects;
    /// PushObject does that first.
    /// </summary>
    internal static void PushObjectRaw(IntPtr L, LuaState s, object obj)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.CacheRef);
        if (s.Objects.TryGetHandle(obj, out int h))
        {
            // The cached userdata keeps identity: the same object pushed twice is the same table
            // key in Lua. Removing the cache table from below leaves just the userdata.
            if (lua_rawgeti(L, -1, h) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
            lua_pop(L, 1);
        }
        // If a handle exists but its userdata is gone from the weak table, that userdata was
        // collected and its __gc may still be pending. The object is added again instead of
        // reusing h, which that finalizer releases.
        h = s.Objects.Add(obj);
        var box = (ObjectBox*)lua_newuserdatauv(L, (nuint)sizeof(ObjectBox), 0);
        // Both fields are filled before the metatable is set, because from then on __gc may read
        // them.
        box->Handle = h;
        box->Cookie = s.Cookie;
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.MetaFor(obj.GetType()));
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        // The stack is cache, userdata, copy, so the cache is at -3. rawseti pops the copy, and
        // the remove below drops the cache from under the userdata.
        lua_rawseti(L, -3, h);
        lua_remove(L, -2);
    }

    public static void PushArray<T>(IntPtr L, T[]? items, delegate*<IntPtr, T, void> push)
    {
        if (items is null) { lua_pushnil(L); return; }
        lua_createtable(L, items.Length, 0);
        for (int k = 0; k < items.Length; k++)
        {
            // The callback must push exactly one value, since the next line stores whatever is on
            // top. Index 0 goes to key 1; a null item leaves a hole, and the # operator is then
            // not reliable in Lua.
            push(L, items[k]);
            lua_rawseti(L, -2, k + 1);
        }
    }

    public static void PushList<T>(IntPtr L, IReadOnlyList<T>? items, delegate*<IntPtr, T, void> push)
    {
        if (items is null) { lua_pushnil(L); return; }
        lua_createtable(L, items.Count, 0);
        // Works like PushArray, for any read-only list. The table is a snapshot, so later changes
        // to the list do not reach it.
        for (int k = 0; k < items.Count; k++)
        {
            push(L, items[k]);
            lua_rawseti(L, -2, k + 1);
        }
    }

    /// <summary>Pushes any managed value as its natural Lua value.</summary>
    public static void PushAny(IntPtr L, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(L); break;
            case string s: LuaApi.PushString(L, s.AsSpan()); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case int n: lua_pushinteger(L, n); break;
            case long n: lua_pushinteger(L, n); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case byte[] bytes: LuaApi.PushBytes(L, bytes); break;
            case LuaFunction fn: PushFunction(L, fn); break;
            case LuaTable tb: PushTable(L, tb); break;
            case uint n: lua_pushinteger(L, n); break;
            case short n: lua_pushinteger(L, n); break;
            case ushort n: lua_pushinteger(L, n); break;
            case byte n: lua_pushinteger(L, n); break;
            case sbyte n: lua_pushinteger(L, n); break;
            // Values above long.MaxValue wrap to negative: the largest ulong becomes -1, which
            // CheckUInt64 turns back.
            case ulong n: lua_pushinteger(L, unchecked((long)n)); break;
            // Lua has no decimal type, so digits beyond the precision of a double are lost.
            case decimal m: lua_pushnumber(L, (double)m); break;
            case char c: PushChar(L, c); break;
            // A boxed enum does not match the integer cases above, so it needs its own. The value
            // is converted from its underlying type with the sign kept.
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Vector2 v2: PushVector2(L, v2); break;
            case Vector3 v3: PushVector3(L, v3); break;
            case Vector4 v4: PushVector4(L, v4); break;
            case Quaternion q: PushQuaternion(L, q); break;
            case IntPtr p: lua_pushlightuserdata(L, (void*)p); break;
            // Event and call arguments arrive as object arrays: scripts read them as tables.
            case object?[] items: PushObjectArray(L, items); break;
            default:
                // Reached by types without a case, which become a value if EngineLiveness knows
                // them and a userdata otherwise. An int[] ends here, because it is not an object
                // array, while a string[] matches the case above through array covariance.
                if (EngineLiveness.TryPushValue(L, v)) break;
                PushObject(L, v);
                break;
        }
    }

    /// <summary>
    /// Counts the nested object arrays being pushed on this thread, across the mutual recursion of
    /// PushAny and PushObjectArray.
    /// </summary>
    [ThreadStatic] private static int t_arrayDepth;

    // Nested arrays are tables too, to a bounded depth (an array holding itself stays a handle).
    private static void PushObjectArray(IntPtr L, object?[] items)
    {
        // Depths 0 to 15 become tables, so an array holding itself gives 16 nested tables with a
        // userdata in the innermost. The stack check is needed because each level keeps its table
        // on the Lua stack while its items are pushed.
        if (t_arrayDepth >= 16 || lua_checkstack(L, 3) == 0) { PushObject(L, items); return; }
        // Lowered again in the finally block. If an item throws, the count would otherwise stay
        // raised and later arrays on this thread would turn into handles too early.
        t_arrayDepth++;
        try
        {
            lua_createtable(L, items.Length, 0);
            for (int k = 0; k < items.Length; k++)
            {
                PushAny(L, items[k]);
                lua_rawseti(L, -2, k + 1);
            }
        }
        finally { t_arrayDepth--; }
    }

    /// <summary>Pushes a value of a statically known type without boxing primitives.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        // For value types the typeof tests are constant for the JIT, which keeps the matching
        // branch and removes the box. The detour through object is there for the compiler, which
        // does not allow a direct cast from T. Types not listed, including enums, are boxed and go
        // to PushAny.
        if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, (int)(object)value!);
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, (long)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(string)) PushString(L, (string?)(object?)value);
        else if (typeof(T) == typeof(Vector3)) PushVector3(L, (Vector3)(object)value!);
        else if (typeof(T) == typeof(Vector2)) PushVector2(L, (Vector2)(object)value!);
        else PushAny(L, value);
    }

    // ---- internals -----------------------------------------------------------------------

    /// <summary>The object behind an object userdata of this state, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object? TryGetObject(IntPtr L, int i)
    {
        // The type test comes first, so the pointer below belongs to a full userdata and is not
        // null. The Is tests rely on the null result to reject userdata of other kinds.
        if (lua_type(L, i) != LUA_TUSERDATA) return null;
        var box = (ObjectBox*)lua_touserdata(L, i);
        var s = LuaState.Get(L);
        if (box->Cookie != s.Cookie) return null;
        return s.Objects.Get(box->Handle);
    }

    /// <summary>
    /// Gives null for anything that is neither string nor number. A number is changed to a string
    /// in its slot, so callers that must keep the argument pass a copy. Bytes that are not valid
    /// UTF-8 become replacement characters; CheckBytes keeps them exact.
    /// </summary>
    public static string? ToStringAt(IntPtr L, int i)
    {
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }
}
