using Quaysong.Framework.Scripting;
using Quaysong.Framework.Scripting.Modules;

namespace GameLogic;

/// <summary>
/// The next script state, built on a worker thread while the update screen runs: the libraries,
/// pb, cjson, the bound classes and the dump helper (about 10 ms that would otherwise fall in the
/// frame that starts the scripts). It is taken only for the same libraries; a state not taken, or
/// replaced by a newer preparation, is closed. A build that fails leaves the caller to build the
/// state itself, which reports the error.
/// </summary>
internal static class LuaStatePreparation
{
    private sealed record Pending(LuaLibraries Libraries, Task<LuaState> Built);

    private static Pending? s_pending;

    public static void Start(LuaLibraries libraries)
    {
        var pending = new Pending(libraries, Task.Run(() => Build(libraries)));
        Discard(Interlocked.Exchange(ref s_pending, pending));
    }

    /// <summary>A new state with everything but the protocol schema and the host's task helpers, on the calling thread.</summary>
    public static LuaState Build(LuaLibraries libraries)
    {
        var state = new LuaState(libraries);
        try
        {
            LuaPb.Register(state);
            LuaCJson.Register(state);
            LuaApi.lua_settop(state.L, 0);
            LuaBindings.Register(state);
            LuaValueText.RegisterDump(state);
            return state;
        }
        catch
        {
            state.Dispose();
            throw;
        }
    }

    /// <summary>The prepared state if it was built for <paramref name="libraries"/>; waits for the build to end.</summary>
    public static LuaState? Take(LuaLibraries libraries)
    {
        var pending = Interlocked.Exchange(ref s_pending, null);
        if (pending is null) return null;
        if (pending.Libraries != libraries)
        {
            Discard(pending);
            return null;
        }
        try
        {
            return pending.Built.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static void Discard(Pending? pending) =>
        pending?.Built.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
}
