using static Quaysong.Framework.Scripting.LuaApi;

namespace Quaysong.Framework.Scripting;

/// <summary>
/// Collects the raw entry points of one exported class and hands them to the Lua-side class
/// builder, which wraps them (error values become Lua errors), merges the members of the
/// registered base class and places the class table under its full and short names.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaState _state;
    private readonly Type _type;
    private readonly string _fullName;
    private readonly int _spec;

    internal LuaClassBuilder(LuaState state, Type type, string fullName, string? baseFullName, bool noShortName)
    {
        _state = state;
        _type = type;
        _fullName = fullName;
        IntPtr L = state.L;
        lua_createtable(L, 0, 16);
        _spec = lua_gettop(L);
        SetString("full"u8, fullName);
        if (baseFullName is not null) SetString("base"u8, baseFullName);
        if (noShortName) { PushUtf8(L, "noshort"u8); lua_pushboolean(L, 1); lua_rawset(L, _spec); }
        PushUtf8(L, "type"u8);
        LuaStack.PushObjectRaw(L, state, type);
        lua_rawset(L, _spec);
        foreach (var sub in new[] { "methods", "mkinds", "getters", "setters", "statics", "skinds", "sgetters", "ssetters" })
        {
            LuaApi.PushString(L, sub);
            lua_createtable(L, 0, 0);
            lua_rawset(L, _spec);
        }
    }

    private void SetString(ReadOnlySpan<byte> key, string value)
    {
        PushUtf8(_state.L, key);
        LuaApi.PushString(_state.L, value);
        lua_rawset(_state.L, _spec);
    }

    private void Put(string table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        IntPtr L = _state.L;
        LuaApi.PushString(L, table);
        lua_rawget(L, _spec);
        LuaApi.PushString(L, name);
        lua_pushcfunction(L, fn);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    // 0 / 1 / -1 results through a variadic wrapper; 100 + 10 × arity + results through a wrapper
    // with exactly that many parameters (cheaper; used when only one signature exists).
    private void PutKind(string table, string name, int results, int arity)
    {
        IntPtr L = _state.L;
        int r = results < 0 ? -1 : Math.Min(results, 1);
        int kind = arity is >= 0 and <= 9 && r >= 0 ? 100 + arity * 10 + r : r;
        LuaApi.PushString(L, table);
        lua_rawget(L, _spec);
        LuaApi.PushString(L, name);
        lua_pushinteger(L, kind);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>An instance method; <paramref name="results"/> is 0, 1, or -1 for several (out parameters).</summary>
    /// <remarks><paramref name="arity"/>: the exact number of stack arguments (receiver included) when the method has one signature, else -1.</remarks>
    public void Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results, int arity = -1)
    {
        Put("methods", name, fn);
        PutKind("mkinds", name, results, arity);
    }

    public void StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results, int arity = -1)
    {
        Put("statics", name, fn);
        PutKind("skinds", name, results, arity);
    }

    public void Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put("getters", name, fn);
    public void Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put("setters", name, fn);
    public void StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put("sgetters", name, fn);
    public void StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put("ssetters", name, fn);

    /// <summary>Answers keys that name no member (receiver, key): a dictionary's entries.</summary>
    public void Item(delegate* unmanaged[Cdecl]<IntPtr, int> fn) => PutSpec("item"u8, fn);

    /// <summary>The length operator (#).</summary>
    public void Length(delegate* unmanaged[Cdecl]<IntPtr, int> fn) => PutSpec("len"u8, fn);

    private void PutSpec(ReadOnlySpan<byte> key, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        IntPtr L = _state.L;
        PushUtf8(L, key);
        lua_pushcfunction(L, fn);
        lua_rawset(L, _spec);
    }

    public void Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        IntPtr L = _state.L;
        PushUtf8(L, "ctor"u8);
        lua_pushcfunction(L, fn);
        lua_rawset(L, _spec);
    }

    /// <summary>Builds the class; returns the registry reference of its instance metatable.</summary>
    public int End()
    {
        IntPtr L = _state.L;
        int top = _spec - 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.RuntimeRef);
        PushUtf8(L, "class"u8);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_pushvalue(L, _spec);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) _state.ThrowError(top);
        int meta = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        _state.SetMetatableFor(_type, meta);
        _state.RegisterTypeName(_fullName, _type);
        return meta;
    }
}

public sealed unsafe partial class LuaState
{
    /// <summary>Starts the registration of an exported class (generated code calls this).</summary>
    public LuaClassBuilder BeginClass(Type type, string fullName, string? baseFullName, bool noShortName = false)
    {
        ThrowIfDisposed();
        return new LuaClassBuilder(this, type, fullName, baseFullName, noShortName);
    }

    /// <summary>Places an enum table (member name to number) under its full and short names.</summary>
    public void RegisterEnum(Type type, string fullName, string[] names, long[] values, bool noShortName = false)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, RuntimeRef);
        PushUtf8(L, "enum"u8);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        LuaApi.PushString(L, fullName);
        lua_createtable(L, 0, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            LuaApi.PushString(L, names[i]);
            lua_pushinteger(L, values[i]);
            lua_rawset(L, -3);
        }
        lua_pushboolean(L, noShortName ? 1 : 0);
        if (lua_pcall(L, 3, 0, 0) != LUA_OK) ThrowError(top);
        lua_settop(L, top);
        RegisterTypeName(fullName, type);
    }

    /// <summary>Registers a module table of C functions in package.loaded (and as a global when asked).</summary>
    internal void RegisterModule(string name, ReadOnlySpan<(string Name, IntPtr Fn)> functions, bool global)
    {
        int top = lua_gettop(L);
        lua_createtable(L, 0, functions.Length);
        foreach (var (fname, fn) in functions)
        {
            LuaApi.PushString(L, fname);
            lua_rawgeti(L, LUA_REGISTRYINDEX, RuntimeRef);
            PushUtf8(L, "wrapn"u8);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            lua_pushcfunction(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn);
            if (lua_pcall(L, 1, 1, 0) != LUA_OK) ThrowError(top);
            lua_rawset(L, -3);
        }
        SetLoaded(name, global);
        lua_settop(L, top);
    }

    /// <summary>Stores the value on top of the stack as package.loaded[name] (and global name); pops it.</summary>
    internal void SetLoaded(string name, bool global)
    {
        int v = lua_gettop(L);
        PushGlobals(L);
        PushUtf8(L, "package"u8);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            PushUtf8(L, "loaded"u8);
            lua_rawget(L, -2);
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                LuaApi.PushString(L, name);
                lua_pushvalue(L, v);
                lua_rawset(L, -3);
            }
        }
        if (global)
        {
            PushGlobals(L);
            LuaApi.PushString(L, name);
            lua_pushvalue(L, v);
            lua_rawset(L, -3);
        }
        lua_settop(L, v - 1);
    }
}
