/*
 * Breaks one thing per test on the way from the first scene to the login panel, then checks the
 * prompt, its buttons and the number of requests the content server saw. Faults come from a port
 * with nobody listening, from rules set on the server, from a rewritten version file or from a
 * platform that never reports ready. A rule that must hit the first request needs a launch with
 * load: false, then the rule, then LoadFirstScene. After that the test clears the cause, answers
 * the prompt and steps on.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using GameLogic;
using Quaysong.Engine;
using Quaysong.EndToEnd.Tests.Support;
using Quaysong.Framework.Platform.Desktop;
using Quaysong.Tools.Serve;

namespace Quaysong.EndToEnd.Tests.Road;

/// <summary>Every failure of the road ends in a prompt (or a silent retry) and the road goes on once the cause is gone.</summary>
[Collection(RoadCollection.Name)]
public sealed class FailurePathTests(SampleBuild build)
{
    private static string T(more_language key) => RoadHost.Text(key);

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which is read back before the
    /// listener stops. Nothing listens there afterwards, so a client pointed at it fails to
    /// connect.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Any prompt already showing satisfies this, so the previous one has to be answered with
    /// ClickPrompt before waiting for the next.
    /// </summary>
    private static void UntilPrompt(RoadHost road, string what) => road.StepUntil(() => road.Prompt is not null, what);

    [Fact]
    public async Task Content_server_down_prompts_a_retry_that_works_once_it_is_up()
    {
        // The port is kept because the client holds on to this address; the server started later
        // must open on the same one for the retry to reach it.
        int port = FreePort();
        await using var road = await RoadHost.LaunchAsync(build, contentServerUrl: $"http://127.0.0.1:{port}/");
        UntilPrompt(road, "the version request's failure");
        Assert.Equal(T(more_language.GET_RESOURCES_VERSION_FAILED_CONFIRM_WIFI), road.Prompt);
        Assert.Equal([T(more_language.RETRY)], road.PromptButtons);

        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = build.ServerRoot, Port = port });
        // Index 2 presses the button of a one-button prompt; on a two-button prompt 0 is the first
        // and 1 the second.
        road.ClickPrompt(2);
        UntilPrompt(road, "the download offer");
        // The size is formatted into the message, so only the first four characters of its
        // template are compared.
        Assert.StartsWith(T(more_language.WIFI_CONFIRM)[..4], road.Prompt);
    }

    [Fact]
    public async Task A_missing_catalogue_is_retried_three_times_silently_then_prompted()
    {
        await using var road = await RoadHost.LaunchAsync(build, load: false);
        road.Server!.Faults.Set("/1.0/Android/files.ferrox", FaultRule.Parse("status=404"));
        road.LoadFirstScene();
        bool earlyPrompt = false;
        // The flag turns true if a fifth catalogue request is seen while no prompt is up, which
        // would mean more silent retries than the three allowed.
        road.StepUntil(() =>
        {
            if (road.Prompt is not null) return true;
            earlyPrompt |= road.Requests("files.ferrox") > 4;
            return false;
        }, "the catalogue prompt");
        Assert.False(earlyPrompt);
        // One first request plus three silent retries makes four.
        Assert.Equal(4, road.Requests("files.ferrox"));
        Assert.Equal(T(more_language.GET_RESOURCES_SETTINGS_FAILED_CONFIRM_WIFI), road.Prompt);
        Assert.Equal(3, road.Panel!.autoRetryTimes);

        // Still missing: every further failure prompts at once.
        road.ClickPrompt(2);
        UntilPrompt(road, "the second catalogue prompt");
        // The retry count is not started afresh by the click: one more request, 4 + 1 = 5, fails
        // and prompts straight away.
        Assert.Equal(5, road.Requests("files.ferrox"));
        Assert.Equal(T(more_language.GET_RESOURCES_SETTINGS_FAILED_CONFIRM_WIFI), road.Prompt);

        road.Server.Faults.Clear();
        road.ClickPrompt(2);
        UntilPrompt(road, "the download offer");
        Assert.NotEqual(T(more_language.GET_RESOURCES_SETTINGS_FAILED_CONFIRM_WIFI), road.Prompt);
    }

    [Fact]
    public async Task One_failing_file_prompts_a_retry_that_fetches_only_what_is_missing()
    {
        await using var road = await RoadHost.LaunchAsync(build, load: false);
        road.Server!.Faults.Set("/1.0/Android/lz4/event.ferrox", FaultRule.Parse("status=500"));
        road.LoadFirstScene();
        UntilPrompt(road, "the download offer");
        road.ClickPrompt(2);
        road.StepUntil(() => road.Prompt == T(more_language.DOWNlOAD_RESOURCES_FILE_FAILED_CONFIRM_WIFI), "the download failure prompt");
        Assert.Equal([T(more_language.RETRY)], road.PromptButtons);
        // The files that did arrive stay in the data folder, and the failed one leaves nothing
        // under its final name.
        Assert.True(File.Exists(road.Data + "lzma/notice.ferrox"));
        Assert.False(File.Exists(road.Data + "lz4/event.ferrox"));

        road.Server.Faults.Clear();
        road.ClickPrompt(2);
        UntilPrompt(road, "the second offer");
        // The second offer counts only the file still missing. A file of 524288 bytes, for
        // example, gives 524288 / 1024 / 1024 = 0.5.
        float megabytes = new FileInfo(Path.Combine(build.PublishedFolder, "lz4/event.ferrox")).Length / 1024f / 1024f;
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, T(more_language.WIFI_CONFIRM), megabytes), road.Prompt);
        road.ClickPrompt(2);
        road.StepUntil(() => GameObject.Find("LoginPanel") is not null, "the login panel");
        // One request over both passes shows that the retry did not fetch the finished file again.
        Assert.Equal(1, road.Requests("lzma/notice.ferrox"));
        Assert.Equal(1, road.CountLog("Game.Initialize"));
    }

    [Fact]
    public async Task A_package_mismatch_opens_the_package_page_and_stays_on_a_prompt_without_buttons()
    {
        // The version file is rewritten below, so the test works on a copy and leaves the shared
        // build's tree as it was for the other tests.
        var tree = build.CopyServerTree();
        try
        {
            const string page = "http://127.0.0.1:9/quaysong-2.0.html";
            File.WriteAllText(Path.Combine(tree, "1.0", "Android", "version.txt"),
                "{\"packageVersion\":\"2.0\", \"version\":\"2.0.0\", \"upAPKurl\":\"" + page + "\"}");
            await using var road = await RoadHost.LaunchAsync(build, serverRoot: tree);
            UntilPrompt(road, "the newer package prompt");
            Assert.Equal(T(more_language.DOWNLOAD_NEWEST_APP), road.Prompt);
            Assert.Empty(road.PromptButtons);
            Assert.Equal([page], road.OpenedUrls);
            // Three more seconds give the road time to move on if it were going to; the prompt
            // must still stand and the catalogue must not have been requested.
            road.StepSeconds(3);
            Assert.Equal(T(more_language.DOWNLOAD_NEWEST_APP), road.Prompt);
            Assert.Equal(0, road.Requests("files.ferrox"));
        }
        finally
        {
            RoadHost.DeleteFolder(tree);
        }
    }

    [Fact]
    public async Task Without_the_platform_ready_the_screen_gives_up_after_twelve_seconds()
    {
        // The channel SDK's initialisation answer does not come within the test.
        await using var road = await RoadHost.LaunchAsync(build, settings: new Dictionary<string, string> { [SimulatorOptions.InitDelayKey] = "3600" });
        // A gameStart of 2 marks the platform as ready and would start the pass at once, so the
        // wait is only tested while it has another value.
        Assert.NotEqual(2, PrefsStore.GetInt("gameStart"));
        // The two steps bracket the limit: at 11.9 s nothing has happened yet, and at 11.9 + 0.2 =
        // 12.1 s the twelve seconds are over.
        road.StepSeconds(11.9f);
        Assert.Null(road.Prompt);
        Assert.Equal(0, road.Requests("version.txt"));
        road.StepSeconds(0.2f);
        Assert.Equal(T(more_language.INIT_FAILED), road.Prompt);
        Assert.Equal([T(more_language.CONFIRM)], road.PromptButtons);
        road.ClickPrompt(2);
        Assert.True(road.Engine.QuitRequested || road.Engine.HasQuit);
    }

    [Theory]
    [InlineData(0, false)] // CANEL: the quit prompt closes and the retry prompt it covered comes back
    [InlineData(1, true)]  // CONFIRM: the game quits
    public async Task The_back_key_over_a_retry_prompt_asks_to_quit(int button, bool quits)
    {
        await using var road = await RoadHost.LaunchAsync(build, contentServerUrl: $"http://127.0.0.1:{FreePort()}/");
        UntilPrompt(road, "the retry prompt");
        Assert.Equal(T(more_language.GET_RESOURCES_VERSION_FAILED_CONFIRM_WIFI), road.Prompt);

        road.PressKey(KeyCode.Escape);
        Assert.Equal(T(more_language.CONFIRM_CLOSE), road.Prompt);
        Assert.Equal([T(more_language.CANEL), T(more_language.CONFIRM)], road.PromptButtons);
        road.ClickPrompt(button);
        // One check serves both cases: CANEL expects neither flag to be set, CONFIRM expects at
        // least one.
        Assert.Equal(quits, road.Engine.QuitRequested || road.Engine.HasQuit);
        if (quits) return;
        Assert.Equal(T(more_language.GET_RESOURCES_VERSION_FAILED_CONFIRM_WIFI), road.Prompt);
        Assert.Equal([T(more_language.RETRY)], road.PromptButtons);
        // Stepping on shows that the restored prompt stays until it is answered, with the update
        // screen still there.
        road.StepSeconds(2);
        Assert.Equal(T(more_language.GET_RESOURCES_VERSION_FAILED_CONFIRM_WIFI), road.Prompt);
        Assert.NotNull(road.Panel);
    }

    [Fact]
    public async Task The_back_key_during_the_download_can_be_cancelled_and_the_download_goes_on()
    {
        await using var road = await RoadHost.LaunchAsync(build, load: false);
        // Holding up one file, one time, keeps the download running long enough for the back key
        // to land in the middle of it.
        road.Server!.Faults.Set("/1.0/Android/lz4/event.ferrox", FaultRule.Parse("stall=800,times=1"));
        road.LoadFirstScene();
        UntilPrompt(road, "the download offer");
        road.ClickPrompt(2);
        road.PressKey(KeyCode.Escape);
        Assert.Equal(T(more_language.CONFIRM_CLOSE), road.Prompt);
        road.ClickPrompt(0);
        road.StepUntil(() => GameObject.Find("LoginPanel") is not null, "the login panel");
        Assert.False(road.Engine.QuitRequested);
    }
}
