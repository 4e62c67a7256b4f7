/*
 * Runs one chat exchange between two clients joined by a real game server. xUnit calls
 * InitializeAsync before the test and DisposeAsync after it, so the server's address is known when
 * both clients are configured. The test steps the player's client frame by frame through RoadHost,
 * while the bot runs beside it and hands its reports to a queue. Progress is judged by the text of
 * the last chat line in the city. The reports are checked only after the bot has been stopped and
 * joined.
 */
using System.Collections.Concurrent;
using Quaysong.Client.Bots;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.EndToEnd.Tests.Support;
using Quaysong.Framework.Platform;
using Quaysong.Tools.GameServe;
using ResUpdate;

namespace Quaysong.EndToEnd.Tests.Net;

/// <summary>
/// Two whole clients in one process against one game server: the player in the city, and a second
/// client (a bot in its own load context, with its own engine and Lua state) that answers every
/// line it hears. The player's line goes to the other client and its answer comes back.
/// </summary>
[Collection(RoadCollection.Name)]
public sealed class TwoClientChatTests(SampleBuild build) : IAsyncLifetime
{
    /// <summary>
    /// Both clients receive this text, while the server gets the same four numbers as a TeaKey
    /// below; change them together or the two sides no longer share a key.
    /// </summary>
    private const string Key = "5,-6,7,8";
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(new GameServerOptions
    {
        Key = new Quaysong.Framework.Net.TeaKey(5, -6, 7, 8),
        NoticeInterval = TimeSpan.Zero,
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("no object " + path);

    [Fact]
    public async Task A_chat_line_goes_to_the_other_client_and_its_answer_comes_back_to_the_city()
    {
        await using var road = await RoadHost.LaunchAsync(build, settings: new Dictionary<string, string>
        {
            [SettingKeys.GameServer] = _server.Address,
            [SettingKeys.TeaKey] = Key,
        });

        var botData = Directory.CreateTempSubdirectory("qs-e2e-bot-").FullName;
        // The bot's callback adds entries while the test is still stepping the player's client,
        // hence a concurrent queue.
        var reports = new ConcurrentQueue<(string Kind, double Number, string? Text)>();
        using var stop = new CancellationTokenSource();
        // The bot shares the player's content folder, servers and key but has its own data folder,
        // so the two clients do not write over each other's downloads.
        var bot = BotLauncher.Start(0, "回声机", new Dictionary<string, string>
        {
            [SettingKeys.DataFolder] = botData,
            [SettingKeys.ContentFolder] = build.ContentFolder,
            [UpdateSettings.ContentServerUrlKey] = road.ContentServerUrl,
            [SettingKeys.GameServer] = _server.Address,
            [SettingKeys.TeaKey] = Key,
            [Quaysong.Framework.Platform.Desktop.SimulatorOptions.InitDelayKey] = "0",
        }, Path.Combine(AppContext.BaseDirectory, "Support", "EchoBot.lua"), 30, (k, n, t) => reports.Enqueue((k, n, t)), stop.Token);
        try
        {
            road.StepUntil(() => road.Prompt is not null, "the download offer");
            road.ClickPrompt(2);
            road.StepUntil(() => GameObject.Find("LoginPanel") is not null && road.CountLog("Game.Initialize") > 0, "the login panel");
            road.Step(2);
            road.Click(Find("LoginPanel/Panel/StartButton"));
            // The same button is clicked twice: the first click signs in, and only when the Lua
            // state is "online" does the second one lead into the city.
            road.StepUntil(() => "online".Equals(road.LuaValue("SocketManager.state")), "the game server login");
            road.Click(Find("LoginPanel/Panel/StartButton"));
            road.StepUntil(() => GameObject.Find("CityPanel") is not null, "the city");
            road.StepSeconds(1); // the entrance tweens
            var lines = Find("CityPanel/Chat/Lines").transform;
            string Last() => lines.GetChild(lines.childCount - 1).GetComponent<InlineText>()!.text;
            // The player must not speak before this line appears, since a bot that is not yet in
            // the city could not hear the line and answer it.
            road.StepUntil(() => Last() == "回声机：在线", "the other client in its city", timeoutSeconds: 60);

            var input = Find("CityPanel/Chat/Input").GetComponent<InputField>()!;
            input.text = "有人在吗 [#wave]";
            road.Click(Find("CityPanel/Chat/Send"));
            road.StepUntil(() => Last() == "回声机：回声：有人在吗 [#wave]", "the other client's answer", timeoutSeconds: 30);
            // The answer is the last child, so the player's own line is the one before it.
            Assert.StartsWith(road.Dialogs.UserName + "：有人在吗", lines.GetChild(lines.childCount - 2).GetComponent<InlineText>()!.text);
        }
        finally
        {
            // The order matters: cancelling lets the bot end, Join waits up to ten seconds for
            // that, and only then is the folder it was using deleted.
            stop.Cancel();
            bot.Join(TimeSpan.FromSeconds(10));
            RoadHost.DeleteFolder(botData);
        }
        Assert.DoesNotContain(reports, r => r.Kind == BotReport.Error);
        Assert.Contains(reports, r => r is { Kind: BotReport.Ended, Text: BotClient.StoppedText });
    }
}
