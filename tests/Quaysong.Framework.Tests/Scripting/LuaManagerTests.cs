/*
 * Follows LuaManager through its whole life: calls before a start, preparing a state ahead of
 * time, loading files, calling functions, resetting, rebuilding and the per-frame services scripts
 * rely on. A start has two steps, InitLua and then InitStart, which the fixture's StartLua does
 * together. Scripts and settings that matter at startup have to be in place before that call.
 * Results are checked through returned values, Lua globals and the captured log.
 */
using Quaysong.Framework.Platform;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Scripting;

public sealed class LuaManagerTests : IDisposable
{
    private readonly LuaHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Calls_before_start_and_search_paths_without_a_state_do_nothing()
    {
        // A call that comes too early gives null and must not create the manager as a side effect,
        // which the next line checks.
        Assert.Null(Util.CallMethod("Game", "Initialize"));
        Assert.False(LuaManager.HasInstance);
        var mgr = global::App.LuaMgr;
        mgr.AddSearchPath("/nowhere");
        Assert.Null(mgr.DoFile("Main.lua"));
        Assert.Null(mgr.CallFunction("Game.Initialize"));
        mgr.LuaGC();
        Assert.False(mgr.CanUseLua());
        // InitLua alone is not enough: until InitStart has run, the manager reports itself
        // unusable and calls are still skipped.
        mgr.InitLua();
        Assert.False(mgr.CanUseLua());
        Assert.Null(Util.CallMethod("Game", "Initialize"));
        // Nothing at all may be logged, not even the "AddSearchPath:" line that a real start
        // writes.
        Assert.Empty(_f.Log.Lines);
    }

    [Fact]
    public void A_state_prepared_on_a_worker_is_the_one_the_scripts_start_in()
    {
        // Preparing only builds a state in the background; the manager does not exist yet and
        // nothing has been logged.
        LuaManager.PrepareState();
        Assert.False(LuaManager.HasInstance);
        Assert.Empty(_f.Log.Lines);
        var mgr = _f.StartLua();
        Assert.True(mgr.CanUseLua());
        Assert.Contains(_f.Log.Texts("info"), t => t == "main    1");
        // Taken once: the next start builds its own.
        Assert.Null(LuaStatePreparation.Take(LuaLibraries.Sandboxed));
        // The state in use must be complete, native modules such as pb included.
        Assert.Equal("function", mgr.luaState!.DoString("return type(require('pb').type)")[0]);
    }

    [Fact]
    public void A_state_prepared_for_other_libraries_is_not_taken()
    {
        LuaStatePreparation.Start(LuaLibraries.Full);
        // The library set must match. A state with the full set is not handed to a caller that
        // asked for the sandboxed one.
        Assert.Null(LuaStatePreparation.Take(LuaLibraries.Sandboxed));
        LuaStatePreparation.Start(LuaLibraries.Sandboxed);
        // Whoever takes a prepared state owns it, hence the using.
        using var state = LuaStatePreparation.Take(LuaLibraries.Sandboxed);
        Assert.NotNull(state);
        Assert.False(state!.IsDisposed);
        Assert.Equal("table", state.DoString("return type(require('cjson'))")[0]);
    }

    [Fact]
    public void Start_runs_main_and_the_initial_list_is_read()
    {
        var mgr = _f.StartLua();
        Assert.True(mgr.CanUseLua());
        Assert.True(_f.Log.Contains("info", "AddSearchPath:" + AppConst.GameResRealPath + "/~Lua"));
        Assert.True(_f.Log.Contains("info", "LuaState start"));
        Assert.Contains(_f.Log.Texts("info"), t => t == "main    1");
        Assert.Equal(new[] { "Logic/Game", "Logic/SocketManager" }, mgr.luaLoader!.list);
    }

