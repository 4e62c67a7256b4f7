using GameCore;
using Quaysong.Engine;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Scripting.Modules;

namespace GameLogic;

/// <summary>
/// Owns the single Lua state: creates it with the libraries and bindings, runs the main entry,
/// keeps the per-frame driver, hosts the script tasks and offers the calls into the scripts by
/// name. Every call is skipped silently while the host is not usable.
/// </summary>
public sealed class LuaManager : FerroxSingleton<LuaManager>
{
    /// <summary>The scripts' profiler module (required as a table by <see cref="AttachProfiler"/>).</summary>
    public const string ProfilerModule = "Base.Profiler";

    /// <summary>The game's compiled protocol schema (a descriptor set), relative to the data folders.</summary>
    public const string ProtoSchemaFile = "proto/game.pb";

    public LuaState? luaState;
    public LuaLoader? luaLoader;
    public LuaLooper? luaLooper;
    public LuaTable? profiler;

    /// <summary>Creates the loader and the state (the one prepared ahead when there is one), opens pb and cjson, binds the classes and the task helpers.</summary>
    public void InitLua()
    {
        if (luaState is not null) Close();
        // Script errors caught by the engine (lifecycles, listeners, tasks) take the common shape.
        Debug.ExceptionReporter ??= ScriptErrors.ReportFromEngine;
        luaLoader = new LuaLoader();
        var libraries = ScriptLibraries();
        luaState = LuaStatePreparation.Take(libraries) ?? LuaStatePreparation.Build(libraries);
        LoadProtoSchema(luaState);
        LuaTasks.Register(luaState, this);
    }

    /// <summary>
    /// Starts building the next script state on a worker thread, so the frame that starts the scripts
    /// finds it ready (<see cref="InitLua"/> takes it). Run when the road begins: the update screen
    /// takes far longer than the build.
    /// </summary>
    [LuaIgnore]
    public static void PrepareState()
    {
        LuaStatePreparation.Start(ScriptLibraries(quiet: true));
        // The schema as it is now; the update screen prepares it again if the update brings a new one.
        PrepareProtoSchema();
    }

    // Scripts arrive from the content server: the sandbox unless a development setting opens the rest.
    private static LuaLibraries ScriptLibraries(bool quiet = false)
    {
        if (!FrameworkSettings.Current.GetBool(SettingKeys.LuaToolLibraries, false)) return LuaLibraries.Sandboxed;
        if (!quiet) BaseLogger.LogWarning("LuaManager: the development setting " + SettingKeys.LuaToolLibraries + " opens the whole Lua standard library to the scripts");
        return LuaLibraries.Full;
    }

