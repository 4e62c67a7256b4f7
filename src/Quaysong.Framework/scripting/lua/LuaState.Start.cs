using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using GameCore;
using static Quaysong.Framework.Scripting.LuaApi;

namespace Quaysong.Framework.Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>The binding layer's base scripts (value types, event objects), run by <see cref="Start"/>.</summary>
    public const string BaseScript = "Base/Init";

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool Started { get; private set; }

    /// <summary>Logs "LuaState start", runs the base scripts through the current file service and picks up the value types.</summary>
    public void Start()
    {
        ThrowIfDisposed();
        BaseLogger.Log("LuaState start");
        DoFile(BaseScript);
        BindValueTypes();
        Started = true;
    }

    /// <summary>Runs a script read through the current file service; "cannot open" when it does not exist.</summary>
    public object?[] DoFile(string fileName)
    {
        ThrowIfDisposed();
        var bytes = ReadChunk(fileName);
        return DoBuffer(bytes, ChunkName(fileName));
    }

    internal static byte[] ReadChunk(string fileName)
    {
        var files = LuaFileUtils.Instance;
        var bytes = files?.ReadFile(fileName);
        if (bytes is null)
        {
            string tried = files?.FindFileError(fileName) ?? "\n\tno file service";
            throw new LuaException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "cannot open {0}: No such file or directory", fileName) + tried);
        }
        return bytes;
    }

    internal static string ChunkName(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";

    /// <summary>Calls <c>module.func(args)</c> with raw lookups; null when there is no such function.</summary>
    public object?[]? CallMethod(ReadOnlySpan<char> module, ReadOnlySpan<char> func, object?[]? args)
    {
        ThrowIfDisposed();
        DrainPendingReleases();
        int top = lua_gettop(L);
        PushTraceback();
        PushGlobals(L);
        if (!PushField(module) || !PushField(func) || lua_type(L, -1) != LUA_TFUNCTION) { lua_settop(L, top); return null; }
        return CallPushed(top, args);
    }

    /// <summary>Calls <c>module.func(args)</c>; the names' Lua strings are reused between calls.</summary>
    public object?[]? CallMethod(string module, string func, object?[]? args)
    {
        ThrowIfDisposed();
        DrainPendingReleases();
        int top = lua_gettop(L);
        PushTraceback();
        PushGlobals(L);
        if (!PushField(module) || !PushField(func) || lua_type(L, -1) != LUA_TFUNCTION) { lua_settop(L, top); return null; }
        return CallPushed(top, args);
    }

    private object?[] CallPushed(int top, object?[]? args)
    {
        int n = args?.Length ?? 0;
        if (lua_checkstack(L, n + 2) == 0) { lua_settop(L, top); throw new LuaException("stack overflow"); }
        for (int i = 0; i < n; i++) LuaStack.PushAny(L, args![i]);
        return FinishCall(top, n);
    }

    /// <summary>Requires a module and returns what it returned as a table (null if it is not one).</summary>
    public LuaTable? RequireTable(string module)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        PushTraceback();
        PushGlobals(L);
        if (!PushField("require")) { lua_settop(L, top); throw new LuaException("require is not available"); }
        LuaApi.PushString(L, module);
        if (lua_pcall(L, 1, 1, top + 1) != LUA_OK) ThrowError(top);
        LuaTable? t = lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX)) : null;
        lua_settop(L, top);
        return t;
    }

    /// <summary>Makes <c>require</c> and <c>dofile</c> read through the current file service.</summary>
    internal void InstallLoaders()
    {
        const string chunk = """
            local searcher, loadchunk, wrapn = ...
            local searchers = package.searchers
            table.insert(searchers, 2, wrapn(searcher))
            local load = wrapn(loadchunk)
            function dofile(name) return load(name)() end
            """;
        int top = lua_gettop(L);
        LoadBuffer(Encoding.UTF8.GetBytes(chunk), "loaders");
        lua_pushcfunction(L, &Searcher);
        lua_pushcfunction(L, &LoadChunk);
        lua_rawgeti(L, LUA_REGISTRYINDEX, RuntimeRef);
        PushUtf8(L, "wrapn"u8);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        if (lua_pcall(L, 3, 0, 0) != LUA_OK) ThrowError(top);
        lua_settop(L, top);
    }

    /// <summary>package.searchers entry: the chunk from the file service, or the places tried.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(IntPtr L)
    {
        try
        {
            string name = (LuaStack.CheckString(L, 1) ?? "").Replace('.', '/');
            var files = LuaFileUtils.Instance;
            var bytes = files?.ReadFile(name);
            if (bytes is null)
            {
                LuaStack.PushString(L, files?.FindFileError(name) ?? "\n\tno file service");
                return 1;
            }
            var s = Get(L);
            s.LoadBufferOn(L, bytes, ChunkName(name));
            LuaStack.PushString(L, name);
            return 2;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "require");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadChunk(IntPtr L)
    {
        try
        {
            string name = LuaStack.CheckString(L, 1) ?? throw new LuaArgumentException("bad argument #1 (file name expected)");
            var bytes = ReadChunk(name);
            Get(L).LoadBufferOn(L, bytes, ChunkName(name));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "dofile");
        }
    }

    /// <summary>Compiles a chunk onto the stack of <paramref name="L"/> (which may be a coroutine).</summary>
    private void LoadBufferOn(IntPtr L, byte[] chunk, string chunkName)
    {
        int nameLen = Encoding.UTF8.GetByteCount(chunkName);
        byte* name = stackalloc byte[nameLen + 2];
        name[0] = (byte)'@';
        Encoding.UTF8.GetBytes(chunkName, new Span<byte>(name + 1, nameLen));
        name[nameLen + 1] = 0;
        int status;
        fixed (byte* mode = TextMode)
        fixed (byte* p = chunk) status = luaL_loadbufferx(L, p == null ? name : p, (nuint)chunk.Length, name, ChunkMode(mode));
        if (status != LUA_OK)
        {
            string msg = LuaStack.ToStringAt(L, -1) ?? "error loading chunk";
            lua_pop(L, 1);
            throw new LuaException(msg);
        }
    }
}
