using Quaysong.Engine;
using Quaysong.Framework.Scripting;

namespace GameLogic;

/// <summary>
/// Runs a script test once the scripts have started: a Lua file that returns its test function,
/// run as a task in the game's state (so it can wait, click, look things up). The process ends
/// with exit code 0 when the function returns, 1 when it raises (the error is reported with its
/// file and line); a test may end it earlier with <c>Application.Quit(code)</c>.
/// </summary>
public static class ScriptTestRunner
{
    public const string PassedLine = "Script test passed: {0}";
    public const int FailedExitCode = 1;

    private const string RunnerChunk = """
        local xpcall, error, print = xpcall, error, print
        local traceback = debug and debug.traceback or function(m) return m end
        return function(test, name)
          StartCoroutine(function()
            local ok, err = xpcall(test, traceback)
            if ok then
              print(string.format("Script test passed: %s", name))
              Application.Quit(0)
            else
              Application.Quit(1)
              error(err, 0)
            end
          end)
        end
        """;

    /// <summary>Starts the test in <paramref name="path"/>; a file that is missing, does not compile or returns no function fails the run at once.</summary>
    public static void Start(string path)
    {
        string name = Path.GetFileName(path);
        try
        {
            if (!LuaManager.HasInstance || App.LuaMgr.luaState is not { } state) throw new InvalidOperationException("the scripts have not started");
            var source = File.ReadAllText(path);
            if (source.StartsWith('\uFEFF')) source = source[1..];
            using var test = state.DoString(source, "tests/" + name).FirstOrDefault() as LuaFunction
                ?? throw new LuaException($"tests/{name}: a script test returns its test function");
            using var runner = (LuaFunction)state.DoString(RunnerChunk, "script-test")[0]!;
            runner.Call(test, name);
        }
        catch (Exception e) when (e is LuaException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            ScriptErrors.ReportFailure(e, "script test " + name);
            Application.Quit(FailedExitCode);
        }
    }
}
