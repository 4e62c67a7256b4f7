/*
 * Gives managed code two disposable holders, one for a script function and one for a script table,
 * each keeping its value reachable through a reference number in the Lua registry. Typed calls and
 * CallSelf run in a fixed order: Begin checks the reference, drains pending releases, notes the
 * stack height and pushes the traceback handler and the callee; arguments follow; a finishing
 * method makes the protected call and restores the height. LazyCall and CallMember leave that last
 * step to the state's FinishCall. The table's indexers and Length work raw, so metamethods play no
 * part in them.
 */
using System.Runtime.CompilerServices;
using static Quaysong.Framework.Scripting.LuaApi;

namespace Quaysong.Framework.Scripting;

/// <summary>
/// A script function held by the framework through a registry reference. Whoever stores one
/// releases it with <see cref="Dispose"/>; one that is dropped without that is released by its
/// finaliser on the main thread's next call into the state. Calling a released function, or one
/// whose state has been closed, is an error.
/// </summary>
public sealed class LuaFunction : IDisposable
{
    private readonly LuaState _state;
    /// <summary>
    /// Positive while a registry slot is owned. Dispose stores LUA_NOREF, which is negative, so the
    /// liveness tests only need to check for a value above zero.
    /// </summary>
    private int _ref;

    internal LuaFunction(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    /// <summary>
    /// Runs on the garbage collector's finaliser thread, where the Lua stack must not be touched.
    /// The flag tells the state so, and Begin drains pending releases before a later call.
    /// </summary>
    ~LuaFunction()
    {
        _state.ReleaseRef(_ref, fromFinalizer: true);
    }

    internal int Reference => _ref;

    public LuaState State => _state;

    /// <summary>False once released or once its state is closed.</summary>
    public bool IsAlive => _ref > 0 && !_state.IsDisposed;

    /// <summary>
    /// The field is cleared before the release, so a second Dispose finds LUA_NOREF and releases
    /// nothing. Releasing twice could free a registry slot that luaL_ref had since given to another
    /// value.
    /// </summary>
    public void Dispose()
    {
        int r = _ref;
        _ref = LUA_NOREF;
        if (r > 0 && !_state.IsDisposed)
        {
            _state.ReleaseRef(r, fromFinalizer: false);
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Leaves the handler at top + 1 and the function above it, and returns the old height for the
    /// finishing method. With a height of 5, the handler sits at 6, the function at 7 and two
    /// arguments at 8 and 9. The height stays in the caller's local, so a script that calls back
    /// into this same object cannot disturb it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Begin()
    {
        if (_ref <= 0 || _state.IsDisposed) ThrowReleased();
        _state.DrainPendingReleases();
        IntPtr L = _state.L;
        int top = lua_gettop(L);
        _state.PushTraceback();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return top;
    }

    /// <summary>
    /// Kept out of line so that the inlined Begin carries only the test and not the code that
    /// builds the exception.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowReleased() =>
        throw new LuaException(_state.IsDisposed ? "attempt to call a script function of a closed Lua state" : "attempt to call a released script function");

    /// <summary>
    /// The count must equal the number of values pushed since Begin, because lua_pcall finds the
    /// function by counting down from the stack top. No results are requested, and lua_settop then
    /// removes the handler.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Finish(int top, int nargs)
    {
        IntPtr L = _state.L;
        if (lua_pcall(L, nargs, 0, top + 1) != LUA_OK) _state.ThrowError(top);
        lua_settop(L, top);
    }

    private TR FinishWith<TR>(int top, int nargs)
    {
        IntPtr L = _state.L;
        if (lua_pcall(L, nargs, 1, top + 1) != LUA_OK) _state.ThrowError(top);
        // The result is read while it is still on the stack, and the finally block restores the
        // height even when the conversion throws.
        try { return LuaConvert.To<TR>(L, -1); }
        finally { lua_settop(L, top); }
    }

    public void Call()
    {
        int top = Begin();
        Finish(top, 0);
    }

    public void Call<T1>(T1 a1)
    {
        int top = Begin();
        LuaStack.Push(_state.L, a1);
        Finish(top, 1);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        int top = Begin();
        LuaStack.Push(_state.L, a1);
        LuaStack.Push(_state.L, a2);
        Finish(top, 2);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        int top = Begin();
        LuaStack.Push(_state.L, a1);
        LuaStack.Push(_state.L, a2);
        LuaStack.Push(_state.L, a3);
        Finish(top, 3);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int top = Begin();
        LuaStack.Push(_state.L, a1);
        LuaStack.Push(_state.L, a2);
        LuaStack.Push(_state.L, a3);
        LuaStack.Push(_state.L, a4);
        Finish(top, 4);
    }

    public TR Invoke<TR>()
    {
        int top = Begin();
        return FinishWith<TR>(top, 0);
    }

    public TR Invoke<T1, TR>(T1 a1)
    {
        int top = Begin();
        LuaStack.Push(_state.L, a1);
        return FinishWith<TR>(top, 1);
    }

    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        int top = Begin();
        LuaStack.Push(_state.L, a1);
        LuaStack.Push(_state.L, a2);
        return FinishWith<TR>(top, 2);
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        int top = Begin();
        LuaStack.Push(_state.L, a1);
        LuaStack.Push(_state.L, a2);
        LuaStack.Push(_state.L, a3);
        return FinishWith<TR>(top, 3);
    }

    /// <summary>Calls with any number of arguments and returns every result.</summary>
    public object?[] LazyCall(params object?[]? args)
    {
        int top = Begin();
        IntPtr L = _state.L;
        int n = args?.Length ?? 0;
        // Lua guarantees only a limited number of free slots, so a long argument list needs room
        // reserved first. lua_checkstack reports failure by returning 0; the handler and function
        // are then taken off before the throw.
        if (lua_checkstack(L, n + 2) == 0) { lua_settop(L, top); throw new LuaException("stack overflow"); }
        for (int i = 0; i < n; i++) LuaStack.PushAny(L, args![i]);
        return _state.FinishCall(top, n);
    }
}

/// <summary>A script table held by the framework through a registry reference.</summary>
public sealed class LuaTable : IDisposable
{
    private readonly LuaState _state;
    private int _ref;

    internal LuaTable(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    ~LuaTable()
    {
        _state.ReleaseRef(_ref, fromFinalizer: true);
    }

    internal int Reference => _ref;

    public bool IsAlive => _ref > 0 && !_state.IsDisposed;

    /// <summary>The table as print shows it (expanded two levels), so log calls given a table show its entries.</summary>
    public override string ToString()
    {
        if (!IsAlive) return "table (released)";
        IntPtr L = _state.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        try { return LuaValueText.Format(L, -1, LuaValueText.PrintDepth); }
        finally { lua_settop(L, top); }
    }

    /// <summary>A raw read of a field.</summary>
    public object? this[string key]
    {
        get
        {
            // Reading a released table gives null, whereas writing to one throws, so a write is
            // not silently lost.
            if (!IsAlive) return null;
            IntPtr L = _state.L;
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            LuaApi.PushString(L, key);
            lua_rawget(L, -2);
            object? v = LuaStack.ToAny(L, -1);
            lua_settop(L, top);
            return v;
        }
        set
        {
            if (!IsAlive) throw new ObjectDisposedException(nameof(LuaTable));
            IntPtr L = _state.L;
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            LuaApi.PushString(L, key);
            LuaStack.PushAny(L, value);
            lua_rawset(L, -3);
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// The index reaches Lua unchanged, so a sequence starts at 1, not 0.
    /// </summary>
    public object? this[long index]
    {
        get
        {
            if (!IsAlive) return null;
            IntPtr L = _state.L;
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            lua_rawgeti(L, -1, index);
            object? v = LuaStack.ToAny(L, -1);
            lua_settop(L, top);
            return v;
        }
    }

    /// <summary>
    /// For a table with gaps Lua may return any border, so entries at 1 and 3 with nil at 2 can
    /// give 1 or 3. A released table gives 0.
    /// </summary>
    public int Length
    {
        get
        {
            if (!IsAlive) return 0;
            IntPtr L = _state.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            int n = (int)lua_rawlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Calls the function stored in field <paramref name="name"/> with the given arguments.</summary>
    public object?[]? CallMember(string name, params object?[]? args)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaTable));
        IntPtr L = _state.L;
        int top = lua_gettop(L);
        _state.PushTraceback();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        // A null result means that the field is missing or holds no function, and nothing was
        // called. The table is not added to the arguments, so a function declared with a colon
        // needs it passed first.
        if (!_state.PushField(name) || lua_type(L, -1) != LUA_TFUNCTION) { lua_settop(L, top); return null; }
        int n = args?.Length ?? 0;
        for (int i = 0; i < n; i++) LuaStack.PushAny(L, args![i]);
        return _state.FinishCall(top, n);
    }

    /// <summary>Calls the table itself (its __call metamethod) with two numbers, as the frame events are fired.</summary>
    public void CallSelf(double a, double b)
    {
        IntPtr L = Begin();
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        // Only the numbers are counted: Lua inserts the table itself as the first argument of
        // __call, so the metamethod receives the table, a and b.
        Finish(L, 2);
    }

    public void CallSelf(double a)
    {
        IntPtr L = Begin();
        lua_pushnumber(L, a);
        Finish(L, 1);
    }

    public void CallSelf()
    {
        IntPtr L = Begin();
        Finish(L, 0);
    }

    /// <summary>
    /// Stack height carried from Begin to Finish; each Begin overwrites it.
    /// </summary>
    private int _top;

    private IntPtr Begin()
    {
        if (!IsAlive) throw new LuaException("attempt to call a released script table");
        _state.DrainPendingReleases();
        IntPtr L = _state.L;
        _top = lua_gettop(L);
        _state.PushTraceback();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return L;
    }

    private void Finish(IntPtr L, int nargs)
    {
        // Copied before the call, because the script may trigger CallSelf on this same table and
        // overwrite the field; the outer call still needs its own height.
        int top = _top;
        if (lua_pcall(L, nargs, 0, top + 1) != LUA_OK) _state.ThrowError(top);
        lua_settop(L, top);
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = LUA_NOREF;
        if (r > 0 && !_state.IsDisposed) _state.ReleaseRef(r, fromFinalizer: false);
        GC.SuppressFinalize(this);
    }
}
