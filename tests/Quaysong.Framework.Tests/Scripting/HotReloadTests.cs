/*
 * Covers replacing the code of a loaded Lua module while its data lives on. Some tests call
 * ScriptReloader directly with new source text; the last one writes files and lets
 * DevelopmentReloader notice them while the engine is stepped. The constructor loads the Counter
 * and Lib modules and calls each once, so both counters stand at 1 before a test begins.
 * ScriptErrors is shared static state and is therefore cleared before and after each test.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Scripting;

public sealed class HotReloadTests : IDisposable
{
    private const string CounterV1 = """
        Counter = { count = 0 }
        function Counter.Add() Counter.count = Counter.count + 1 return 'v1' end
        """;

    /// <summary>
    /// The numbers differ from the first version on purpose: a count of 100 would show that data
    /// was overwritten, and steps of 10 show that the new function ran.
    /// </summary>
    private const string CounterV2 = """
        Counter = { count = 100, added = 'new field' }
        function Counter.Add() Counter.count = Counter.count + 10 return 'v2' end
        function Counter.OnReload() Counter.reloads = (Counter.reloads or 0) + 1 end
        """;

    private readonly LuaHostFixture _f = new();
    private readonly LuaManager _mgr;
    private readonly string _sources;

    public HotReloadTests()
    {
        _f.Write("Logic/Counter.lua", CounterV1);
        _f.Write("Logic/Lib.lua", "local M = { hits = 0 } function M.Hit() M.hits = M.hits + 1 return 'lib1' end return M");
        _mgr = _f.StartLua();
        // Held is a second reference to the Counter table. It shows whether a reload changes that
        // table in place or puts another one in its spot.
        _mgr.luaState!.DoString("require 'Logic.Counter' Lib = require 'Logic.Lib' Held = Counter Counter.Add() Lib.Hit()");
        // This source tree is separate from the ~Lua folder the modules were first loaded from, so
        // only the file watching test puts scripts here.
        _sources = Path.Combine(_f.Host.Root, "game");
        Directory.CreateDirectory(Path.Combine(_sources, "lua", "Logic"));
        ScriptErrors.Clear();
    }

    public void Dispose()
    {
        ScriptErrors.Clear();
        _f.Dispose();
    }

    private object? Eval(string expression) => _mgr.luaState!.DoString("return " + expression)[0];

    [Fact]
    public void A_module_reloads_in_place_keeping_its_data_and_runs_OnReload()
    {
        using var reloader = new ScriptReloader(_mgr.luaState!);
        reloader.Reload("Logic/Counter", CounterV2);
        // Still 1 from the constructor's call; the 100 in the new source must not replace a field
        // that already exists.
        Assert.Equal(1L, Eval("Counter.count"));          // data kept
        Assert.Equal("new field", Eval("Counter.added")); // new fields added
        Assert.Equal("v2", Eval("Held.Add()"));            // new code through an old reference
        // 1 kept plus 10 from the new Add gives 11.
        Assert.Equal(11L, Eval("Counter.count"));
        // The field starts as nil, so 1 means OnReload ran exactly once.
        Assert.Equal(1L, Eval("Counter.reloads"));

        // A module that keeps itself in an upvalue: its new functions find the old data.
        reloader.Reload("Logic/Lib", "local M = { hits = 0 } function M.Hit() M.hits = M.hits + 5 return 'lib2' end return M");
        Assert.Equal("lib2", Eval("Lib.Hit()"));
        // The old table held 1 hit and the new function adds 5. A result of 5 would mean the
        // function worked on the fresh local table instead.
        Assert.Equal(6L, Eval("package.loaded['Logic.Lib'].hits"));
    }

    [Theory]
    [InlineData("Counter = {\nfunction Counter.Add(", "Logic/Counter.lua:2:")]
    [InlineData("Counter = { count = -1 }\nerror('raised while loading')", "raised while loading")]
    public void A_reload_that_fails_keeps_the_old_module(string broken, string expected)
    {
        // One row fails to parse. The other assigns a new Counter before it raises, so passing it
        // needs the global to be put back after the chunk has partly run.
        using var reloader = new ScriptReloader(_mgr.luaState!);
        var e = Assert.Throws<LuaException>(() => reloader.Reload("Logic/Counter", broken));
        Assert.Contains(expected, e.Message);
        Assert.Equal(true, Eval("Held == Counter"));  // the old module is still the module
        Assert.Equal("v1", Eval("Counter.Add()"));
        // One call in the constructor and one just above, both by the old code, give 2.
        Assert.Equal(2L, Eval("Counter.count"));
    }

    /// <summary>
    /// Steps the engine in real time because file changes are noticed over several frames. It gives
    /// up after ten seconds and then fails with a clear message instead of hanging.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            _f.Host.Step();
            Thread.Sleep(5);
        }
        Assert.True(done(), "timed out");
    }

    [Fact]
    public void A_saved_file_is_reloaded_once_after_its_writes_settle_and_a_broken_save_is_reported()
    {
        var reloader = DevelopmentReloader.Ensure(_sources)!;
        try
        {
            string path = Path.Combine(_sources, "lua", "Logic", "Counter.lua");
            // An editor's swap file beside the script must cause neither a reload nor an error;
            // the count of 1 and the empty error list below would reveal either.
            File.WriteAllText(Path.Combine(_sources, "lua", "Logic", ".Counter.lua.swp"), "junk");
            // Written in two parts, as a slow editor would: only the finished file is loaded.
            using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(CounterV2);
                // The first 20 bytes are "Counter = { count = ", which does not parse. Loading the
                // file during the step below would therefore leave an entry in ScriptErrors.
                stream.Write(bytes, 0, 20);
                stream.Flush();
                _f.Host.Step();
                stream.Write(bytes, 20, bytes.Length - 20);
            }
            StepUntil(() => reloader.Reloads == 1);
            Assert.Equal("v2", Eval("Counter.Add()"));
            Assert.Empty(ScriptErrors.Recent);
            Assert.Equal("Reloaded lua/Logic/Counter.lua", reloader.Notice);

            // A broken save must add one error and nothing else: the code stays at v2 and the
            // reload count stays at 1.
            File.WriteAllText(path, "Counter = {");
            StepUntil(() => ScriptErrors.Recent.Count == 1);
            Assert.StartsWith("Logic/Counter.lua:1:", ScriptErrors.Recent[0].Text);
            Assert.Equal("v2", Eval("Counter.Add()"));
            Assert.Equal(1, reloader.Reloads);
        }
        finally
        {
            // The reloader lives on a game object, so it is destroyed even when an assertion
            // fails, and before the fixture tears the host down.
            EngineObject.DestroyImmediate(reloader.gameObject);
        }
    }
}
