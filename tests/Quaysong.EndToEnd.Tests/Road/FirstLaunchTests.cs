/*
 * Follows a launch in which nothing fails: the version check, the download offer, the update, the
 * loading of global resources and the hand-over to the Lua scripts. Most tests wait with
 * UntilOffer, accept with ClickPrompt(2) and wait again with UntilScriptsStarted, in that order,
 * because the road stands still at an unanswered offer. Results are read from the data folder, the
 * client's log, its Lua values and the server's request counts. Tests that need a certain platform
 * or network state launch with load: false and set it before LoadFirstScene.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.EndToEnd.Tests.Support;

namespace Quaysong.EndToEnd.Tests.Road;

/// <summary>The road from the first scene to the login panel, against the built sample and its content server.</summary>
[Collection(RoadCollection.Name)]
public sealed class FirstLaunchTests(SampleBuild build)
{
    // What the content server's 1.0.1 brings over the package's 1.0.0.
    private static readonly string[] UpdateFiles = ["lz4/event.ferrox", "lzma/notice.ferrox", "lzma/resconfigs.ferrox"];

    /// <summary>Runs the road up to the download offer and returns its message.</summary>
    private static string UntilOffer(RoadHost road)
    {
        road.StepUntil(() => road.Prompt is not null, "the download offer");
        return road.Prompt!;
    }

    /// <summary>
    /// This does not answer prompts, so the offer has to be accepted first. Both conditions are
    /// needed: the log line shows that the scripts ran, the object that their panel was built.
    /// </summary>
    private static void UntilScriptsStarted(RoadHost road) =>
        road.StepUntil(() => road.CountLog("Game.Initialize") > 0 && GameObject.Find("LoginPanel") is not null, "the login panel");

    /// <summary>
    /// The expected size comes from the published files themselves, so it follows the build. Three
    /// files of 524288 bytes would give 1572864, which the callers turn into 1.5 megabytes.
    /// </summary>
    private long UpdateBytes() => UpdateFiles.Sum(f => new FileInfo(Path.Combine(build.PublishedFolder, f)).Length);

    [Fact]
    public async Task First_launch_downloads_the_update_then_hands_over_to_the_scripts_once()
    {
        await using var road = await RoadHost.LaunchAsync(build);
        string offer = UntilOffer(road);
        float megabytes = UpdateBytes() / 1024f / 1024f;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, RoadHost.Text(more_language.WIFI_CONFIRM), megabytes), offer);
        Assert.Equal([RoadHost.Text(more_language.CONFIRM)], road.PromptButtons);
        Assert.Equal(RoadHost.Text(more_language.TIPS), road.Box!.title!.text);

        road.ClickPrompt(2);
        // No frame is stepped between the click and this check, so the prompt has to close within
        // the click itself.
        Assert.Null(road.Prompt);
        UntilScriptsStarted(road);

        // Downloaded, verified and in place; the new version saved.
        foreach (var f in UpdateFiles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(build.PublishedFolder, f)), File.ReadAllBytes(road.Data + f));
        // The version is checked twice, in the saved file that the next launch will read and in
        // the running manager.
        Assert.Equal("1.0.1", new GameLogic.Version(File.ReadAllText(road.Data + "version.txt")).GetInfo("version"));
        Assert.Equal("1.0.1", VersionManager.Instance.GetLocalVersion());

        // The update screen is gone with its bundle; the global resources are held.
        Assert.Null(road.Panel);
        // The update screen's bundle must be released along with its panel; a bundle still held
        // here would stay in memory during the game.
        Assert.Null(UpdateManager.Instance.bundle);
        var loaded = ((ResMgr.RuntimeResLoader)App.ResMgr.Loader!).ResMap;
        foreach (var name in new[] { "common_white", "button", "login_scene", "LoginPanel" }) Assert.True(loaded.ContainsKey(name), name + " not loaded");

        // Main.lua, the two logic files, SocketManager.Start and Game.Initialize, once each, in that order.
        string[] road1 = ["Main: scripts started", "Logic/Game loaded", "Logic/SocketManager loaded", "SocketManager.Start", "Game.Initialize"];
        foreach (var line in road1) Assert.Equal(1, road.CountLog(line));
        // Each line is turned into its first position in the log, and the list must equal its
        // sorted self. Positions 3, 5, 8 pass, while 3, 8, 5 would sort to 3, 5, 8 and fail.
        var order = road1.Select(line => road.Log.ToList().FindIndex(l => l.Contains(line, StringComparison.Ordinal))).ToList();
        Assert.Equal(order.OrderBy(i => i), order);
        // A Lua integer arrives as a boxed long, so the expected value is written 1L; an int 1
        // would not be equal to it.
        Assert.Equal(1L, road.LuaValue("Game.initializeCount"));
        Assert.Contains("1.0.1", GameObject.Find("LoginPanel/Version")!.GetComponent<Quaysong.Engine.UI.Text>()!.text);

        // What the update brought shows on the login panel.
        Assert.True(GameObject.Find("LoginPanel/Event")!.activeSelf);

        // The player's avatar comes from the content server through the picture downloader.
        var avatar = GameObject.Find("LoginPanel/Panel/Avatar")!.GetComponent<Quaysong.Engine.UI.Image>()!;
        // The picture arrives some frames after the panel, so the test polls; a missing sprite or
        // a texture of another width counts as not there yet.
        road.StepUntil(() => avatar.sprite?.texture is { width: 96 }, "the avatar");
        Assert.NotNull(GameLogic.ImageDownloadManager.Instance.selfImage);
        Assert.DoesNotContain(road.Log, l => l.Contains("LuaException", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_platform_already_ready_the_pass_starts_in_the_frame_that_creates_the_screen()
    {
        await using var road = await RoadHost.LaunchAsync(build, load: false);
        // This is the ready mark the update screen waits for. It has to be written before the
        // scene loads, or the screen would begin by waiting.
        PrefsStore.SetInt("gameStart", 2);
        road.LoadFirstScene();
        Assert.NotNull(road.Panel);
        // No frame is stepped after the scene loads, so the log line and the zero wait time prove
        // that the pass began in that same frame.
        Assert.Equal(1, road.CountLog("Download_Resouces_Url:"));
        Assert.Equal(0, road.Panel!.WaitTime);
    }

    [Fact]
    public async Task After_success_the_version_is_saved_first_and_the_scripts_start_once_a_third_of_a_second_after_the_bar_is_full()
    {
        await using var road = await RoadHost.LaunchAsync(build);
        UntilOffer(road);
        road.ClickPrompt(2);
        // The condition below runs as frames go by and notes what it sees; -1 stands for a moment
        // that has not come yet.
        string? versionWhenLoadingBegan = null;
        double barFullAt = -1, startedAt = -1;
        road.StepUntil(() =>
        {
            var panel = road.Panel;
            if (panel is not null && panel.tipsText!.text == RoadHost.Text(more_language.RELOAD_RESOURCES))
            {
                // Only the first reading is kept, taken when the loading text is first seen, so it
                // shows that the new version was on disk before the loading ended.
                versionWhenLoadingBegan ??= File.ReadAllText(road.Data + "version.txt");
                if (barFullAt < 0 && panel.slider!.slider!.value >= 1f) barFullAt = Time.timeAsDouble;
            }
            if (startedAt < 0 && road.CountLog("Game.Initialize") > 0) startedAt = Time.timeAsDouble;
            return startedAt >= 0;
        }, "the scripts");
        // Another second gives a repeated start time to appear in the log before the lines are
        // counted.
        road.StepSeconds(1);

        Assert.Equal("1.0.1", new GameLogic.Version(versionWhenLoadingBegan!).GetInfo("version"));
        // If the full bar were never seen, barFullAt would still be -1 and the interval below
        // would mean nothing. With frames of 1/60 s the accepted range runs from 0.3 to about
        // 0.333 s.
        Assert.True(barFullAt >= 0, "the bar never showed the global resources loaded");
        // 0.1 s after the bar is full, then the hand-over's 0.2 s; frames are 1/60 s.
        Assert.InRange(startedAt - barFullAt, 0.3 - 1e-6, 0.3 + 2 * RoadHost.FrameTime);
        Assert.Equal(1, road.CountLog("Game.Initialize"));
    }

    [Fact]
    public async Task The_offer_on_a_carrier_network_names_its_megabytes()
    {
        await using var road = await RoadHost.LaunchAsync(build, load: false);
        // The network kind is set before the scene loads, so that the offer is already worded for
        // carrier data when it appears.
        Application.OverrideNetworkAccess(NetworkAccess.CarrierData);
        road.LoadFirstScene();
        float megabytes = UpdateBytes() / 1024f / 1024f;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, RoadHost.Text(more_language.NOT_WIFI_CONFIRM), megabytes), UntilOffer(road));
    }

    [Fact]
    public async Task A_second_launch_downloads_nothing_and_asks_nothing()
    {
        var data = Directory.CreateTempSubdirectory("qs-e2e-data-").FullName;
        try
        {
            // The inner block disposes the first client before the second opens the same folder,
            // as a real restart would.
            await using (var first = await RoadHost.LaunchAsync(build, data))
            {
                UntilOffer(first);
                first.ClickPrompt(2);
                UntilScriptsStarted(first);
            }

            await using var second = await RoadHost.LaunchAsync(build, data);
            bool prompted = false;
            second.StepUntil(() =>
            {
                // The flag stays true once set, so a prompt that came and went before the login
                // panel would still fail the test.
                prompted |= second.Prompt is not null;
                return GameObject.Find("LoginPanel") is not null;
            }, "the login panel");
            Assert.False(prompted);
            // The second launch still asks for the version and the catalogue once each, finds its
            // files up to date and requests none of the update files.
            Assert.Equal(1, second.Requests("version.txt"));
            Assert.Equal(1, second.Requests("files.ferrox"));
            Assert.All(UpdateFiles, f => Assert.Equal(0, second.Requests(f)));
            Assert.Equal(1, second.CountLog("Game.Initialize"));
        }
        finally
        {
            RoadHost.DeleteFolder(data);
        }
    }

    [Fact]
    public async Task The_login_button_signs_in_through_the_channel_sdk()
    {
        await using var road = await RoadHost.LaunchAsync(build);
        UntilOffer(road);
        road.ClickPrompt(2);
        UntilScriptsStarted(road);
        road.Step(2);

        road.Click(GameObject.Find("LoginPanel/Panel/StartButton")!);
        // The label is looked up once and its text read anew on each check, since the sign-in
        // answer comes some frames after the click.
        var welcome = GameObject.Find("LoginPanel/Panel/Welcome")!.GetComponent<Quaysong.Engine.UI.Text>()!;
        road.StepUntil(() => welcome.text.StartsWith("登录成功", StringComparison.Ordinal), "the login answer");
        Assert.Contains("登录", road.Dialogs.Asked);
        // The panel shows the name typed; the account is the channel's id for it.
        Assert.Contains("tester", welcome.text);
        // The scripts must hold the id that the simulator derives from the typed name, not the
        // name itself.
        Assert.Equal(Quaysong.Framework.Platform.Desktop.ChannelSdkSimulator.UserIdOf("tester"), road.LuaValue("LoginPanel.account"));
    }
}
