/*
 * Checks BaseLogger's level filter, how XDebug.Log and Util.Log build their lines, and the mouse
 * gesture that toggles the log level and overlay. Lines are read back by kind through a
 * LogCapture. The level and AppConst's switches are static, so Dispose resets them after each
 * test; without that, a muted level would carry over.
 */
using System.Text.RegularExpressions;
using GameCore;
using GameLogic;
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.App;

public class LoggingTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        BaseLogger.ResetForTests();
        AppConst.ResetSwitches();
    }

    /// <summary>
    /// A level lets through its own severity and those above it. Fatal silences errors as well,
    /// since no call here is more severe than an error. LogL ignores the level and arrives as info
    /// even when it is Off.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.All, true, true, true)]
    [InlineData(LogLevel.Info, true, true, true)]
    [InlineData(LogLevel.Warn, false, true, true)]
    [InlineData(LogLevel.Error, false, false, true)]
    [InlineData(LogLevel.Fatal, false, false, false)]
    [InlineData(LogLevel.Off, false, false, false)]
    public void LevelTable(LogLevel level, bool info, bool warning, bool error)
    {
        BaseLogger.level = level;
        BaseLogger.Log("i");
        BaseLogger.LogFormat("i{0}", 2);
        BaseLogger.LogWarning("w");
        BaseLogger.LogWarningFormat("w{0}", 2);
        BaseLogger.LogError("e");
        BaseLogger.LogErrorFormat("e{0}", 2);
        BaseLogger.LogL("always");
        Assert.Equal(info ? new[] { "i", "i2", "always" } : new[] { "always" }, _log.Texts("info"));
        Assert.Equal(warning ? new[] { "w", "w2" } : Array.Empty<string>(), _log.Texts("warning"));
        Assert.Equal(error ? new[] { "e", "e2" } : Array.Empty<string>(), _log.Texts("error"));
    }

    [Fact]
    public void JoiningFormats()
    {
        // Three cases that look alike: a null array gives the bare marker, an empty one gives
        // nothing, and a null element gives the marker plus the separator.
        Assert.Equal("[NULL]   ", XDebug.Log.getFormatStr(null));
        Assert.Equal("", XDebug.Log.getFormatStr());
        Assert.Equal("1 , a , [NULL] , ", XDebug.Log.getFormatStr(1, "a", null));
        XDebug.Log.error(new object?[] { null });
        Assert.Equal(new[] { "[NULL] , " }, _log.Texts("error"));
        XDebug.Log.warning("x");
        Assert.Equal(new[] { "x , " }, _log.Texts("warning"));
    }

    [Fact]
    public void TimeStampedLineDropsTheTrailingSeparator()
    {
        Util.Log(1, "a");
        var line = Assert.Single(_log.Texts("info"));
        Assert.Matches(new Regex(@"^\[\d\d:\d\d:\d\d:\d{4}\] : 1 , a$"), line);
        // 1234567 ticks of 100 ns are 0.1234567 s, of which the stamp shows four digits, 1234.
        Assert.Equal("[13:05:09:1234] : x", XDebug.Log.TimeStamped(new object[] { "x" }, new DateTime(2024, 1, 2, 13, 5, 9).AddTicks(1234567)));
        Assert.Equal("[13:05:09:0000] : [NULL]", XDebug.Log.TimeStamped(null, new DateTime(2024, 1, 2, 13, 5, 9)));
    }

    [Fact]
    public void TimeStampedLineIsFilteredAsInformation()
    {
        // 3 maps to Warn, which hides Util.Log because it counts as info.
        Util.SetLogLevel(3);
        Util.Log("hidden");
        Assert.Empty(_log.Lines);
        Assert.Equal(LogLevel.Warn, BaseLogger.level);
    }

    /// <summary>
    /// A gesture is a press in the bottom-left corner followed by a release in the top-right one.
    /// The first switches to Error and opens the overlay, the next goes back to All and closes it.
    /// </summary>
    [Fact]
    public void GestureCornerToCornerTogglesLevelAndOverlay()
    {
        var g = new DebugGesture();
        const float w = 1000, h = 500;
        // Press bottom-left (origin bottom-left: small x, small y), release top-right.
        g.Feed(50, 20, w, h, pressedThisFrame: true, releasedThisFrame: false);
        Assert.True(g.Feed(960, 480, w, h, false, true));
        Assert.Equal(LogLevel.Error, BaseLogger.level);
        Assert.True(AppConst.isOpenTLog);

        g.Feed(10, 10, w, h, true, false);
        g.Feed(990, 490, w, h, false, true);
        Assert.Equal(LogLevel.All, BaseLogger.level);
        Assert.False(AppConst.isOpenTLog);

        // Release in the corner without the opposite press: nothing.
        Assert.False(g.Feed(990, 490, w, h, false, true));
        // Press elsewhere, release in the corner: nothing; any release clears the begun state.
        g.Feed(500, 250, w, h, true, false);
        Assert.False(g.Feed(990, 490, w, h, false, true));
        g.Feed(10, 10, w, h, true, false);
        // This release misses the corner but still ends the gesture, so the corner release after
        // it has no press to match.
        g.Feed(500, 250, w, h, false, true);
        Assert.False(g.Begun);
        Assert.False(g.Feed(990, 490, w, h, false, true));
        Assert.Equal(LogLevel.All, BaseLogger.level);
    }

    [Fact]
    public void FirstLogUseArmsTheGestureOnTheFrameHub()
    {
        using var host = new FrameworkHost();
        Screen.SetResolution(800, 600);
        // The first log call brings up the GameManager, whose frames then feed the gesture from
        // Input.
        Util.Log("arm");
        Assert.NotNull(GameObject.Find("GameLogic.GameManager"));
        var input = Input.State;
        input.MousePosition = new Vector2(10, 10); // bottom-left (origin bottom-left)
        input.SetMouseButton(0, true);
        // Press and release get separate frames, because the gesture takes them as per-frame
        // events.
        host.Step();
        input.MousePosition = new Vector2(790, 590); // top-right
        input.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(LogLevel.Error, BaseLogger.level);
        Assert.True(AppConst.isOpenTLog);
    }
}
