/*
 * Drives a running client through the login panel into the main city, against a game server that
 * the class starts before each test and disposes after it. Launch points the client at that
 * server, UntilLoginPanel accepts the download, and IntoCity logs in and opens the city; a test
 * calls them in this order and then clicks on. Checks read three sides: the scene's objects, the
 * Lua state with the client's log, and the server's sessions. Waits step the client's frames until
 * a condition holds, so a check placed right after a click sees only what has happened by then.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.EndToEnd.Tests.Support;
using Quaysong.Framework.Net;
using Quaysong.Framework.Platform;
using Quaysong.Tools.GameServe;

namespace Quaysong.EndToEnd.Tests.Net;

/// <summary>
/// The login's answers and the main city against a real development game server: a cancelled
/// channel login shows its tip and the next try gets in, the city shows the typed name and its
/// banner, a chat line goes across to a second client, the logout goes back to the login panel and
/// nothing of the city stays loaded.
/// </summary>
[Collection(RoadCollection.Name)]
public sealed class CityRoadTests(SampleBuild build) : IAsyncLifetime
{
    private GameServer _server = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits this first, so sessions and
    /// pushed notices don't carry over from one test to the next.
    /// </summary>
    public async Task InitializeAsync() => _server = await GameServer.StartAsync(new GameServerOptions
    {
        Key = new TeaKey(11, -22, 33, int.MinValue),
        NoticeInterval = TimeSpan.Zero,
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The four key numbers must match the server's Key, here written as text. The address is read
    /// when this is called, so the server has to be running already.
    /// </summary>
    private Task<RoadHost> Launch() => RoadHost.LaunchAsync(build, settings: new Dictionary<string, string>
    {
        [SettingKeys.GameServer] = _server.Address,
        [SettingKeys.TeaKey] = "11,-22,33," + int.MinValue,
    });

    /// <summary>
    /// Lookup by path skips inactive objects, so this also throws for an object that exists but is
    /// hidden.
    /// </summary>
    private static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("no object " + path);

    private static string TextOf(string path) => Find(path).GetComponent<Text>()!.text;

    private static void UntilLoginPanel(RoadHost road)
    {
        road.StepUntil(() => road.Prompt is not null, "the download offer");
        road.ClickPrompt(2);
        // The panel alone is not enough: the log line shows that the game's own start has run as
        // well.
        road.StepUntil(() => GameObject.Find("LoginPanel") is not null && road.CountLog("Game.Initialize") > 0, "the login panel");
        road.Step(2);
    }

    /// <summary>
    /// Needs the login panel showing and the client not yet online. The same button is clicked
    /// twice: the first click logs in to the channel and the game server, the second opens the city
    /// once the state is online.
    /// </summary>
    private static void IntoCity(RoadHost road)
    {
        road.Click(Find("LoginPanel/Panel/StartButton"));
        road.StepUntil(() => "online".Equals(road.LuaValue("SocketManager.state")), "the game server login");
        road.Click(Find("LoginPanel/Panel/StartButton"));
        road.StepUntil(() => GameObject.Find("CityPanel") is not null && GameObject.Find("LoginPanel") is null, "the city");
        // The entrance authored on the template's PlayFlyAnim: the last button starts below its place
        // and has risen into it once the timeline has played.
        var logout = (RectTransform)Find("CityPanel/Buttons/LogoutButton").transform;
        Assert.True(logout.anchoredPosition.Y < -100, "the logout button starts at " + logout.anchoredPosition);
        // Counted before the wait and compared as played + 1, because the log keeps earlier
        // entrances: a second visit in the same run goes from 1 to 2.
        int played = road.CountLog("CityPanel: the entrance has played");
        road.StepSeconds(1);
        Assert.Equal(0, logout.anchoredPosition.Y, 2);
        Assert.Equal(played + 1, road.CountLog("CityPanel: the entrance has played"));
    }

    /// <summary>
    /// Tells whether the loader still lists the template, ignoring case. It is also false under
    /// another kind of loader, so the check that CityPanel is held while the city is open gives the
    /// later false results their meaning.
    /// </summary>
    private static bool TemplateHeld(string name) =>
        ResourcesManager.Instance.Loader is ResMgr.RuntimeResLoader loader
        && loader.ResMap.Keys.Any(k => k.Equals(name, StringComparison.OrdinalIgnoreCase));

    [Fact]
    public async Task A_cancelled_login_shows_its_tip_the_retry_gets_into_the_city_and_the_logout_returns_to_the_login_panel()
    {
        await using var road = await Launch();
        UntilLoginPanel(road);

        // An empty name is the channel's cancellation: the tip shows and the button stays a login.
        road.Dialogs.UserName = "";
        road.Click(Find("LoginPanel/Panel/StartButton"));
        road.StepUntil(() => TextOf("LoginPanel/Panel/Welcome").Contains("用户取消登录", StringComparison.Ordinal), "the cancellation tip");
        Assert.Equal(1, road.CountLog("PopupTipPanel.ShowTip 登录失败用户取消登录"));
        // The cancelled channel login stopped before the game server: no session was opened for
        // it.
        Assert.Empty(_server.Sessions);

        road.Dialogs.UserName = "海鸥";
        IntoCity(road);
        Assert.Equal("海鸥", TextOf("CityPanel/Profile/Name"));
        Assert.Contains("1", TextOf("CityPanel/Profile/Level"));
        // Connections that haven't logged in have no Player and are passed over; exactly one
        // logged-in session must remain.
        Assert.Equal("海鸥", _server.Sessions.Single(s => s.Player is not null).Player!.Nickname);
        Assert.True(TemplateHeld("CityPanel"));

        // The two event pages page by themselves; a notice adds a third and the banner turns to it.
        var pager = Find("CityPanel/Banner/View").GetComponent<UUICenterOnChild>()!;
        Assert.Equal(2, pager.GetTotalPages());
        _server.PushNotice("港口今晚有烟花");
        road.StepUntil(() => pager.GetTotalPages() == 3, "the notice page");
        // Page indexes start at 0, so index 2 is the third page, the one just added.
        Assert.Equal(2, pager.GetCurrentPageIndex());
        Assert.Contains("港口今晚有烟花", Find("CityPanel/Banner/View/Grid").transform.GetChild(2).Find("Caption")!.GetComponent<Text>()!.text);

        // The logout leaves the server and goes back to the login panel; the city is released.
        road.Click(Find("CityPanel/Buttons/LogoutButton"));
        road.StepUntil(() => GameObject.Find("LoginPanel") is not null && GameObject.Find("CityPanel") is null, "the login panel again");
        Assert.Equal("idle", road.LuaValue("SocketManager.state"));
        Assert.False(TemplateHeld("CityPanel"));
        // The server notices the closed connection in its own time, so this waits instead of
        // asserting at once. All also holds for an empty list, whether or not the server keeps
        // closed sessions.
        road.StepUntil(() => _server.Sessions.All(s => s.IsClosed), "the session's end on the server");

        // And the next login gets in again.
        road.Step(2);
        IntoCity(road);
        Assert.Equal("海鸥", TextOf("CityPanel/Profile/Name"));
    }

    /// <summary>
    /// Checks that the picture fills its parent, keeps its aspect and is no larger than that takes.
    /// With 640:360 in a 900x900 parent the size is 1600x900: the height fits and the width runs
    /// over. In 1600x500 it is 1600x900 again, but now the width fits. Half a unit is allowed for
    /// rounding.
    /// </summary>
    private static void AssertCovers(RectTransform picture, float aspect)
    {
        string picturePath = picture.name;
        var parent = (RectTransform)picture.parent!;
        float w = parent.rect.width, h = parent.rect.height;
        var size = picture.sizeDelta;
        Assert.True(size.X >= w - 0.5f && size.Y >= h - 0.5f, $"{picturePath}: {size} inside {w}x{h}");
        Assert.Equal(aspect, size.X / size.Y, 3);
        // One side fits exactly: cover, not larger than needed.
        Assert.True(Math.Abs(size.X - w) < 0.5f || Math.Abs(size.Y - h) < 0.5f, $"{picturePath}: {size} over {w}x{h}");
    }

    [Fact]
    public async Task The_update_screen_and_the_city_backgrounds_cover_the_window_in_any_shape()
    {
        await using var road = await Launch();
        road.StepUntil(() => road.Prompt is not null, "the download offer");
        foreach (var (sw, sh) in new[] { (1280, 720), (900, 900), (1600, 500) })
        {
            Screen.SetResolution(sw, sh);
            // The new size reaches the layout as frames run, so the picture is measured only after
            // stepping.
            road.Step(2);
            AssertCovers((RectTransform)road.Panel!.transform.root.GetComponentsInChildren<CoverFitter>(true).First(f => f.name == "Background").transform, 640f / 360f);
        }
        // Back to the first shape before the clicks that lead into the city.
        Screen.SetResolution(1280, 720);
        road.Step(2);
        road.ClickPrompt(2);
        road.StepUntil(() => GameObject.Find("LoginPanel") is not null && road.CountLog("Game.Initialize") > 0, "the login panel");
        road.Step(2);
        IntoCity(road);
        foreach (var (sw, sh) in new[] { (1280, 720), (900, 900), (1600, 500) })
        {
            Screen.SetResolution(sw, sh);
            road.Step(2);
            AssertCovers((RectTransform)Find("CityPanel/Background").transform, 1280f / 720f);
        }
    }

    [Fact]
    public async Task The_settings_popup_switches_the_language_and_the_restart_brings_the_city_back_in_it()
    {
        await using var road = await Launch();
        UntilLoginPanel(road);
        IntoCity(road);
        Assert.Equal("英雄", TextOf("CityPanel/Buttons/HeroesButton/Text"));
        SoundManager.Instance.MusicVolume = 0.25f;
        PrefsStore.SetFloat("MusicVolumeKey", 0.25f);

        road.Click(Find("CityPanel/Buttons/SettingsButton"));
        road.StepUntil(() => GameObject.Find("SettingsPopup") is not null, "the settings popup");
        road.Step(2);
        road.Click(Find("SettingsPopup/Panel/LanguageButton"));
        Assert.Equal("English", TextOf("SettingsPopup/Panel/LanguageButton/Text"));
        // The choice is stored by the click itself, before the restart that has to read it.
        Assert.Equal(100, PrefsStore.GetInt("multi_language", 0));
        road.Click(Find("SettingsPopup/Panel/RestartButton"));
        // The first start logged the line once, so a count of 2 marks the second start; a login
        // panel alone would not tell the two apart.
        road.StepUntil(() => road.CountLog("Game.Initialize") == 2 && GameObject.Find("LoginPanel") is not null, "the restart");
        road.Step(2);
        Assert.False(TemplateHeld("CityPanel"));

        IntoCity(road);
        Assert.Equal("Heroes", TextOf("CityPanel/Buttons/HeroesButton/Text"));
        Assert.StartsWith("Level 1", TextOf("CityPanel/Profile/Level"));
        // The player's other settings came through the restart.
        Assert.Equal(0.25f, PrefsStore.GetFloat("MusicVolumeKey", 1), 3);
    }

    [Fact]
    public async Task The_city_s_battle_covers_the_city_and_its_reward_shows_in_the_profile_after_it()
    {
        await using var road = await Launch();
        UntilLoginPanel(road);
        IntoCity(road);
        // Keeps the reference because the battle deactivates the city, and an inactive object
        // can't be found by path.
        var city = Find("CityPanel");
        road.Click(Find("CityPanel/Buttons/BattleButton"));
        road.StepUntil(() => GameObject.Find("BattleScene") is not null, "the battle scene");
        Assert.False(city.activeSelf); // covered while the battle shows
        road.StepUntil(() => "result".Equals(road.LuaValue("BattleScene.phase")), "the result popup", timeoutSeconds: 90);
        // Read while the result popup is open, since closing it removes the battle scene. Convert
        // takes whichever number type Lua hands back.
        long coins = Convert.ToInt64(road.LuaValue("BattleScene.reward.total_coins"));
        long experience = Convert.ToInt64(road.LuaValue("BattleScene.reward.total_experience"));
        Assert.True(coins > 0);

        road.Click(GameObject.Find("BattleHud")!.transform.Find("Result/Panel/Close")!.gameObject);
        road.Step(2);
        Assert.Null(GameObject.Find("BattleScene"));
        Assert.True(city.activeSelf);
        Assert.Equal(1, road.CountLog("CityPanel: back from the battle"));
        string profile = TextOf("CityPanel/Profile/Level");
        Assert.Contains(coins.ToString(), profile);
        // Integer division gives a level per 100 experience: 99 is still level 1, 100 is level 2
        // and 250 is level 3.
        Assert.StartsWith("等级 " + (1 + experience / 100), profile);
        Assert.False(TemplateHeld("BattleScene"));
        Assert.False(TemplateHeld("BattleHud"));

        // The heroes button opens the heroes over the city.
        road.Click(Find("CityPanel/Buttons/HeroesButton"));
        road.StepUntil(() => GameObject.Find("HeroesPanel") is not null, "the heroes");
    }

    [Fact]
    public async Task Another_player_s_chat_line_shows_in_the_city_with_its_emoji_as_inline_pictures()
    {
        await using var road = await Launch();
        UntilLoginPanel(road);
        IntoCity(road);
        // A line from another player, as the server pushes every line to every connection.
        _server.Broadcast(Quaysong.GameProtocol.MessageId.MsgChatMessage, new Quaysong.GameProtocol.ChatMessage
        {
            ChatId = 77, FromUserId = 999, FromNickname = "船长", Text = "准备出航了吗？[#grin][#wave]",
        });
        var lines = Find("CityPanel/Chat/Lines").transform;
        // Looks up the bottom line again on each call, so the waits see lines added after they
        // began.
        InlineText Last() => lines.GetChild(lines.childCount - 1).GetComponent<InlineText>()!;
        road.StepUntil(() => Last().text.StartsWith("船长：", StringComparison.Ordinal), "the other player's line");
        Assert.Equal(2, Last().sprites.Count);

        // Our own line goes out and comes back below it.
        var input = Find("CityPanel/Chat/Input").GetComponent<InputField>()!;
        input.text = "马上就来 [#heart]";
        road.Click(Find("CityPanel/Chat/Send"));
        // The text keeps the emoji tag as typed; the picture is counted apart, in sprites.
        road.StepUntil(() => Last().text == road.Dialogs.UserName + "：马上就来 [#heart]", "our line");
        Assert.Single(Last().sprites);
        Assert.StartsWith("船长：", lines.GetChild(lines.childCount - 2).GetComponent<InlineText>()!.text);
    }

    [Fact]
    public async Task A_logout_from_the_channel_s_account_menu_returns_from_the_city_to_the_login_panel()
    {
        await using var road = await Launch();
        UntilLoginPanel(road);
        IntoCity(road);
        PrefsStore.SetFloat("MusicVolumeKey", 0.4f);

        // The simulator's account menu logs out: the framework calls LoginManager.LogOut.
        Quaysong.Engine.Platform.Bridge.ChannelSdk.Current!.Logout();
        road.StepUntil(() => GameObject.Find("LoginPanel") is not null && GameObject.Find("CityPanel") is null, "the login panel");
        Assert.Equal(1, road.CountLog("LoginManager.LogOut"));
        Assert.Equal("idle", road.LuaValue("SocketManager.state"));
        // The channel's name is cleared too, so the next login can't carry on with the old player.
        Assert.Equal("", SDK.SDKManager.Instance.UserName);
        Assert.Equal(0.4f, PrefsStore.GetFloat("MusicVolumeKey", 1), 3);

        // Another name logs in as another player.
        road.Dialogs.UserName = "灯塔";
        road.Step(2);
        IntoCity(road);
        Assert.Equal("灯塔", TextOf("CityPanel/Profile/Name"));
    }

    [Fact]
    public async Task A_refused_game_login_shows_the_server_s_reason_on_the_login_panel_and_the_city_stays_closed()
    {
        // This server lets no guests in; the client enters as a guest.
        await using var road = await RoadHost.LaunchAsync(build, settings: new Dictionary<string, string>
        {
            [SettingKeys.GameServer] = _server.Address,
            [SettingKeys.TeaKey] = "11,-22,33," + int.MinValue,
            [SettingKeys.IsSDKLogin] = "false",
        });
        UntilLoginPanel(road);
        road.Click(Find("LoginPanel/Panel/StartButton"));
        road.StepUntil(() => TextOf("LoginPanel/Network/Status").Contains("guests", StringComparison.Ordinal), "the refusal");
        Assert.True(road.CountLog("SocketManager.ReceiveErrorInfo ERROR_LOGIN_REFUSED") >= 1);
        // In the other tests a second click opens the city. Here it must not, and as an absence
        // can't be waited for, ten frames are stepped before looking.
        road.Click(Find("LoginPanel/Panel/StartButton"));
        road.Step(10);
        Assert.Null(GameObject.Find("CityPanel"));
        Assert.NotEqual("online", road.LuaValue("SocketManager.state"));
    }
}
