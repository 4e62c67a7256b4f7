/*
 * Binds managed code to the native Lua library through constants, raw imports and a few helpers
 * that stand in for C macros. Values travel over the Lua stack: callers push arguments, call, then
 * read results by index, where positive indices count from the bottom and negative ones from the
 * top. Imports without SuppressGCTransition may allocate, run finalizers or metamethods, or
 * re-enter managed code. The push helpers at the end encode managed text or bytes and hand them to
 * lua_pushlstring, which copies them.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quaysong.Framework.Scripting;

/// <summary>
/// Direct entry points of the Lua 5.4 C API (the native library shipped with KeraLua).
/// KeraLua's wrappers marshal strings and delegates on every call; the binding layer's hot
/// paths use these blittable imports instead. Functions marked SuppressGCTransition never
/// allocate in Lua, never run a metamethod and never call back into managed code.
/// Never call an API function here that can raise a Lua error from managed code unless it
/// runs inside a protected call: a raised error would longjmp across managed frames.
/// </summary>
internal static unsafe class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, -1001000, below every real stack index. It names the registry table without
    /// a stack slot.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// As nresults, keeps every result; the caller then has to compare lua_gettop before and after.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Both reference constants are negative, and luaL_unref ignores negative references, so
    /// releasing either does nothing.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Only LUA_OK and LUA_YIELD mean success; with the other codes an error object is left on the
    /// stack.
    /// </summary>
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;

    /// <summary>
    /// LUA_TNONE marks an index beyond the top, such as an omitted argument, as distinct from an
    /// explicit nil.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    /// <summary>
    /// LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the remaining bytes, so the total is
    /// count * 1024 + countb.
    /// </summary>
    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4,
        LUA_GCSTEP = 5, LUA_GCINC = 10;

    /// <summary>
    /// Upvalues start at 1, just below the registry: UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_settop(IntPtr L, int idx);
    /// <summary>
    /// Needed before pushing while a relative index is in use: with three values, -1 becomes 3 and
    /// stays valid after more pushes. Pseudo-indices come back unchanged.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_copy(IntPtr L, int from, int to);
    /// <summary>
    /// Returns 0 when the stack cannot grow. The push functions do not check for space themselves.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_checkstack(IntPtr L, int n);
    /// <summary>
    /// Both threads must belong to the same Lua state.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_xmove(IntPtr from, IntPtr to, int n);
    /// <summary>Fills <paramref name="ar"/> (a lua_Debug) for the function at the level; 0 when there is none.</summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_getstack(IntPtr L, int level, void* ar);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Tests the subtype, not the value: 3 passes, 3.0 and the string "3" do not.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// Also true for strings that convert to a number, so use lua_type where the exact type
    /// matters; lua_isstring likewise accepts numbers.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_isstring(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 on failure, which only isnum tells apart from a real 0; isnum may be null.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Floats with an exact integer value convert, so 3.0 gives 3 while 3.5 fails.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);
    // May convert a number in place (allocates a string), so it keeps the GC transition.
    [DllImport(Lib, ExactSpelling = true)]
    public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>
    /// Ignores __len. For strings the length is in bytes, not characters.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern nuint lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void* lua_topointer(IntPtr L, int idx);
    /// <summary>
    /// Compares without running __eq.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);
    /// <summary>
    /// Equal addresses are equal values, so a pointer can serve as a unique table key, as in
    /// lua_rawgetp and lua_rawsetp.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    /// <summary>
    /// Lua copies the bytes, so the buffer may be reused or freed on return. Embedded zeros are
    /// kept.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values and stores them as the closure's upvalues.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_pushthread(IntPtr L);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    /// <summary>
    /// Lua does not move the block, so its address holds until the userdata is collected.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    /// <summary>
    /// The new thread is left on L's stack and can be collected once nothing in Lua refers to it.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_closethread(IntPtr L, IntPtr from);

    /// <summary>
    /// Replaces the key on top with the value and returns the value's type; __index is not
    /// consulted.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawgetp(IntPtr L, int idx, void* p);
    // Raw sets can grow a table (allocation, possibly a GC step with finalizers).
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_rawsetp(IntPtr L, int idx, void* p);
    // Not raw: only for fresh tables without a metatable, or inside a protected call.
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    /// <summary>
    /// May run __index, and so raise an error or re-enter managed code.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_getfield(IntPtr L, int idx, byte* k);
    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Replaces the key on top with the next key and value; at the end it returns 0 and pushes
    /// nothing. Do not call lua_tolstring on a numeric key during the walk: it converts the key in
    /// place and confuses the next step.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_getiuservalue(IntPtr L, int idx, int n);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_setiuservalue(IntPtr L, int idx, int n);

    /// <summary>
    /// On failure the function and its arguments are replaced by a single error object.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_status(IntPtr L);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_gc(IntPtr L, int what, int arg1, int arg2, int arg3);
    /// <summary>
    /// Only compiles: it leaves the chunk as a function, or an error message, on the stack.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    /// <summary>
    /// Pops the value; nil gives LUA_REFNIL. Each other reference keeps its value alive until
    /// luaL_unref.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib, ExactSpelling = true)]
    public static extern IntPtr luaL_newstate();
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void luaL_openlibs(IntPtr L);
    /// <summary>
    /// Runs pending finalizers, which can call managed code, so those callbacks must still work at
    /// this point.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_close(IntPtr L);

    /// <summary>
    /// Popping one value sets the top to -2; popping none sets it to -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushcfunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => lua_pushcclosure(L, fn, 0);

    /// <summary>
    /// Moves the top value down to idx: [a, b, c] with idx 1 becomes [c, a, b].
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>
    /// Rotates the value to the top and then drops it: [a, b, c] with idx 1 becomes [b, c, a], then
    /// [b, c].
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }

    /// <summary>
    /// Without a continuation, Lua code inside this call cannot yield across it. A msgh of 0
    /// returns the error object unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    /// <summary>The globals table, pushed without touching _G's metatable.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushGlobals(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);

    /// <summary>Pushes a string given as UTF-16 without allocating (short strings on the stack).</summary>
    public static void PushString(IntPtr L, ReadOnlySpan<char> s)
    {
        // One UTF-16 unit needs at most three UTF-8 bytes; a surrogate pair needs four for two
        // units. Up to 170 chars (510 bytes) therefore use the stack, while 171 (513) rent an
        // array.
        int max = s.Length * 3;
        if (max <= 512)
        {
            // Keeps one byte for an empty string, so the buffer has a real address.
            byte* buf = stackalloc byte[max == 0 ? 1 : max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            // The rented array may be longer than max, so only the n bytes written are pushed.
            int n = System.Text.Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> s)
    {
        // Pinning an empty span gives null, so the address of the local is passed instead; with
        // length 0 nothing is read from it.
        fixed (byte* p = s) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)s.Length);
    }

    /// <summary>
    /// Does not validate: the caller must supply well-formed UTF-8.
    /// </summary>
    public static void PushUtf8(IntPtr L, ReadOnlySpan<byte> utf8) => PushBytes(L, utf8);
}
