/*
 * Starts the application with small scripts that fail at different stages of start-up, then reads
 * the outcome from ScriptsStarted, the error screen and the log. The scripts print as they run, so
 * the info log shows how far start-up got. A run without faults serves as the control.
 */
using GameLogic;

namespace Quaysong.Framework.Tests.Scripting;

/// <summary>A script error in the main entry or the logic files stops the start-up road and is shown in the window.</summary>
public sealed class RoadStopTests
{
    /// <summary>
    /// A row holds the main script, the text of Logic/Game.lua and the expected error. The faults
    /// lie in Main, in the loading of Game.lua and in Game.Initialize.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "function Main() error('main broke') end", "Game = {} function Game.Initialize() print('Game.Initialize') end", "main broke" },
        { "function Main() end", "Game = {} error('game file broke')", "game file broke" },
        { "function Main() end", "Game = {} function Game.Initialize() error('init broke') end", "init broke" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_script_error_stops_the_road_and_shows_the_error(string main, string game, string message)
    {
        using var f = new LuaHostFixture(main);
        // The files must be in place before StartUp, which loads them.
        f.Write("Logic/Game.lua", game);
        f.Write("Logic/SocketManager.lua", "SocketManager = { Start = function() print('SocketManager.Start') end, Unload = function() end } print('SocketManager file')");
        var app = global::App.Instance;

        app.StartUp();

        Assert.False(app.ScriptsStarted);
        var screen = RoadErrorScreen.Current;
        Assert.NotNull(screen);
        Assert.Contains(message, screen!.details, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(screen.title));
        // The first two faults come before Game.Initialize can run, so none of these prints may
        // appear. The third fails inside Initialize, when the logic files may already have loaded,
        // so their prints prove nothing there.
        if (message != "init broke")
        {
            Assert.DoesNotContain("Game.Initialize", f.Log.Texts("info"));
            Assert.DoesNotContain("SocketManager file", f.Log.Texts("info"));
            Assert.DoesNotContain("SocketManager.Start", f.Log.Texts("info"));
        }
        // Both texts must be in the same entry, so the log line that reports the stop also names
        // its cause.
        Assert.Contains(f.Log.Texts("error"), t => t.Contains("The start-up road stopped", StringComparison.Ordinal) && t.Contains(message, StringComparison.Ordinal));
        // The host must still run frames without throwing once start-up has stopped.
        f.Host.Step(2);
    }

    [Fact]
    public void Scripts_without_errors_start_and_show_no_error()
    {
        using var f = new LuaHostFixture("function Main() end");
        f.Write("Logic/Game.lua", "Game = {} function Game.Initialize() print('Game.Initialize') end");
        f.Write("Logic/SocketManager.lua", "SocketManager = { Start = function() end, Unload = function() end }");
        global::App.Instance.StartUp();
        Assert.True(global::App.Instance.ScriptsStarted);
        Assert.Null(RoadErrorScreen.Current);
        Assert.Contains("Game.Initialize", f.Log.Texts("info"));
    }
}
