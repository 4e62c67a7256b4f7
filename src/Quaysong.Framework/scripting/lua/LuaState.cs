using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Quaysong.Framework.Scripting.LuaApi;
using static Quaysong.Framework.Scripting.LuaStack;

namespace Quaysong.Framework.Scripting;

/// <summary>
/// One Lua 5.4 state (KeraLua's native library) with the binding runtime installed: the object
/// handle table, the class metatables, the error sentinel that entry points return and the
/// registry references of script functions held by the framework. Main thread only, except
/// that a script function's finaliser may queue its reference for release from any thread.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<IntPtr, LuaState> s_byKey = new();
    private static LuaState? s_last;

    // Entry points answer an error with this light userdata followed by the message;
    // the Lua-side wrapper of every bound function raises it.
    internal static readonly void* ErrorSentinel = NativeMemory.Alloc(1);

    private readonly KeraLua.Lua _lua;
    private readonly IntPtr _extraKey;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly Dictionary<Type, int> _metaByType = new();
    private readonly Dictionary<Type, int> _metaResolved = new();
    private readonly Dictionary<string, Type> _typesByName = new(StringComparer.Ordinal);
    private Type? _lastPushType;
    private int _lastPushMeta;
    private int _tracebackRef, _cacheRef, _runtimeRef, _defaultMetaRef, _typeMetaRef, _dictionaryMetaRef;
    private bool _disposed;
    private readonly int[] _valueMetaRefs = new int[(int)ValueKind.Count];

    internal readonly LuaObjects Objects = new();
    internal readonly LuaStringCache Strings = new();
    internal readonly LuaStringReads StringReads = new();
    internal readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> Delegates = new();
    private int _delegatePruneAt = 256;

    // A live delegate keeps its script function referenced, so the function's address cannot be
    // reused by another function while the entry can still be found.
    internal void RememberDelegate((IntPtr, Type) key, Delegate d)
    {
        Delegates[key] = new WeakReference<Delegate>(d);
        if (Delegates.Count < _delegatePruneAt) return;
        foreach (var k in Delegates.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList()) Delegates.Remove(k);
        _delegatePruneAt = Math.Max(256, Delegates.Count * 2);
    }
    internal readonly int Cookie;

    public LuaState() : this(LuaLibraries.Sandboxed) { }

    /// <summary>A state offering <paramref name="libraries"/> to its scripts (see <see cref="LuaLibraries"/>).</summary>
    public LuaState(LuaLibraries libraries)
    {
        Libraries = libraries;
        _lua = new KeraLua.Lua(openLibs: true);
        L = _lua.Handle;
        _extraKey = *(IntPtr*)(L - IntPtr.Size);
        if (_extraKey == IntPtr.Zero)
        {
            // KeraLua keeps its own object there; if a build of it ever stops doing so, use ours.
            _extraKey = (IntPtr)GCHandle.ToIntPtr(GCHandle.Alloc(this, GCHandleType.Weak));
            *(IntPtr*)(L - IntPtr.Size) = _extraKey;
        }
        Cookie = Random.Shared.Next(1, int.MaxValue);
        lock (s_gate) s_byKey[_extraKey] = this;
        s_last = this;
        LuaRuntime.Install(this);
        if (libraries == LuaLibraries.Sandboxed) LuaSandbox.Apply(this);
    }

    /// <summary>What the scripts of this state may reach.</summary>
    public LuaLibraries Libraries { get; }

    // luaL_loadbufferx's mode: text only in the sandbox (a malformed precompiled chunk is memory-unsafe).
    private static ReadOnlySpan<byte> TextMode => "t\0"u8;

    internal byte* ChunkMode(byte* text) => Libraries == LuaLibraries.Full ? null : text;

    /// <summary>The main thread's lua_State pointer.</summary>
    public IntPtr L { get; }

    /// <summary>KeraLua's view of the same state, for rarely used API calls.</summary>
    public KeraLua.Lua Lua => _lua;

    public bool IsDisposed => _disposed;

    /// <summary>Whether script code is running on this state now (a call into it, or a coroutine of it, has not returned).</summary>
    public bool IsRunning
    {
        get
        {
            if (_disposed) return false;
            // lua_getstack only writes the call-info pointer; the buffer is larger than any lua_Debug.
            byte* ar = stackalloc byte[512];
            return lua_getstack(L, 0, ar) != 0;
        }
    }

    /// <summary>Raised with the joined text of every <c>print</c> call (the host routes it to the log).</summary>
    public Action<string>? Print { get; set; }

    internal int TracebackRef { get => _tracebackRef; set => _tracebackRef = value; }
    internal int CacheRef { get => _cacheRef; set => _cacheRef = value; }
    internal int RuntimeRef { get => _runtimeRef; set => _runtimeRef = value; }
    internal int DefaultMetaRef { get => _defaultMetaRef; set => _defaultMetaRef = value; }
    internal int TypeMetaRef { get => _typeMetaRef; set => _typeMetaRef = value; }
    internal int DictionaryMetaRef { get => _dictionaryMetaRef; set => _dictionaryMetaRef = value; }

    /// <summary>Finds the managed state of a lua_State pointer (main thread or any coroutine of it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState Get(IntPtr L)
    {
        IntPtr key = *(IntPtr*)(L - IntPtr.Size);
        var s = s_last;
        if (s is not null && s._extraKey == key) return s;
        return Lookup(key);
    }

    private static LuaState Lookup(IntPtr key)
    {
        lock (s_gate)
        {
            if (s_byKey.TryGetValue(key, out var s)) { s_last = s; return s; }
        }
        throw new InvalidOperationException("no managed state for this lua_State");
    }

    // ---- running code -------------------------------------------------------------------

    /// <summary>Runs a chunk and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        return DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <summary>Loads and runs a chunk (source or precompiled) given as bytes.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ThrowIfDisposed();
        DrainPendingReleases();
        int top = lua_gettop(L);
        PushTraceback();
        LoadBuffer(chunk, chunkName);
        return FinishCall(top, 0);
    }

    /// <summary>Compiles a chunk and leaves the function on the stack; throws on a syntax error.</summary>
    internal void LoadBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        int nameLen = Encoding.UTF8.GetByteCount(chunkName);
        byte* name = stackalloc byte[nameLen + 2];
        name[0] = (byte)'@';
        Encoding.UTF8.GetBytes(chunkName, new Span<byte>(name + 1, nameLen));
        name[nameLen + 1] = 0;
        int status;
        fixed (byte* mode = TextMode)
        fixed (byte* p = chunk)
            status = luaL_loadbufferx(L, p == null ? name : p, (nuint)chunk.Length, name, ChunkMode(mode));
        if (status != LUA_OK)
        {
            string msg = ToStringAt(L, -1) ?? "error loading chunk";
            lua_pop(L, 1);
            throw new LuaException(msg);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushTraceback() => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    /// <summary>
    /// Runs the function above the traceback handler at <paramref name="baseTop"/>+1 with the
    /// arguments above it and returns its results; the stack is restored to <paramref name="baseTop"/>.
    /// </summary>
    internal object?[] FinishCall(int baseTop, int nargs)
    {
        int status = lua_pcall(L, nargs, LUA_MULTRET, baseTop + 1);
        if (status != LUA_OK) ThrowError(baseTop);
        int n = lua_gettop(L) - (baseTop + 1);
        object?[] results = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToAny(L, baseTop + 2 + i);
        lua_settop(L, baseTop);
        return results;
    }

    /// <summary>Turns the error value on top of the stack into a <see cref="LuaException"/> and restores the stack.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void ThrowError(int baseTop)
    {
        string text = ToStringAt(L, -1) ?? ("(error object is a " + TypeName(lua_type(L, -1)) + " value)");
        lua_settop(L, baseTop);
        throw MakeException(text);
    }

    internal static LuaException MakeException(string text)
    {
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }

    // ---- globals and dotted names -------------------------------------------------------

    /// <summary>
    /// Pushes the value at a dotted path such as "Game.Initialize" (raw reads, falling back to a
    /// protected read only for tables with a metatable). Returns false, with nothing pushed, when
    /// a part is missing.
    /// </summary>
    internal bool PushPath(ReadOnlySpan<char> path)
    {
        PushGlobals(L);
        while (true)
        {
            int dot = path.IndexOf('.');
            var part = dot < 0 ? path : path[..dot];
            if (!PushField(part)) return false;
            if (dot < 0) return true;
            path = path[(dot + 1)..];
        }
    }

    /// <summary>Replaces the table on top with its field <paramref name="key"/>; false (and nothing left) if absent.</summary>
    internal bool PushField(ReadOnlySpan<char> key) => PushFieldCore(key, null);

    /// <summary>As <see cref="PushField(ReadOnlySpan{char})"/>; a name given as a string object reuses its Lua string.</summary>
    internal bool PushField(string key) => PushFieldCore(key, key);

    private void PushKey(ReadOnlySpan<char> span, string? str)
    {
        if (str is not null) Strings.Push(L, str);
        else LuaApi.PushString(L, span);
    }

    private bool PushFieldCore(ReadOnlySpan<char> key, string? keyString)
    {
        int t = lua_type(L, -1);
        if (t != LUA_TTABLE && t != LUA_TUSERDATA) { lua_pop(L, 1); return false; }
        if (t == LUA_TTABLE)
        {
            PushKey(key, keyString);
            if (lua_rawget(L, -2) != LUA_TNIL) { lua_remove(L, -2); return true; }
            lua_pop(L, 1);
            if (lua_getmetatable(L, -1) == 0) { lua_pop(L, 1); return false; }
            lua_pop(L, 1);
        }
        // Indexing through metamethods can raise: do it inside a protected call.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _runtimeRef);
        PushUtf8(L, "index"u8);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_insert(L, -2);
        PushKey(key, keyString);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK || lua_type(L, -1) == LUA_TNIL) { lua_pop(L, 1); return false; }
        return true;
    }

    /// <summary>Reads a global (or dotted path) as a managed value.</summary>
    public object? GetValue(string path)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        object? v = PushPath(path) ? ToAny(L, -1) : null;
        lua_settop(L, top);
        return v;
    }

    /// <summary>Sets a global (or a field of an existing table by dotted path).</summary>
    public void SetValue(string path, object? value)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        int dot = path.LastIndexOf('.');
        if (dot < 0) PushGlobals(L);
        else if (!PushPath(path.AsSpan(0, dot)) || lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, top);
            throw new ArgumentException("no table at " + path[..dot]);
        }
        PushString(L, path.AsSpan(dot + 1));
        PushAny(L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>The script function at a dotted path, as a held reference, or null.</summary>
    public LuaFunction? GetFunction(string path)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        LuaFunction? f = null;
        if (PushPath(path) && lua_type(L, -1) == LUA_TFUNCTION)
        {
            f = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        lua_settop(L, top);
        return f;
    }

    /// <summary>Calls the function at a dotted path with the given arguments; null when there is no such function.</summary>
    public object?[]? CallPath(string path, params object?[]? args)
    {
        ThrowIfDisposed();
        int lastDot = path.LastIndexOf('.');
        if (lastDot > 0 && path.IndexOf('.') == lastDot) return CallMethod(path.AsSpan(0, lastDot), path.AsSpan(lastDot + 1), args);
        DrainPendingReleases();
        int top = lua_gettop(L);
        PushTraceback();
        if (!PushPath(path) || lua_type(L, -1) != LUA_TFUNCTION) { lua_settop(L, top); return null; }
        int n = args?.Length ?? 0;
        if (lua_checkstack(L, n + 2) == 0) { lua_settop(L, top); throw new LuaException("stack overflow"); }
        for (int i = 0; i < n; i++) PushAny(L, args![i]);
        return FinishCall(top, n);
    }

    /// <summary>Runs a full garbage-collection cycle.</summary>
    public void FullGC()
    {
        ThrowIfDisposed();
        lua_gc(L, LUA_GCCOLLECT, 0, 0, 0);
        DrainPendingReleases();
    }

    /// <summary>One incremental collection step (per frame).</summary>
    public void StepGC(int kb = 0)
    {
        ThrowIfDisposed();
        lua_gc(L, LUA_GCSTEP, kb, 0, 0);
    }

    public int MemoryKB => _disposed ? 0 : lua_gc(L, LUA_GCCOUNT, 0, 0, 0);

    /// <summary>Number of framework objects currently referenced by script userdata.</summary>
    public int LiveObjectCount => Objects.Count;

    // ---- references --------------------------------------------------------------------

    /// <summary>Releases a registry reference now (main thread) or queues it (finalisers).</summary>
    internal void ReleaseRef(int reference, bool fromFinalizer)
    {
        if (reference == LUA_NOREF || reference == LUA_REFNIL || _disposed) return;
        if (fromFinalizer) _pendingUnrefs.Enqueue(reference);
        else luaL_unref(L, LUA_REGISTRYINDEX, reference);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void DrainPendingReleases()
    {
        if (_pendingUnrefs.IsEmpty) return;
        while (_pendingUnrefs.TryDequeue(out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    internal int PendingReleaseCount => _pendingUnrefs.Count;

    // ---- class metatables ----------------------------------------------------------------

    internal int ValueMetaRef(ValueKind kind) => _valueMetaRefs[(int)kind];

    /// <summary>
    /// Picks up the scripts' value-type classes (globals Vector2, Vector3, Vector4, Quaternion, Color)
    /// as the metatables of value tables pushed from the framework.
    /// </summary>
    public void BindValueTypes()
    {
        ThrowIfDisposed();
        Span<string> names = ["Vector2", "Vector3", "Vector4", "Quaternion", "Color"];
        for (int k = 0; k < names.Length; k++)
        {
            if (_valueMetaRefs[k] > 0) luaL_unref(L, LUA_REGISTRYINDEX, _valueMetaRefs[k]);
            _valueMetaRefs[k] = 0;
            int top = lua_gettop(L);
            if (PushPath(names[k]) && lua_type(L, -1) == LUA_TTABLE) _valueMetaRefs[k] = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_settop(L, top);
        }
    }

    internal void SetMetatableFor(Type type, int metaRef)
    {
        _metaByType[type] = metaRef;
        _metaResolved.Clear();
        _lastPushType = null;
    }

    internal void RegisterTypeName(string fullName, Type type)
    {
        _typesByName[fullName] = type;
        int dot = fullName.LastIndexOf('.');
        if (dot >= 0) _typesByName.TryAdd(fullName[(dot + 1)..], type);
    }

    /// <summary>An exported type by its Lua name (full or short).</summary>
    public Type? FindExportedType(string name) => _typesByName.GetValueOrDefault(name);

    internal bool IsRegistered(Type type) => _metaByType.ContainsKey(type);

    /// <summary>The metatable reference for an object's runtime type: its own or the nearest registered base's.</summary>
    internal int MetaFor(Type type)
    {
        if (ReferenceEquals(type, _lastPushType)) return _lastPushMeta;
        if (!_metaResolved.TryGetValue(type, out int meta))
        {
            meta = _defaultMetaRef;
            for (var t = type; t is not null; t = t.BaseType)
            {
                if (_metaByType.TryGetValue(t, out int m)) { meta = m; break; }
            }
            if (meta == _defaultMetaRef && typeof(Type).IsAssignableFrom(type)) meta = _typeMetaRef;
            else if (meta == _defaultMetaRef && _dictionaryMetaRef != 0 && typeof(System.Collections.IDictionary).IsAssignableFrom(type)) meta = _dictionaryMetaRef;
            _metaResolved[type] = meta;
        }
        _lastPushType = type;
        _lastPushMeta = meta;
        return meta;
    }

    // ---- lifetime ---------------------------------------------------------------------

    internal void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaState), "the Lua state has been closed");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Finalisers of object userdata run inside lua_close and still look this state up.
        _lua.Dispose();
        lock (s_gate) s_byKey.Remove(_extraKey);
        if (ReferenceEquals(s_last, this)) s_last = null;
        Objects.Clear();
        Strings.Clear();
        Delegates.Clear();
        _pendingUnrefs.Clear();
    }

    internal static string TypeName(int luaType) => luaType switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}