    [Fact]
    public void Files_load_with_or_without_lua_and_missing_ones_name_the_places_tried()
    {
        // The counter n reads the previous Game table, so it tells how often the file has run.
        // Three DoFile calls below bring it to 3, and two requires add only one more, which gives
        // the 4 at the end.
        _f.Write("Logic/Game.lua", "Game = { n = (Game and Game.n or 0) + 1 } function Game.Initialize(a, b) return 'init', a, b end return 7");
        var mgr = _f.StartLua();
        Assert.Equal(7L, mgr.DoFile("Logic/Game")![0]);
        Assert.Equal(7L, mgr.DoFile("Logic/Game.lua")![0]);
        // The C# int 1 comes back as 1L, because Lua integers are returned as long.
        Assert.Equal(new object?[] { "init", 1L, "x" }, Util.CallMethod("Game", "Initialize", 1, "x"));
        // A function the scripts replace is the one called next time.
        mgr.luaState!.DoString("local old = Game.Initialize Game.Initialize = function(...) return 'again', ... end");
        // The function is looked up by name at each call, so the replacement takes effect at once;
        // once it is set to nil, the call gives null instead of failing.
        Assert.Equal(new object?[] { "again", 2L }, Util.CallMethod("Game", "Initialize", 2));
        mgr.luaState.DoString("Game.Initialize = nil");
        Assert.Null(Util.CallMethod("Game", "Initialize"));
        mgr.DoFile("Logic/Game");
        // Missing arguments arrive as nil but still count as results, so three values return.
        Assert.Equal(new object?[] { "init", null, null }, mgr.CallFunction("Game.Initialize"));
        Assert.Null(mgr.CallFunction("Game.Missing"));
        var e = Assert.Throws<LuaException>(() => mgr.DoFile("Logic/Nope"));
        // DoFile differs from CallFunction here: a missing file raises and lists the paths tried,
        // while a missing function just gives null.
        Assert.StartsWith("cannot open Logic/Nope: No such file or directory\n\tno file '", e.Message);
        Assert.Contains("~Lua/Logic/Nope.lua'", e.Message);
        // require reads through the same loader ("." becomes "/") and caches the module.
        Assert.Equal(4L, mgr.luaState!.DoString("require('Logic.Game') require('Logic.Game') return Game.n")[0]);
    }

    [Fact]
    public void A_call_from_a_worker_thread_is_refused()
    {
        _f.StartLua();
        Exception? caught = null;
        // The exception is caught on the worker itself, since one that escaped a thread would end
        // the test process. Join makes sure caught is set before it is read.
        var worker = new Thread(() => caught = Record.Exception(() => Util.CallMethod("_G", "Main")));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("main thread", caught!.Message);
    }

    [Fact]
    public void Script_errors_carry_message_and_traceback()
    {
        _f.Write("Logic/Bad.lua", "function Explode()\n  local t = nil\n  return t.field\nend");
        var mgr = _f.StartLua();
        mgr.DoFile("Logic/Bad");
        // Global functions are reached through "_G", the table Lua keeps its globals in.
        var e = Assert.Throws<LuaException>(() => Util.CallMethod("_G", "Explode"));
        Assert.Contains("Logic/Bad.lua:3: attempt to index a nil value", e.LuaMessage);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("Logic/Bad.lua:3: in function", e.LuaTraceback);
    }

    [Fact]
    public void Reset_makes_calls_skip_and_a_new_start_runs_main_again()
    {
        var mgr = _f.StartLua();
        // A handle kept across the reset must report itself dead, since the state it points into
        // is gone.
        var held = mgr.luaState!.GetFunction("Main")!;
        mgr.Reset();
        Assert.False(mgr.CanUseLua());
        Assert.Null(mgr.DoFile("Main.lua"));
        Assert.Null(Util.CallMethod("_G", "Main"));
        Assert.False(held.IsAlive);
        _f.StartLua();
        // A value of 1, not 2, shows that Main ran in a fresh state. The log below agrees: "main
        // 1" appears twice.
        Assert.Equal(1L, mgr.luaState!.GetValue("MainRuns"));
        Assert.Equal(2, _f.Log.Texts("info").Count(t => t == "main    1"));
    }

