using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.EndToEnd.Tests.Support;
using Quaysong.Framework.Net;
using Quaysong.Framework.Platform;
using Quaysong.Tools.GameServe;
using Quaysong.Tools.GameServe.Faults;

namespace Quaysong.EndToEnd.Tests.Net;

/// <summary>
/// The road past the login panel against a real development game server on loopback: channel
/// login, game-server login, a chat line through the panel and back as a push, a notice, the
/// acknowledgements the server counts, and the reconnection after the server drops us.
/// </summary>
[Collection(RoadCollection.Name)]
public sealed class GameServerRoadTests(SampleBuild build) : IAsyncLifetime
{
    private static readonly TeaKey Key = new(11, -22, 33, int.MinValue);
    private readonly List<string> _serverLog = new();
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(new GameServerOptions
    {
        Key = Key,
        NoticeInterval = TimeSpan.Zero,
        Log = line => { lock (_serverLog) _serverLog.Add(line); },
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<RoadHost> Launch() => RoadHost.LaunchAsync(build, settings: new Dictionary<string, string>
    {
        [SettingKeys.GameServer] = _server.Address,
        [SettingKeys.TeaKey] = "11,-22,33," + int.MinValue,
    });

    private int ServerLines(string text)
    {
        lock (_serverLog) return _serverLog.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    // The city's chat lines, top to bottom.
    private static string ChatLines
    {
        get
        {
            var lines = GameObject.Find("CityPanel/Chat/Lines")!.transform;
            return string.Join("\n", Enumerable.Range(0, lines.childCount).Select(i => lines.GetChild(i).GetComponent<InlineText>()!.text));
        }
    }

    // The captions of the city's banner pages.
    private static string BannerText
    {
        get
        {
            var grid = GameObject.Find("CityPanel/Banner/View/Grid")!.transform;
            return string.Join("\n", Enumerable.Range(0, grid.childCount).Select(i => grid.GetChild(i).Find("Caption")!.GetComponent<Text>()!.text));
        }
    }

    private static string Status => (GameObject.Find("CityPanel/Chat/Status") ?? GameObject.Find("LoginPanel/Network/Status"))!.GetComponent<Text>()!.text;

    // Update offer, download, login panel, the channel login, the game server's login, then the
    // start button once more into the city.
    private static void UntilOnline(RoadHost road, bool intoCity = true)
    {
        road.StepUntil(() => road.Prompt is not null, "the download offer");
        road.ClickPrompt(2);
        road.StepUntil(() => GameObject.Find("LoginPanel") is not null && road.CountLog("Game.Initialize") > 0, "the login panel");
        road.Step(2);
        road.Click(GameObject.Find("LoginPanel/Panel/StartButton")!);
        road.StepUntil(() => "online".Equals(road.LuaValue("SocketManager.state")), "the game server login");
        if (!intoCity) return;
        road.Click(GameObject.Find("LoginPanel/Panel/StartButton")!);
        road.StepUntil(() => GameObject.Find("CityPanel") is not null && GameObject.Find("LoginPanel") is null, "the city");
        road.StepSeconds(1); // the entrance tweens
    }

    [Fact]
    public async Task After_the_channel_login_the_game_logs_in_chats_and_acknowledges_the_pushes()
    {
        await using var road = await Launch();
        UntilOnline(road);
        string account = Quaysong.Framework.Platform.Desktop.ChannelSdkSimulator.UserIdOf(road.Dialogs.UserName);
        var session = _server.Sessions.Single();
        Assert.Equal(account, session.Player!.Account);
        Assert.Equal((long)session.Player.UserId, road.LuaValue("AppConst.UserId"));
        Assert.StartsWith("已连接", Status);
        // The name the player typed is the name the game and the server show.
        Assert.Equal(road.Dialogs.UserName, session.Player.Nickname);

        // A line typed into the city's chat goes out, comes back as a push and shows; the push is acknowledged.
        var input = GameObject.Find("CityPanel/Chat/Input")!.GetComponent<InputField>()!;
        input.text = "大家好";
        road.Click(GameObject.Find("CityPanel/Chat/Send")!);
        road.StepUntil(() => ChatLines.Contains(road.Dialogs.UserName + "：大家好", StringComparison.Ordinal), "the chat line");
        Assert.Equal("", input.text);
        road.StepUntil(() => session.Pushes.Acknowledged == 1, "the chat push acknowledgement");
        Assert.Equal(1, ServerLines("<- msg=3001 "));
        Assert.Equal(1, ServerLines("<- msg=10046 sid=1 "));

        // A notice push becomes a page of the city's banner and is acknowledged with its own sequence number.
        Assert.Equal(1, _server.PushNotice("维护通知"));
        road.StepUntil(() => BannerText.Contains("【公告】维护通知", StringComparison.Ordinal), "the notice");
        road.StepUntil(() => session.Pushes.Acknowledged == 2, "the notice acknowledgement");
        Assert.Equal((0, 0L), (session.Pushes.Waiting, session.Pushes.Unexpected));

        // Heartbeats on the scripts' timer, answered.
        road.StepUntil(() => ServerLines("-> msg=1001 ") >= 1, "a heartbeat reply", timeoutSeconds: 30);
    }

    [Fact]
    public async Task A_dropped_connection_reconnects_on_its_own_and_the_retry_button_comes_after_the_automatic_attempts()
    {
        await using var road = await Launch();
        UntilOnline(road, intoCity: false);
        var first = _server.Sessions.Single();

        first.Close("test: drop the client");
        road.StepUntil(() => _server.Sessions.Any(s => s.Id != first.Id && s.Player is not null), "the reconnection");
        road.StepUntil(() => "online".Equals(road.LuaValue("SocketManager.state")), "online again");
        Assert.True(road.CountLog("SocketManager: reconnecting") >= 1);

        // With no automatic attempts left, a loss shows the retry button; pressing it comes back.
        road.Engine.Step(RoadHost.FrameTime);
        App.LuaMgr.luaState!.DoString("SocketManager.autoReconnects = 0");
        _server.Sessions.Single().Close("test: drop again");
        var retry = GameObject.Find("LoginPanel")!.transform.Find("Network/Retry")!.gameObject; // inactive: not found by path
        road.StepUntil(() => retry.activeSelf, "the retry button");
        Assert.Equal("offline", road.LuaValue("SocketManager.state"));
        road.Click(retry);
        road.StepUntil(() => "online".Equals(road.LuaValue("SocketManager.state")), "online after the retry");
        Assert.False(retry.activeSelf);
    }

    private void Chat(string line) => App.LuaMgr.luaState!.DoString("SocketManager.SendChat('" + line + "')");

    // A chat line sent from the scripts comes back through the server as a push and shows.
    private void ChatRoundTrip(RoadHost road, string line)
    {
        Chat(line);
        road.StepUntil(() => ChatLines.Contains("：" + line, StringComparison.Ordinal), "the chat line " + line);
    }

    [Theory]
    [InlineData("bytewise", false, null)]
    [InlineData("delay=300", false, null)]
    [InlineData("cut=0,times=1", true, null)]
    [InlineData("drop=0,times=1", true, null)]
    [InlineData("badlength,times=1", true, "Network Read Exception")]
    [InlineData("badlength=-8,times=1", true, "Network Read Exception")]
    [InlineData("badlength=16777217,times=1", true, "Network Read Exception")]
    public async Task The_client_rides_out_each_server_fault(string rule, bool reconnects, string? clientLine)
    {
        await using var road = await Launch();
        UntilOnline(road);
        var first = _server.Sessions.Single();
        _server.Faults.Set(GameFaultRule.Parse(rule));

        // The chat reply is the frame the fault hits.
        Chat("during");
        if (reconnects)
        {
            road.StepUntil(() => _server.Sessions.Any(s => s.Id != first.Id && s.Player is not null), "the reconnection");
            road.StepUntil(() => "online".Equals(road.LuaValue("SocketManager.state")), "online again");
            Assert.True(first.IsClosed);
        }
        else
        {
            road.StepUntil(() => ChatLines.Contains("：during", StringComparison.Ordinal), "the chat line through the fault");
            Assert.Same(first, _server.Sessions.Single());
        }
        if (clientLine is not null) Assert.True(road.CountLog(clientLine) >= 1, "no line " + clientLine);
        Assert.Equal(0, road.CountLog("SocketClient.Update:"));

        _server.Faults.Clear();
        ChatRoundTrip(road, "after");
    }

    [Fact]
    public async Task Unanswered_heartbeats_make_the_scripts_drop_the_link_and_reconnect()
    {
        await using var road = await Launch();
        UntilOnline(road);
        var first = _server.Sessions.Single();
        _server.Faults.Set(GameFaultRule.Parse("noheartbeat"));
        road.StepUntil(() => road.CountLog("heartbeats unanswered, the link is lost") == 1, "the lost link", timeoutSeconds: 60);
        _server.Faults.Clear();
        road.StepUntil(() => _server.Sessions.Any(s => s.Id != first.Id && s.Player is not null), "the reconnection");
        Assert.True(ServerLines("fault: heartbeat left unanswered") >= 3);
        road.StepUntil(() => "online".Equals(road.LuaValue("SocketManager.state")), "online again");
        ChatRoundTrip(road, "back");
    }

    [Fact]
    public async Task Many_pushes_arriving_together_are_each_handled_and_acknowledged()
    {
        await using var road = await Launch();
        UntilOnline(road);
        var session = _server.Sessions.Single();
        for (int i = 1; i <= 60; i++) _server.PushNotice("n" + i);
        road.StepUntil(() => session.Pushes.Acknowledged == 60, "sixty acknowledgements");
        Assert.Contains("【公告】n60", BannerText);
        Assert.Equal((0, 0L, 0L), (session.Pushes.Waiting, session.Pushes.Unexpected, session.Pushes.Missed));
    }
}
