using System.Collections.Concurrent;
using System.Numerics;
using GameLogic;
using Quaysong.Client.Bots;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.EndToEnd.Tests.Support;
using Quaysong.Framework.Platform;
using Quaysong.Tools.GameServe;

namespace Quaysong.EndToEnd.Tests.Net;

/// <summary>
/// The slice played through its screens with the event system's clicks, against one game server
/// with a second whole client in the same process (a bot in its own load context, with its own
/// engine and Lua state, that answers every line it hears): login, the city, the heroes and a
/// hero's detail, a battle to its result and reward, and a chat line that goes to the other client
/// and whose answer comes back. Every screen gives its assets back when it closes.
/// </summary>
[Collection(RoadCollection.Name)]
public sealed class SliceJourneyTests(SampleBuild build) : IAsyncLifetime
{
    private const string Key = "5,-6,7,8";
    private const string OtherPlayer = "回声机";
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(new GameServerOptions
    {
        Key = new Quaysong.Framework.Net.TeaKey(5, -6, 7, 8),
        NoticeInterval = TimeSpan.Zero,
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("no object " + path);

    private static bool Held(string asset) =>
        ResourcesManager.Instance.Loader is ResMgr.RuntimeResLoader loader && loader.ResMap.Keys.Any(k => k.Equals(asset, StringComparison.OrdinalIgnoreCase));

    [Fact]
    public async Task Login_city_heroes_detail_battle_result_and_a_chat_round_trip_with_another_client()
    {
        await using var road = await RoadHost.LaunchAsync(build, settings: new Dictionary<string, string>
        {
            [SettingKeys.GameServer] = _server.Address,
            [SettingKeys.TeaKey] = Key,
        });
        var botData = Directory.CreateTempSubdirectory("qs-e2e-bot-").FullName;
        var reports = new ConcurrentQueue<(string Kind, double Number, string? Text)>();
        using var stop = new CancellationTokenSource();
        var other = BotLauncher.Start(0, OtherPlayer, RoadHost.BotSettings(build, botData, road.ContentServerUrl, _server.Address, Key), Path.Combine(AppContext.BaseDirectory, "Support", "EchoBot.lua"), 30, (k, n, t) => reports.Enqueue((k, n, t)), stop.Token);
        try
        {
            road.PlayToCity();
            var lines = Find("CityPanel/Chat/Lines").transform;
            string Line(int fromEnd) => lines.GetChild(lines.childCount - 1 - fromEnd).GetComponent<InlineText>()!.text;
            road.StepUntil(() => Line(0) == OtherPlayer + "：在线", "the other client in its city", timeoutSeconds: 60);

            // The heroes, one hero's detail with its radar chart, and back.
            road.Click(Find("CityPanel/Buttons/HeroesButton"));
            road.StepUntil(() => GameObject.Find("HeroesPanel") is not null, "the heroes list");
            road.Click(Find("HeroesPanel/Panel/Pager/Pages/Page0/Content/Row0_0"));
            road.StepUntil(() => GameObject.Find("HeroDetail") is not null, "the hero detail");
            Assert.Equal(6, Find("HeroDetail").GetComponentInChildren<RadarChart>()!.Weights.Count);
            road.Click(Find("HeroDetail/Panel/CloseButton"));
            road.StepUntil(() => GameObject.Find("HeroDetail") is null, "the detail closed");
            road.Click(Find("HeroesPanel/Panel/CloseButton"));
            road.StepUntil(() => GameObject.Find("HeroesPanel") is null && Find("CityPanel").activeInHierarchy, "back in the city");
            Assert.False(Held("HeroesPanel") || Held("HeroDetail"), "the heroes' templates are given back");

            // A battle: the stick held towards the pirates until the result, the reward from the server.
            road.Click(Find("CityPanel/Buttons/BattleButton"));
            road.StepUntil(() => GameObject.Find("BattleScene") is not null, "the battle");
            road.PressAndDrag(Find("BattleHud/Stick"), new Vector2(80, 0));
            road.StepUntil(() => !"fight".Equals(road.LuaValue("BattleScene.phase")), "the battle's end", timeoutSeconds: 120);
            road.Release();
            road.StepUntil(() => road.LuaValue("BattleScene.reward") is not null, "the reward", timeoutSeconds: 30);
            Assert.Single(_server.Battles.Accepted);
            road.Click(GameObject.Find("BattleHud")!.transform.Find("Result/Panel/Close")!.gameObject);
            road.StepUntil(() => GameObject.Find("BattleScene") is null && GameObject.Find("CityPanel") is not null, "back from the battle");
            Assert.False(Held("BattleScene") || Held("BattleHud"), "the battle's templates are given back");

            // A chat line goes to the other client, and its answer comes back.
            var input = Find("CityPanel/Chat/Input").GetComponent<InputField>()!;
            input.text = "有人在吗 [#wave]";
            road.Click(Find("CityPanel/Chat/Send"));
            road.StepUntil(() => Line(0) == OtherPlayer + "：回声：有人在吗 [#wave]", "the other client's answer", timeoutSeconds: 30);
            Assert.Equal(road.Dialogs.UserName + "：有人在吗 [#wave]", Line(1));
            Assert.Single(lines.GetChild(lines.childCount - 1).GetComponent<InlineText>()!.sprites); // the emoji, as a picture
        }
        finally
        {
            stop.Cancel();
            other.Join(TimeSpan.FromSeconds(10));
            RoadHost.DeleteFolder(botData);
        }
        Assert.DoesNotContain(reports, r => r.Kind == BotReport.Error);
        Assert.Contains(reports, r => r is { Kind: BotReport.Ended, Text: BotClient.StoppedText });
    }
}