    [Fact]
    public void A_script_that_resets_or_rebuilds_the_host_from_inside_a_call_keeps_running()
    {
        // Both functions take away the state they are running in and then return a value, which
        // only arrives if that state outlives the call.
        _f.Write("Logic/Restart.lua", """
            Restart = {}
            function Restart.Close() LuaManager.Instance:Reset() return 'after close' end
            function Restart.Rebuild() App.LuaMgr:InitLua() App.LuaMgr:InitStart() return 'after rebuild' end
            """);
        var mgr = _f.StartLua();
        mgr.DoFile("Logic/Restart");
        var first = mgr.luaState!;
        Assert.Equal(new object?[] { "after close" }, mgr.CallFunction("Restart.Close"));
        // The manager stops accepting calls at once, even though the old state is only required to
        // be gone after the next step.
        Assert.False(mgr.CanUseLua());
        // One frame gives the manager the chance to dispose the old state when no call is running
        // in it any more.
        _f.Host.Step(1);
        Assert.True(first.IsDisposed);

        _f.StartLua();
        mgr.DoFile("Logic/Restart");
        var second = mgr.luaState!;
        Assert.Equal(new object?[] { "after rebuild" }, mgr.CallFunction("Restart.Rebuild"));
        Assert.True(mgr.CanUseLua());
        // Inside the call the manager already moved to a new state, while the result still came
        // from the old one.
        Assert.NotSame(second, mgr.luaState);
        _f.Host.Step(1);
        Assert.True(second.IsDisposed);
        // Disposing the old state must not disturb the new one, where Main ran once.
        Assert.Equal(1L, mgr.luaState!.GetValue("MainRuns"));
    }

    [Fact]
    public void Framework_classes_are_reachable_by_short_name_namespace_and_singleton_instance()
    {
        var mgr = _f.StartLua();
        // Each class is compared under its short and its namespaced name. Equality matters more
        // than presence, as two separate tables for one class would not share what scripts add to
        // them.
        var r = mgr.luaState!.DoString("""
            return LuaManager == GameLogic.LuaManager, LuaManager.Instance == App.LuaMgr, LuaManager.Instance:CanUseLua(),
              ResourcesManager == GameLogic.ResourcesManager, ResMgr.ResourcesManager ~= ResourcesManager,
              AppConst.luaBundleMode, GameCore.LogLevel.Off, ResUpdate.ResourcesUpdateState ~= nil, LuaLoader ~= nil,
              Util.CallMethod ~= nil, LuaHelper.GetType('GameLogic.LuaManager') == typeof(LuaManager),
              GameCore.FileToCRC32 ~= nil and GameCore.FileToCRC32 == FileToCRC32, GameCore.SimplePool == SimplePool,
              GameLogic.SceneController ~= nil and GameLogic.SceneController == SceneController, LanguageText ~= nil
            """);
        // The results follow the order of the expressions above; the false is luaBundleMode and
        // the enum value arrives as the plain integer 6.
        Assert.Equal(new object?[] { true, true, true, true, true, false, 6L, true, true, true, true, true, true, true, true }, r);
    }

    [Fact]
    public void The_shipped_protocol_schema_is_loaded_and_json_is_there()
    {
        // The schema has to lie in the stream path before StartLua, because the manager loads it
        // while starting. The script then uses game.Inner without loading anything itself.
        string path = Path.Combine(AppConst.StreamPath, LuaManager.ProtoSchemaFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Google.Protobuf.MessageExtensions.ToByteArray(PbTests.Schema()));
        var mgr = _f.StartLua();
        var r = mgr.luaState!.DoString("""
            local pb, cjson = require "pb", require "cjson"
            local t = pb.decode("game.Inner", pb.encode("game.Inner", { id = 5 }))
            return t.id, cjson.encode({ ok = true }), require("cjson.safe").decode("[") == nil
            """);
        Assert.Equal(new object?[] { 5L, "{\"ok\":true}", true }, r);
    }

