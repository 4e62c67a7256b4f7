using Quaysong.Engine;
using Quaysong.Framework.Scripting;

namespace GameLogic;

/// <summary>
/// Runs the function a Lua file returns as a task in the game's state (so it can wait, click and
/// look things up), once the scripts have started: script tests and bot scripts. When the function
/// returns, the given line is printed and the application quits with exit code 0; when it raises,
/// with <see cref="FailedExitCode"/>, the error reported with its file and line. A file that is
/// missing, does not compile or returns no function fails at once.
/// </summary>
public static class ScriptFileRunner
{
    public const int FailedExitCode = 1;

    private const string RunnerChunk = """
        local xpcall, error, print, pack, unpack = xpcall, error, print, table.pack, table.unpack
        local traceback = debug and debug.traceback or function(m) return m end
        return function(script, ended, ...)
          local args = pack(...)
          StartCoroutine(function()
            local ok, err = xpcall(script, traceback, unpack(args, 1, args.n))
            if ok then
              print(ended)
              Application.Quit(0)
            else
              Application.Quit(1)
              error(err, 0)
            end
          end)
        end
        """;

    /// <param name="path">The Lua file.</param>
    /// <param name="chunkFolder">Folder shown before the file name in errors ("tests", "bots").</param>
    /// <param name="what">What the file is, for failures ("script test").</param>
    /// <param name="endedLine">Printed when the function returns.</param>
    /// <param name="args">Passed to the function.</param>
    public static void Start(string path, string chunkFolder, string what, string endedLine, params object?[] args)
    {
        string name = Path.GetFileName(path);
        string chunk = chunkFolder + "/" + name;
        try
        {
            if (!LuaManager.HasInstance || App.LuaMgr.luaState is not { } state) throw new InvalidOperationException("the scripts have not started");
            var source = File.ReadAllText(path);
            if (source.StartsWith('\uFEFF')) source = source[1..];
            using var script = state.DoString(source, chunk).FirstOrDefault() as LuaFunction
                ?? throw new LuaException($"{chunk}: a {what} returns its function");
            using var runner = (LuaFunction)state.DoString(RunnerChunk, what)[0]!;
            var call = new object?[args.Length + 2];
            call[0] = script;
            call[1] = endedLine;
            args.CopyTo(call, 2);
            runner.LazyCall(call);
        }
        catch (Exception e) when (e is LuaException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            ScriptErrors.ReportFailure(e, what + " " + name);
            Application.Quit(FailedExitCode);
        }
    }
}
