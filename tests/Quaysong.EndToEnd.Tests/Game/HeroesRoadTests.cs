using System.Numerics;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.EndToEnd.Tests.Support;
using Quaysong.Framework.Net;
using Quaysong.Framework.Platform;
using Quaysong.Tools.GameServe;

namespace Quaysong.EndToEnd.Tests.Game;

/// <summary>
/// The heroes' screens played through the event system on the real scripts and the built bundles:
/// the list and its pages, a row's detail with its radar, power and experience, and both closed
/// with nothing of theirs left loaded.
/// </summary>
[Collection(RoadCollection.Name)]
public sealed class HeroesRoadTests(SampleBuild build) : IAsyncLifetime
{
    private const float PageWidth = 940;
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(new GameServerOptions
    {
        Key = new TeaKey(11, -22, 33, int.MinValue),
        NoticeInterval = TimeSpan.Zero,
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException(path + " not found");

    private static string TextAt(string path) => Find(path).GetComponent<Text>()!.text;

    private static float PagerX => Find("HeroesPanel/Panel/Pager/Pages").GetComponent<RectTransform>()!.anchoredPosition.X;

    private static int Rows(int page) => Find($"HeroesPanel/Panel/Pager/Pages/Page{page}/Content").transform.childCount;

    private static ResMgr.RuntimeResLoader Loader => (ResMgr.RuntimeResLoader)App.ResMgr.Loader!;

    // A press, a drag in steps and a release, through the engine's input.
    private static void Drag(RoadHost road, GameObject from, Vector2 by)
    {
        var b = RectGeometry.ScreenBounds((RectTransform)from.transform);
        var start = new Vector2(b.x + b.width / 2, b.y + b.height / 2);
        Input.State.MousePosition = start;
        road.Step();
        Input.State.SetMouseButton(0, true);
        road.Step();
        for (int i = 1; i <= 10; i++)
        {
            Input.State.MousePosition = start + by * (i / 10f);
            road.Step();
        }
        Input.State.SetMouseButton(0, false);
        road.Step();
    }

    // Update, channel and game-server logins, then the city; `language` is stored before the start.
    private async Task<RoadHost> IntoCity(int language = 0)
    {
        var road = await RoadHost.LaunchAsync(build, load: false, settings: new Dictionary<string, string>
        {
            [SettingKeys.GameServer] = _server.Address,
            [SettingKeys.TeaKey] = "11,-22,33," + int.MinValue,
        });
        try
        {
            PrefsStore.SetInt("multi_language", language);
            road.LoadFirstScene();
            road.StepUntil(() => road.Prompt is not null, "the download offer");
            road.ClickPrompt(2);
            road.StepUntil(() => GameObject.Find("LoginPanel") is not null && road.CountLog("Game.Initialize") > 0, "the login panel");
            road.Step(2);
            road.Click(Find("LoginPanel/Panel/StartButton"));
            road.StepUntil(() => "online".Equals(road.LuaValue("SocketManager.state")), "the game server login");
            road.Click(Find("LoginPanel/Panel/StartButton"));
            road.StepUntil(() => GameObject.Find("CityPanel") is not null && GameObject.Find("LoginPanel") is null, "the city");
        }
        catch
        {
            await road.DisposeAsync();
            throw;
        }
        return road;
    }

    [Fact]
    public async Task In_another_language_the_screens_labels_follow_it()
    {
        await using var road = await IntoCity(language: 100);
        road.StepSeconds(1);
        road.Click(Find("CityPanel/Buttons/HeroesButton"));
        road.StepUntil(() => GameObject.Find("HeroesPanel") is not null, "the heroes list");
        Assert.Equal(["Heroes", "All", "Attack", "Defence", "10 heroes"],
            new[] { "Title", "Tabs/Tab0/Text", "Tabs/Tab1/Text", "Tabs/Tab2/Text", "Count" }.Select(p => TextAt("HeroesPanel/Panel/" + p)));
        road.Click(Find("HeroesPanel/Panel/Pager/Pages/Page0/Content/Row0_0"));
        road.StepUntil(() => GameObject.Find("HeroDetail") is not null, "the hero detail");
        Assert.Equal(("Power", "Experience", "Close"), (TextAt("HeroDetail/Panel/PowerLabel"), TextAt("HeroDetail/Panel/ExpLabel"), TextAt("HeroDetail/Panel/CloseButton/Text")));
        Assert.StartsWith("Lv.42  Attack  ", TextAt("HeroDetail/Panel/Info"));
    }

    [Fact]
    public async Task The_list_pages_opens_a_detail_from_a_row_and_both_close_without_holding_an_asset()
    {
        await using var road = await IntoCity();
        road.StepSeconds(8); // the entrance tweens; the login's bundles counted down and closed
        var assetsBefore = Loader.ResMap.Keys.ToHashSet();
        var bundlesBefore = App.AssetBundleMgr.BundleMap.Keys.ToHashSet();

        road.Click(Find("CityPanel/Buttons/HeroesButton"));
        road.StepUntil(() => GameObject.Find("HeroesPanel") is not null, "the heroes list");
        road.Step(2);

        // Every hero on the first page, attackers and defenders on the next two.
        Assert.Equal((10, 5, 5), (Rows(0), Rows(1), Rows(2)));
        Assert.Equal(("潮汐", "Lv.42", "双鱼座 · 鼠"), (TextAt("HeroesPanel/Panel/Pager/Pages/Page0/Content/Row0_0/Name"),
            TextAt("HeroesPanel/Panel/Pager/Pages/Page0/Content/Row0_0/Level"), TextAt("HeroesPanel/Panel/Pager/Pages/Page0/Content/Row0_0/Sign")));
        Assert.Equal("hero_tide", Find("HeroesPanel/Panel/Pager/Pages/Page0/Content/Row0_0/Icon").GetComponent<Image>()!.sprite!.name);
        Assert.Equal(["全部", "攻击", "防御"], Enumerable.Range(0, 3).Select(i => TextAt($"HeroesPanel/Panel/Tabs/Tab{i}/Text")));
        Assert.Equal(("攻击", "共 10 位英雄"), (TextAt("HeroesPanel/Panel/Pager/Pages/Page0/Content/Row0_0/Role"), TextAt("HeroesPanel/Panel/Count")));
        Assert.Equal("魔羯座 · 马", TextAt("HeroesPanel/Panel/Pager/Pages/Page2/Content/Row2_0/Sign"));

        // A sideways drag on a row goes to the pager, which settles on the next page; the list stays put.
        var list = Find("HeroesPanel/Panel/Pager/Pages/Page0/Content").GetComponent<RectTransform>()!;
        var listBefore = list.anchoredPosition;
        Drag(road, Find("HeroesPanel/Panel/Pager/Pages/Page0/Content/Row0_1"), new Vector2(-300, 0));
        road.StepSeconds(1);
        Assert.Equal(-PageWidth, PagerX, 0.5f);
        Assert.Equal(listBefore, list.anchoredPosition);
        Assert.Null(GameObject.Find("HeroDetail")); // a drag is no click

        // An upward drag scrolls the page's own list and leaves the pager where it is.
        var attackers = Find("HeroesPanel/Panel/Pager/Pages/Page1/Content").GetComponent<RectTransform>()!;
        Drag(road, Find("HeroesPanel/Panel/Pager/Pages/Page1/Content/Row1_2"), new Vector2(0, -60));
        road.StepSeconds(1);
        Assert.Equal(-PageWidth, PagerX, 0.5f);
        Assert.NotEqual(0f, attackers.anchoredPosition.Y);

        // A tab goes straight to its page.
        road.Click(Find("HeroesPanel/Panel/Tabs/Tab2"));
        road.StepSeconds(1);
        Assert.Equal(-2 * PageWidth, PagerX, 0.5f);

        // A click on the first defender's row opens the detail.
        road.Click(Find("HeroesPanel/Panel/Pager/Pages/Page2/Content/Row2_0"));
        road.StepUntil(() => GameObject.Find("HeroDetail") is not null, "the hero detail");
        Assert.Equal("礁石", TextAt("HeroDetail/Panel/Name"));
        var chart = Find("HeroDetail/Panel/Radar/Chart").GetComponent<RadarChart>()!;
        float[] expected = [5600f / 6000, 260f / 600, 370f / 400, 300f / 400, 72f / 150, 8f / 50];
        Assert.Equal(expected.Length, chart.Weights.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], chart.Weights[i], 1e-4f);
        string[] axes = [.. Enumerable.Range(0, 6).Select(i => TextAt("HeroDetail/Panel/Radar/Axis" + i))];
        Assert.Equal(["生命", "攻击力", "护甲", "魔抗", "速度", "暴击率（%）"], axes);
        Assert.Equal(5600f, Find("HeroDetail/Panel").GetComponent<RoleProperty>()!.GetValue("生命"));
        Assert.Equal("hero_reef", Find("HeroDetail/Panel/Icon").GetComponent<Image>()!.sprite!.name);
        Assert.NotEqual(Color.white, Find("HeroDetail/Panel/Portrait").GetComponent<Graphic>()!.color);

        // The power counts up a step a second; the experience bar fills.
        App.LuaMgr.luaState!.DoString("HeroesRoadPower = HeroData.Power(HeroData.heroes[4])");
        long power = (long)road.LuaValue("HeroesRoadPower")!;
        var powerText = Find("HeroDetail/Panel/Power").GetComponent<Text>()!;
        Assert.True(long.Parse(powerText.text) < power);
        road.StepSeconds(6);
        Assert.Equal(power.ToString(), powerText.text);
        Assert.Equal(3000f / 8600, Find("HeroDetail/Panel/ExpBar/Fill").GetComponent<Image>()!.fillAmount, 1e-4f);

        // Closed one after the other: no asset of theirs is held, and their bundles close.
        road.Click(Find("HeroDetail/Panel/CloseButton"));
        road.Step(2);
        Assert.Null(GameObject.Find("HeroDetail"));
        Assert.DoesNotContain("HeroDetail", Loader.ResMap.Keys);
        road.Click(Find("HeroesPanel/Panel/CloseButton"));
        road.Step(2);
        Assert.Null(GameObject.Find("HeroesPanel"));
        assetsBefore.Add("click"); // the sound manager keeps the clicks' clip
        Assert.Equal(assetsBefore.Order(), Loader.ResMap.Keys.Order());
        // Idle bundles count down a life a second before they close.
        road.StepUntil(() => App.AssetBundleMgr.BundleMap.Keys.ToHashSet().IsSubsetOf(bundlesBefore), "the heroes' bundles closed", timeoutSeconds: 30);
        Assert.DoesNotContain(road.Log, l => l.Contains("LuaException", StringComparison.Ordinal) || l.Contains("stack traceback", StringComparison.Ordinal));
    }
}
