/*
 * Runs the application through start-up, restart and a second start-up, and uses values kept in
 * the Lua state and the log to show which state is live.
 */
using GameLogic;

namespace Quaysong.Framework.Tests.Scripting;

public sealed class LuaRestartTests : IDisposable
{
    /// <summary>
    /// Main counts its runs in a Lua global, so 1 after the second start-up proves a new state; a
    /// reused one would give 2.
    /// </summary>
    private readonly LuaHostFixture _f = new("function Main() MainRuns = (MainRuns or 0) + 1 end");

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Restart_tears_the_state_down_and_start_up_builds_a_fresh_one()
    {
        _f.Write("Logic/Game.lua", "Game = {} function Game.Initialize() print('Game.Initialize') end");
        _f.Write("Logic/SocketManager.lua", "SocketManager = { Start = function() end, Unload = function() end }");
        var app = global::App.Instance;
        app.StartUp();
        var mgr = LuaManager.Instance;
        Assert.True(mgr.CanUseLua());
        var first = mgr.luaState!;
        Assert.Equal(1L, first.GetValue("MainRuns"));
        var socket = global::App.NetWorkMgr.AddSocket("127.0.0.1", 9);
        for (int i = 0; i < 3; i++) socket.AddStateInfo(NetworkStateType.ConnectFail, ""); // one is reported per frame

        app.ReStart();
        _f.Host.Step(2);
        Assert.Empty(global::App.NetWorkMgr.socketList);
        // Three states were queued and two frames can report only two, so zero means the restart
        // dropped the rest.
        Assert.Equal(0, socket.PendingStateCount);
        Assert.False(mgr.CanUseLua());
        Assert.True(first.IsDisposed);
        Assert.Null(Util.CallMethod("Game", "Initialize"));

        app.StartUp();
        Assert.True(mgr.CanUseLua());
        Assert.NotSame(first, mgr.luaState);
        Assert.Equal(1L, mgr.luaState!.GetValue("MainRuns"));
        // One line per start-up; the CallMethod made between them found no state and added none.
        Assert.Equal(2, _f.Log.Texts("info").Count(t => t == "Game.Initialize"));
    }
}
