/*
 * Feeds single update states to UpdatePanel and checks the prompt, text and progress bar that
 * result. The constructor supplies a small text table and builds the panel, its slider and its
 * message box under an inactive root, which is activated once the fields are filled. Tests then
 * call OnUpdateState directly, press the box's buttons or simulate the Escape key, stepping frames
 * only where input has to be noticed. The quit prompt shares the one message box with the other
 * prompts, so several tests check what is put back after it closes.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Tests.Support;
using ResUpdate;

namespace Quaysong.Framework.Tests.Startup;

/// <summary>The screen's reactions to single states, driven directly (the passes themselves are tested end to end).</summary>
public sealed class UpdatePanelTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly UpdatePanel _panel;

    public UpdatePanelTests()
    {
        // Maps text ids to short English strings, so an assertion shows which id the panel picked.
        // Entries such as 14, 15 and 19 are format strings, which puts the panel's number
        // formatting under test as well.
        BuiltInText.Override = name => name == "Language"
            ? """[{"0": "Cancel", "1": "OK", "2": "Quit?", "4": "Retry", "11": "no version", "14": "carrier {0} MB", "15": "new {0:0.##}MB", "13": "no list", "16": "download failed", "17": "new app", "24": "disk full", "25": "read only", "19": "{0:F2}/{1:F2} {2:F0}%"}]"""
            : null;
        var root = new GameObject("UpdatePanel");
        // Kept inactive until the panel's fields are set, because activation is when its start-up
        // code can run.
        root.SetActive(false);
        _panel = root.AddComponent<UpdatePanel>();
        _panel.tipsText = new GameObject("Tips").AddComponent<Text>();
        var bar = new GameObject("Bar");
        _panel.slider = bar.AddComponent<SliderCtrl>();
        _panel.slider.slider = bar.AddComponent<Slider>();
        var box = GameObject.CreateUI("MsgBox", root.transform);
        _panel.msgBox = box.AddComponent<UpdateMsgBox>();
        // The flag only chooses which pair of fields the new button and label go to: 0 for left, 1
        // for right.
        foreach (var (name, side) in new[] { ("L", 0), ("R", 1) })
        {
            var button = GameObject.CreateUI(name, box.transform);
            var label = GameObject.CreateUI("Label", button.transform).AddComponent<Text>();
            if (side == 0) (_panel.msgBox.buttonL, _panel.msgBox.buttonLText) = (button.AddComponent<Button>(), label);
            else (_panel.msgBox.buttonR, _panel.msgBox.buttonRText) = (button.AddComponent<Button>(), label);
        }
        var centre = GameObject.CreateUI("C", box.transform);
        _panel.msgBox.buttonC = centre.AddComponent<Button>();
        _panel.msgBox.buttonCText = GameObject.CreateUI("Label", centre.transform).AddComponent<Text>();
        _panel.msgBox.msg = GameObject.CreateUI("Msg", box.transform).AddComponent<Text>();
        root.SetActive(true);
    }

    public void Dispose()
    {
        BuiltInText.Override = null;
        _host.Dispose();
    }

    [Fact]
    public void Only_the_loading_art_of_the_builds_channel_is_switched_on_and_the_prompt_starts_hidden()
    {
        AppConst.ChannelType = "tessel";
        var root = new GameObject("Screen");
        root.SetActive(false);
        var screens = new GameObject("LoadingScreen");
        screens.transform.SetParent(new GameObject("Canvas").transform);
        // Completes the path Canvas/LoadingScreen/<channel> below the panel, the same path the
        // assertions look up.
        screens.transform.parent!.SetParent(root.transform);
        foreach (var channel in new[] { "desktop", "tessel" })
        {
            var art = new GameObject(channel);
            art.transform.SetParent(screens.transform);
            // Both pictures start switched off, so an active one was switched on by the panel.
            art.SetActive(false);
        }
        // A new object is active, so the box being hidden at the end is the panel's doing.
        var box = new GameObject("MsgBox").AddComponent<UpdateMsgBox>();
        box.transform.SetParent(root.transform);
        var panel = root.AddComponent<UpdatePanel>();
        panel.msgBox = box;
        root.SetActive(true);

        Assert.True(root.transform.Find("Canvas/LoadingScreen/tessel")!.gameObject.activeSelf);
        Assert.False(root.transform.Find("Canvas/LoadingScreen/desktop")!.gameObject.activeSelf);
        Assert.False(box.IsShown);
        Assert.Equal(0, panel.autoRetryTimes);
    }

    [Fact]
    public void A_carrier_offer_names_whole_megabytes_and_its_button_starts_the_download_from_an_empty_bar()
    {
        bool started = false;
        // The bar starts half full so that the reset to 0 on accepting can be seen.
        _panel.slider!.SetValue(0.5f);
        // An offer is an array of the size in bytes as a long and the action that starts the
        // download; 5 * 1024 * 1024 bytes read as "5 MB".
        _panel.OnUpdateState(false, ResourcesUpdateState.DownLoadFromNoWifi, new object[] { 5L * 1024 * 1024, (Action)(() => started = true) });
        Assert.True(_panel.msgBox!.IsShown);
        Assert.Equal("carrier 5 MB", _panel.msgBox.msg!.text);
        Assert.Equal("OK", _panel.msgBox.buttonCText!.text);

        _panel.msgBox.buttonC!.onClick.Invoke();
        Assert.True(started);
        Assert.False(_panel.msgBox.IsShown);
        Assert.Equal(0f, _panel.slider.slider!.value);
    }

    [Fact]
    public void Progress_of_an_update_of_empty_files_shows_no_NaN()
    {
        // 0 / 0 in floating point is NaN, so a total of zero has to be handled apart and shown as
        // 0%.
        _panel.OnUpdateState(false, ResourcesUpdateState.UpdateResourcesProgress, new ResUpdateProgress { Size = 0, TotalSize = 0 });
        Assert.Equal("0.00/0.00 0%", _panel.tipsText!.text);

        // 512 KB of 2 MB is 0.5 / 2 = 0.25, shown as 25% in the text and as 0.25 on the bar.
        _panel.OnUpdateState(false, ResourcesUpdateState.UpdateResourcesProgress, new ResUpdateProgress { Size = 512 * 1024, TotalSize = 2 * 1024 * 1024 });
        Assert.Equal("0.50/2.00 25%", _panel.tipsText.text);
        Assert.Equal(0.25f, _panel.slider!.cur);
    }

    [Fact]
    public void An_offer_without_its_size_and_start_action_is_logged_and_asks_nothing()
    {
        using var log = new LogCapture();
        _panel.OnUpdateState(false, ResourcesUpdateState.DownLoadWithWifi, "not an offer");
        // The first call passes no array at all, this one an array whose size is text. Each must
        // log one error and open no prompt, which gives the count of 2.
        _panel.OnUpdateState(false, ResourcesUpdateState.DownLoadWithWifi, new object?[] { "many", (Action)(() => { }) });
        Assert.False(_panel.msgBox!.IsShown);
        Assert.Equal(2, log.Texts("error").Count(t => t.Contains("download offer", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Holds Escape for one frame and releases it in the next, so a second call counts as a new
    /// press. It also checks that the quit prompt is then the one on screen.
    /// </summary>
    private void PressBack()
    {
        Input.State.SetKey(KeyCode.Escape, true);
        _host.Step();
        Input.State.SetKey(KeyCode.Escape, false);
        _host.Step();
        Assert.Equal("Quit?", _panel.msgBox!.msg!.text);
    }

    /// <summary>
    /// Each row is a state, the message its prompt shows and the label of its centre button; null
    /// means that the prompt has no button.
    /// </summary>
    public static TheoryData<ResourcesUpdateState, string, string?> CoveredPrompts => new()
    {
        { ResourcesUpdateState.DownLoadFromNoWifi, "carrier 5 MB", "OK" },
        { ResourcesUpdateState.GetGameConfigsFailed, "no version", "Retry" },
        { ResourcesUpdateState.OldPackageNeedChange, "new app", null },
    };

    [Theory]
    [MemberData(nameof(CoveredPrompts))]
    public void Cancelling_the_quit_prompt_brings_back_the_prompt_it_covered(ResourcesUpdateState state, string message, string? button)
    {
        bool started = false;
        // Only the carrier offer carries data, so the other states get null.
        object? param = state == ResourcesUpdateState.DownLoadFromNoWifi ? new object[] { 5L * 1024 * 1024, (Action)(() => started = true) } : null;
        _panel.OnUpdateState(state != ResourcesUpdateState.DownLoadFromNoWifi, state, param);
        var box = _panel.msgBox!;

        PressBack();
        PressBack();   // a second press keeps the same prompt underneath
        // The left button of the quit prompt is its cancel.
        box.buttonL!.onClick.Invoke();

        Assert.True(box.IsShown);
        Assert.Equal(message, box.msg!.text);
        Assert.Equal(button is not null, box.buttonC!.gameObject.activeSelf);
        // The quit prompt's own buttons must be gone again, not just its text replaced.
        Assert.False(box.buttonL.gameObject.activeSelf);
        if (button is null) return;
        Assert.Equal(button, box.buttonCText!.text);
        if (state == ResourcesUpdateState.DownLoadFromNoWifi)
        {
            // Text and label alone are not enough: the restored button must still run the action
            // given with the offer.
            box.buttonC.onClick.Invoke();
            Assert.True(started);
        }
    }

    [Fact]
    public void Cancelling_the_quit_prompt_over_no_prompt_leaves_none_and_a_state_arriving_under_it_waits()
    {
        var box = _panel.msgBox!;
        // With nothing underneath, cancelling must close the box and not show a stale prompt.
        PressBack();
        box.buttonL!.onClick.Invoke();
        Assert.False(box.IsShown);

        PressBack();
        // Arrives while the quit prompt is up, so it must not replace that text; it appears only
        // after the cancel below.
        _panel.OnUpdateState(true, ResourcesUpdateState.GetGameConfigsFailed, null);
        Assert.Equal("Quit?", box.msg!.text);
        box.buttonL.onClick.Invoke();
        Assert.Equal("no version", box.msg.text);
        // Neither cancel may have asked the engine to quit.
        Assert.False(_host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(1L, "new 0.01MB")]
    [InlineData(5_000L, "new 0.01MB")]
    [InlineData(512L * 1024, "new 0.5MB")]
    [InlineData(5L * 1024 * 1024 + 300 * 1024, "new 5.29MB")]
    public void A_small_offer_never_reads_as_zero_megabytes(long bytes, string expected)
    {
        // 5000 bytes are about 0.0048 MB, which the format 0.## would print as 0, so tiny sizes
        // are raised to 0.01. Larger ones are only rounded: 5 MB plus 300 KB is 5.293 and reads
        // 5.29.
        _panel.OnUpdateState(false, ResourcesUpdateState.DownLoadWithWifi, new object[] { bytes, (Action)(() => { }) });
        Assert.Equal(expected, _panel.msgBox!.msg!.text);
    }

    [Theory]
    [InlineData(ResourcesUpdateState.UpdateResourcesFailed, null, "download failed")]
    [InlineData(ResourcesUpdateState.UpdateResourcesFailed, StorageFault.Full, "disk full")]
    [InlineData(ResourcesUpdateState.UpdateResourcesFailed, StorageFault.NotWritable, "read only")]
    [InlineData(ResourcesUpdateState.DownLoadVersionFilesFailed, StorageFault.Full, "disk full")]
    [InlineData(ResourcesUpdateState.DownLoadVersionFilesFailed, StorageFault.NotWritable, "read only")]
    public void A_storage_fault_is_named_instead_of_the_network(ResourcesUpdateState state, StorageFault? fault, string expected)
    {
        // The fault travels as the state's parameter; null means that storage was not the cause,
        // and the ordinary download message is expected.
        _panel.OnUpdateState(state == ResourcesUpdateState.UpdateResourcesFailed, state, fault);
        // Storage faults prompt at once: retrying silently cannot free space.
        Assert.True(_panel.msgBox!.IsShown);
        Assert.Equal(expected, _panel.msgBox.msg!.text);
        Assert.Equal("Retry", _panel.msgBox.buttonCText!.text);
        // Still 0, so the prompt did not come after silent retries.
        Assert.Equal(0, _panel.autoRetryTimes);
    }
}