    [Theory]
    [InlineData("Logic/Game", true, "Logic%Game%64")]
    [InlineData("Logic/Game", false, "Logic%Game")]
    [InlineData("Main.lua", true, "Main%64")]
    [InlineData("UI/Panels/Login.lua", false, "UI%Panels%Login")]
    public void Bundle_mode_asset_names(string file, bool is64, string asset)
    {
        // The extension is dropped, each "/" becomes "%", and "%64" is added when is64 is set:
        // Logic/Game gives Logic%Game%64.
        Assert.Equal(asset, LuaLoader.AssetNameOf(file, is64));
    }

    [Fact]
    public void Bundle_mode_reads_text_assets_through_the_resource_facade()
    {
        var asked = new List<string>();
        // Stands in for the bundles, keyed by asset name. The scripts carry the "%64" ending,
        // while the InitLuas list does not.
        var files = new Dictionary<string, string>
        {
            ["InitLuas"] = "Logic/Game",
            ["Main%64"] = "function Main() FromBundle = true end",
            ["Logic%Game%64"] = "return 'game'",
        };
        // The real base scripts are needed for a start, so they are offered under their bundle
        // names: a file X.lua becomes Base%X%64.
        foreach (var f in Directory.GetFiles(Path.Combine(_f.LuaFolder, "Base")))
            files["Base%" + Path.GetFileNameWithoutExtension(f) + "%64"] = File.ReadAllText(f);
        // Every name is recorded, found or not, and an unknown one gives null, which DoFile later
        // turns into an error naming the asset.
        LuaScriptAssets.LoadText = name => { asked.Add(name); return files.TryGetValue(name, out var t) ? new TextResource(name, t) : null; };
        // Must be set before the start, since it decides whether scripts come from the folder or
        // from the assets.
        AppConst.luaBundleMode = true;
        var mgr = _f.StartLua();
        Assert.Equal(true, mgr.luaState!.GetValue("FromBundle"));
        Assert.Equal("game", mgr.DoFile("Logic/Game.lua")![0]);
        Assert.Contains("Main%64", asked);
        Assert.Contains("Logic%Game%64", asked);
        // No folder is searched in this mode, so the line that a folder start logs must be absent.
        Assert.DoesNotContain(_f.Log.Lines, l => l.Text.StartsWith("AddSearchPath", StringComparison.Ordinal));
        var e = Assert.Throws<LuaException>(() => mgr.DoFile("Logic/None"));
        Assert.Contains("Logic%None%64", e.Message);
    }

    [Fact]
    public void Beats_fire_each_frame_with_durations_and_fixed_steps()
    {
        // The second argument of Add is passed to the listener as its first, which is how Seen
        // arrives as self. The failing listener is there to show that one error does not stop the
        // beats.
        _f.Write("Main.lua", """
            function Main()
              Seen = { u = 0, l = 0, f = 0 }
              UpdateBeat:Add(function(dt, udt) Seen.u = Seen.u + 1 Seen.dt = dt Seen.udt = udt end)
              LateUpdateBeat:Add(function(self) self.l = self.l + 1 end, Seen)
              FixedUpdateBeat:Add(function(fdt) Seen.f = Seen.f + 1 Seen.fdt = fdt end)
              UpdateBeat:Add(function() error('listener fails') end)
            end
            """);
        var mgr = _f.StartLua();
        // Three frames of 0.05 seconds, so the update and late update counters must both reach 3.
        _f.Host.Step(3, 0.05f);
        var r = mgr.luaState!.DoString("return Seen.u, Seen.l, Seen.dt, Seen.udt, Seen.f > 0, Seen.fdt");
        Assert.Equal(3L, r[0]);
        Assert.Equal(3L, r[1]);
        Assert.Equal(0.05, (double)r[2]!, 4);
        Assert.Equal(0.05, (double)r[3]!, 4);
        // Only "more than none" is checked for fixed steps, as their number depends on the
        // engine's fixed step and not on the frame count.
        Assert.Equal(true, r[4]);
        // The engine's float is widened to double on the way through Lua, so four decimals are
        // compared instead of exact equality.
        Assert.Equal(Time.fixedDeltaTime, (double)r[5]!, 4);
        Assert.True(_f.Log.Contains("info", "listener fails"));
    }