    // The schema the content build ships: the updated copy first, else the packaged one.
    private static string? ProtoSchemaPath()
    {
        foreach (var root in new[] { AppConst.PersistentDataPath, AppConst.StreamPath })
        {
            if (string.IsNullOrEmpty(root)) continue;
            string path = Path.Combine(root, ProtoSchemaFile);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// Builds the protocol schema on a worker thread once the resources are final (the update pass
    /// succeeded), so the frame that starts the scripts does not parse it; <see cref="InitLua"/>
    /// takes the result when the file is still the one read.
    /// </summary>
    [LuaIgnore]
    public static void PrepareProtoSchema() => ProtoSchemaPreparation.Start(ProtoSchemaPath());

    private static void LoadProtoSchema(LuaState state)
    {
        if (ProtoSchemaPath() is { } path)
        {
            if (ProtoSchemaPreparation.Take(path) is { } prepared)
            {
                LuaPb.LoadPrepared(state, prepared);
                return;
            }
            try
            {
                LuaPb.LoadDescriptorSet(state, File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                BaseLogger.LogError("LuaManager: the protocol schema " + path + " does not load: " + e.Message);
            }
        }
    }

    /// <summary>File mode's folder: the sources' script folder in development mode, else the data folder's raw scripts.</summary>
    public static string ScriptFolder() =>
        DevelopmentSwitch.IsOn && ResMgr.DevelopmentContent.FindSourceFolder() is { } source
            ? Path.Combine(source, ResMgr.DevelopmentContent.ScriptFolderName).Replace('\\', '/')
            : AppConst.GameResRealPath + "/~Lua";

    /// <summary>Search path (file mode), state start, "Main.lua" and <c>Main</c>, per-frame driver.</summary>
    public void InitStart()
    {
        if (luaState is null) throw new InvalidOperationException("InitLua has not run");
        if (!AppConst.luaBundleMode) AddSearchPath(ScriptFolder());
        luaState.Start();
        StartMain();
        StartLooper();
    }

    private void StartMain()
    {
        luaState!.DoFile("Main.lua");
        using var main = luaState.GetFunction("Main");
        main?.Call();
    }

    private void StartLooper()
    {
        var existing = gameObject.GetComponent<LuaLooper>();
        if (existing is not null)
        {
            existing.Release();
            DestroyImmediate(existing);
        }
        luaLooper = gameObject.AddComponent<LuaLooper>();
        luaLooper.luaState = luaState;
    }

    public bool CanUseLua() => luaState is { IsDisposed: false } && luaLoader is not null && EngineObject.IsAlive(luaLooper);

    // The state is not thread-safe: a call from a worker thread would corrupt it.
    private static void RequireMainThread()
    {
        if (!Quaysong.Engine.MainThread.IsMainThread)
            throw new InvalidOperationException("scripts are called on the main thread only; hand the work over with ThreadManager.QueueOnMainThread");
    }

    public object?[]? DoFile(string filename)
    {
        if (!CanUseLua()) return null;
        RequireMainThread();
        return luaState!.DoFile(filename);
    }

    /// <summary>Calls the global function at a dotted name (for example "Game.Initialize"); null for an unknown name.</summary>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        if (!CanUseLua()) return null;
        RequireMainThread();
        return luaState!.CallPath(funcName, args);
    }

    /// <summary><c>module.func(args)</c> without building the dotted name.</summary>
    [LuaIgnore]
    public object?[]? CallModuleFunction(string module, string func, object?[]? args)
    {
        if (!CanUseLua()) return null;
        RequireMainThread();
        return luaState!.CallMethod(module, func, args);
    }

    /// <summary>Runs the file, then calls the global function with no arguments (needs a created state only).</summary>
    public void CallLuaFunction(string Path, string FunctionName)
    {
        if (luaState is null) throw new InvalidOperationException("no Lua state");
        luaState.DoFile(Path);
        using var f = luaState.GetFunction(FunctionName);
        f?.Call();
    }

    public void AddSearchPath(string path)
    {
        if (luaState is null || luaLoader is null) return;
        luaLoader.AddSearchPath(path);
        BaseLogger.LogFormat("AddSearchPath:{0}", path);
    }

    public void RemoveSearchPath(string path)
    {
        if (luaState is null || luaLoader is null) return;
        luaLoader.RemoveSearchPath(path);
        BaseLogger.LogFormat("RemoveSearchPath:{0}", path);
    }

    public void LuaGC()
    {
        if (!CanUseLua()) return;
        luaState!.FullGC();
    }

    public void AttachProfiler()
    {
        if (profiler is not null || luaState is null) return;
        profiler = luaState.RequireTable(ProfilerModule) ?? throw new LuaException("module '" + ProfilerModule + "' is not a table");
        profiler.CallMember("start", profiler);
    }

    public void DetachProfiler()
    {
        if (profiler is null) return;
        try
        {
            if (profiler.IsAlive) profiler.CallMember("stop", profiler);
        }
        finally
        {
            profiler.Dispose();
            profiler = null;
            LuaProfiler.Clear();
        }
    }

    /// <summary>Tears down: driver, state (every reference it held), loader. Calls are skipped afterwards.</summary>
    public void Close()
    {
        StopAllCoroutines();
        if (luaLooper is not null)
        {
            luaLooper.Release();
            if (EngineObject.IsAlive(luaLooper)) Destroy(luaLooper);
        }
        profiler?.Dispose();
        var state = luaState;
        // Closed from inside one of its own calls (a script resetting the host): closing it now would pull
        // the state from under the running script. It is closed at the start of the next frame instead.
        if (state is { IsRunning: true }) Quaysong.Engine.MainThread.Post(state.Dispose);
        else state?.Dispose();
        luaLoader?.Dispose();
        luaLooper = null;
        luaState = null;
        luaLoader = null;
        profiler = null;
    }

    public void Reset() => Close();

    protected override void OnDestroy() => Close();
}