    [Fact]
    public void Task_helpers_wait_on_the_engine_clock()
    {
        // Three tasks share one log: a chain through each kind of wait, one stopped before its 0.1
        // seconds are over, and one run by the engine through WrapLuaCoroutine, where yielding a
        // number waits that many seconds.
        _f.Write("Main.lua", """
            function Main()
              Log = {}
              local function note(s) Log[#Log + 1] = s end
              StartCoroutine(function()
                note('start') Yield() note('frame') WaitSeconds(1) note('second')
                WaitFrameEnd() note('eof') WaitPhysicsStep() note('fixed')
              end)
              Stopped = StartCoroutine(function() WaitSeconds(0.1) note('never') end)
              StopCoroutine(Stopped)
              LuaManager.Instance:StartCoroutine(WrapLuaCoroutine(function()
                note('wrapped') coroutine.yield(0.5) note('wrapped later')
              end))
            end
            """);
        var mgr = _f.StartLua();
        string Log() => (string)mgr.luaState!.DoString("return table.concat(Log, ',')")[0]!;
        // Each task runs up to its first wait as soon as it is started, so both entries exist
        // before any frame.
        Assert.Equal("start,wrapped", Log());
        // One frame ends the Yield. The one second wait starts here, at 0.1 seconds, and so ends
        // at about 1.1.
        _f.Host.Step(1, 0.1f);
        Assert.Equal("start,wrapped,frame", Log());
        // The clock is now near 0.7: past the wrapped task's 0.5 seconds, but short of 1.1.
        _f.Host.Engine.StepSeconds(0.6f, 0.1f);
        Assert.Equal("start,wrapped,frame,wrapped later", Log());
        _f.Host.Engine.StepSeconds(0.6f, 0.1f);
        // Near 1.3 the long wait is over. Only the start is compared, because the physics step may
        // or may not have come yet; two more frames settle that below.
        Assert.StartsWith("start,wrapped,frame,wrapped later,second,eof", Log());
        _f.Host.Step(2, 0.1f);
        Assert.Equal("start,wrapped,frame,wrapped later,second,eof,fixed", Log());
        // The main chunk is not a coroutine and cannot be suspended, so waiting there raises an
        // error.
        var e = Assert.Throws<LuaException>(() => mgr.luaState!.DoString("WaitSeconds(1)"));
        Assert.Contains("inside a task", e.Message);
    }

    [Fact]
    public void Helpers_and_profiler()
    {
        // The profiler hooks calls through debug, which only the development setting opens.
        FrameworkSettings.Current = _f.Host.Settings.With(SettingKeys.LuaToolLibraries, "true");
        var mgr = _f.StartLua();
        Assert.Equal(typeof(LuaManager), LuaHelper.GetType("GameLogic.LuaManager"));
        Assert.Null(LuaHelper.GetType("GameLogic.Nope"));
        // The second payload is two bytes, the first of them zero; a length of 2 shows that it is
        // not cut at the zero.
        mgr.luaState!.DoString("LuaHelper.OnJsonCallFunc('{}', function(s) Got = s end) LuaHelper.OnCallLuaFunc('\\0\\1', function(b) Len = #b end)");
        Assert.Equal("{}", mgr.luaState.GetValue("Got"));
        Assert.Equal(2L, mgr.luaState.GetValue("Len"));
        Assert.True(_f.Log.Contains("warning", "OnJsonCallback data:>>{} lenght:>>2"));
        Assert.True(_f.Log.Contains("warning", "OnCallLuaFunc length:>>2"));
        mgr.AttachProfiler();
        // Gives the profiler ten calls to record, so the empty samples below show that detaching
        // clears them.
        mgr.luaState.DoString("local function busy() local s = 0 for i = 1, 100 do s = s + i end return s end for i = 1, 10 do busy() end");
        mgr.DetachProfiler();
        Assert.Null(mgr.profiler);
        Assert.Empty(LuaProfiler.samples);
    }
}
