/*
 * Tests the desktop side of the platform layer: machine facts read from files, the simulated
 * channel SDK, and a game start that uses both the road and the simulator. The file readers take a
 * path, so tests feed them a temporary folder. The simulator asks its questions through
 * DesktopDialogs.Current; a test answers the scripted dialog and then reads the listener's events,
 * with engine steps supplying the time for delayed answers. The last class builds the first scene
 * and watches when the game is marked as ready.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Platform.Bridge;
using Quaysong.Framework.Platform.Desktop;
using Quaysong.Framework.Tests.Support;
using SDK;

namespace Quaysong.Framework.Tests.Sdk;

public sealed class DesktopFactsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with an empty folder of its
    /// own.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("qs-desktop-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Makes one folder with one small file per attribute, the layout Linux uses for power
    /// supplies. Battery.Level is then given the parent folder and goes through the entries.
    /// </summary>
    private void Supply(string name, params (string File, string Text)[] files)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(dir, file), text);
    }

    [Fact]
    public void BatteryIsTheMachinesBatteriesOrFull()
    {
        // A missing folder counts as full, and so does a machine whose only supply is the mains.
        Assert.Equal(1f, Battery.Level(Path.Combine(_root, "absent")));
        Supply("AC", ("type", "Mains\n"), ("online", "1\n"));
        Assert.Equal(1f, Battery.Level(_root));
        // A battery with scope "Device" belongs to a peripheral such as a mouse. Its 5% must not
        // be reported as the machine's charge.
        Supply("hidpp_battery_0", ("type", "Battery\n"), ("scope", "Device\n"), ("capacity", "5\n"));
        Assert.Equal(1f, Battery.Level(_root));
        Supply("BAT0", ("type", "Battery\n"), ("capacity", "80\n"));
        Supply("BAT1", ("type", "Battery\n"), ("capacity", "40\n"));
        // An unreadable capacity is left out of the average, not counted as zero: (80 + 40) / 2
        // gives 0.6, while a zero for the third battery would give 0.4.
        Supply("BAT2", ("type", "Battery\n"), ("capacity", "unknown\n"));
        Assert.Equal(0.6f, Battery.Level(_root), 3);
        Assert.Equal("0.60", Battery.Text(Battery.Level(_root)));
    }

    [Fact]
    public void WifiTextCarriesTheSignalLevelFirst()
    {
        var table = Path.Combine(_root, "wireless");
        File.WriteAllText(table,
            "Inter-| sta-|   Quality        |   Discarded packets               | Missed | WE\n" +
            " face | tus | link level noise |  nwid  crypt   frag  retry   misc | beacon | 22\n" +
            "wlp2s0: 0000   54.  -56.  -256        0      0      0      0     12        0\n");
        // The two heading lines are skipped and the level column is read, not the link quality
        // before it: -56 falls in band 3.
        Assert.Equal("3|wlp2s0|-56", WifiSignal.Text(table));
        // Older drivers count 0..255: 220 is -36 dBm.
        File.WriteAllText(table, "h\nh\nwlan0: 0000   70.  220.  -256  0 0 0 0 0 0\n");
        // Values above zero are brought back by subtracting 256: 220 - 256 = -36, which is band 4.
        Assert.Equal("4|wlan0|-36", WifiSignal.Text(table));
        // One sample for each band, strongest first. The exact limits between the bands are not
        // fixed by this test.
        Assert.Equal([4, 3, 2, 1, 0], new[] { -40, -60, -70, -80, -95 }.Select(WifiSignal.LevelOf));
    }

    [Fact]
    public void DeviceIdStaysTheSameForOneInstallation()
    {
        var first = InstallationId.Get(_root);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, InstallationId.Get(_root));
        // This folder does not exist yet, so Get has to create it before it can keep an id there;
        // the write below relies on that.
        var other = Path.Combine(_root, "other");
        Assert.NotEqual(first, InstallationId.Get(other));
        File.WriteAllText(Path.Combine(other, InstallationId.FileName), "garbage");
        // A damaged file is not handed back as the id; a well-formed one is returned in its place.
        Assert.Matches("^[0-9a-f]{32}$", InstallationId.Get(other));
    }

    [Fact]
    public void ADeviceIdThatCannotBeKeptIsStableForTheRunAndReportedOnceWithoutAStack()
    {
        // A plain file where a folder is needed stops the write even for an administrator account,
        // which permission bits would not.
        File.WriteAllText(Path.Combine(_root, "blocked"), "");
        var folder = Path.Combine(_root, "blocked", "data");   // its parent is a file: nothing can be written
        using var log = new LogCapture();
        var first = InstallationId.Get(folder);
        Assert.Matches("^[0-9a-f]{32}$", first);
        for (int i = 0; i < 30; i++) Assert.Equal(first, InstallationId.Get(folder));
        // All 31 calls hit the same failure, yet just one line may mention it; otherwise each
        // later query would add another.
        var line = Assert.Single(log.Lines, l => l.Text.Contains("device id", StringComparison.Ordinal));
        Assert.Equal("warning", line.Kind);
        // Lines of a .NET stack trace begin with this text, so the warning must hold the message
        // without the trace.
        Assert.DoesNotContain("   at ", line.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both sides are divided by their greatest common divisor: 1080 and 2340 share 180, giving
    /// 6:13, and 1080 / 2340 rounds to 0.462. A zero side gives empty text instead of a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "16:9(1.778)")]
    [InlineData(1080, 2340, "6:13(0.462)")]
    [InlineData(0, 720, "")]
    public void ScreenRatio(int w, int h, string expected) => Assert.Equal(expected, DeviceFacts.ScreenRatio(w, h));

    /// <summary>
    /// The code is major * 10000 + minor * 100 + patch, with missing or unreadable parts as 0. A
    /// part is capped at 99 so that it cannot spill into the next: 1.150.7 gives 10000 + 9900 + 7 =
    /// 19907, where 150 uncapped would give 25007.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 10203)]
    [InlineData("2.0", 20000)]
    [InlineData("x", 0)]
    [InlineData("1.150.7", 19907)]
    public void VersionCode(string version, int code) => Assert.Equal(code, DeviceInfoPlugin.VersionCode(version));

    [Fact]
    public void DesktopPluginsAnswerFromTheOsAndTheWindow()
    {
        using var fx = new SdkFixture();
        Screen.SetResolution(1280, 720);
        var info = AndroidDeviceInfo.Instance;
        Assert.Equal("16:9(1.778)", info.GetScreenRatio());
        // Model, system version, address and network type depend on the machine running the test,
        // so only their form is checked.
        Assert.NotEqual("", info.GetDeviceModel());
        Assert.NotEqual("", info.GetSystemVersion());
        Assert.Matches(@"^\d+\.\d+\.\d+\.\d+$", info.GetLocalIpAddress());
        Assert.Contains(info.GetNetworkType(), new[] { "WIFI", "ETHERNET", "MOBILE", "NONE" });
        Assert.Equal(info.GetDeviceID(), InstallationId.Get(Application.writableFolder));
        Assert.Equal(Application.identifier, info.GetPackageName());
        Assert.Equal(DeviceInfoPlugin.VersionCode(Application.version), info.GetVersionCode());
        info.SetCopyValue("剪贴板");
        Assert.Equal("剪贴板", info.GetPastValue());
        var phone = PhoneManager.Instance;
        // Has to run before the next check: querying the battery is also what refreshes wifiData.
        Assert.InRange(phone.GetBatteryValue(), 0f, 1f);
        Assert.Matches(@"^[0-4]\|", phone.wifiData);
    }
}

public sealed class ChannelSdkSimulatorTests : IDisposable
{
    private readonly SdkFixture _fx = new();
    private readonly ScriptedDialogs _dialogs = new();
    private readonly RecordingListener _listener = new();

    public ChannelSdkSimulatorTests() => DesktopDialogs.Current = _dialogs;

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Turns events into short texts in the order they arrive, and keeps the latest user from a
    /// login or a switch. Events without an override here are not recorded.
    /// </summary>
    private sealed class RecordingListener : ChannelSdkListener
    {
        public readonly List<string> Events = new();
        public ChannelUserInfo? User;
        public override void onInitSuccess() => Events.Add("initOk");
        public override void onInitFailed(ChannelError e) => Events.Add("initFail:" + e.Message);
        public override void onLoginSuccess(ChannelUserInfo u) { User = u; Events.Add("login:" + u.UserName); }
        public override void onSwitchAccountSuccess(ChannelUserInfo u) { User = u; Events.Add("switch:" + u.UserName); }
        public override void onLoginFailed(ChannelError e) => Events.Add("loginFail:" + e.Message);
        public override void onLogoutSuccess() => Events.Add("logout");
        public override void onPaySuccess(ChannelPayResult r) => Events.Add("paid:" + r.CpOrderId + ":" + r.ExtraParam);
        public override void onPayCancel(ChannelPayResult r) => Events.Add("payCancel");
        public override void onPayFailed(ChannelPayResult r) => Events.Add("payFail");
        public override void onExitSuccess() => Events.Add("exit");
        public override void onPrivaceAgree() => Events.Add("agree");
        public override void onPrivaceRefuse() => Events.Add("refuse");
    }

    /// <summary>
    /// Simulators made in one test share the listener, so their events follow one another in a
    /// single list. Init is left to the test.
    /// </summary>
    private ChannelSdkSimulator Make(SimulatorOptions options)
    {
        var sim = new ChannelSdkSimulator(options);
        sim.SetListener(_listener);
        return sim;
    }

    [Fact]
    public void InitialisationAnswersAfterTheDelayOrFails()
    {
        var sim = Make(new SimulatorOptions { InitDelay = 1f });
        sim.Init();
        sim.Init();
        // The one second delay ends between the 50th and the 65th step. The second Init call must
        // not lead to a second "initOk".
        _fx.Step(50);
        Assert.Empty(_listener.Events);
        _fx.Step(15);
        Assert.Equal(["initOk"], _listener.Events);
        Assert.True(sim.IsInitialised);

        var failing = Make(new SimulatorOptions { InitDelay = 0, InitFails = true, InitError = "渠道维护" });
        failing.Init();
        _fx.Step();
        Assert.Equal(["initOk", "initFail:渠道维护"], _listener.Events);
        // A failed initialisation leaves the simulator unusable, so Login fails at once, without a
        // dialog or a step.
        failing.Login();
        Assert.Equal("loginFail:SDK未初始化", _listener.Events[^1]);
    }

    [Fact]
    public void LoginGivesAStableIdAndAFreshTokenAndSwitchAndLogoutFollow()
    {
        var sim = Make(new SimulatorOptions { InitDelay = 0 });
        sim.Init();
        _fx.Step();
        sim.Login();
        Assert.Equal("text", _dialogs.Last.Kind);
        // The spaces around the name are trimmed before it is used and before the id is worked
        // out. The id depends on the name alone, which is why the second login as alice gets the
        // same id with a new token.
        _dialogs.Answer("  alice ");
        var first = _listener.User!;
        Assert.Equal(("alice", ChannelSdkSimulator.UserIdOf("alice")), (first.UserName, first.UserId));
        Assert.Matches("^[0-9a-f]{32}$", first.Token);
        Assert.Equal("账号", _dialogs.FloatingLabel);

        sim.Login();
        _dialogs.Answer("alice");
        Assert.Equal(first.UserId, _listener.User!.UserId);
        Assert.NotEqual(first.Token, _listener.User.Token);

        sim.Login();
        // A null answer stands for a closed dialog. The earlier session's floating button survives
        // the cancelled login, and the next part of the test clicks it.
        _dialogs.Answer(null);
        Assert.Equal("loginFail:用户取消登录", _listener.Events[^1]);

        // The account button: switch account, then log out.
        _dialogs.FloatingClick!();
        // Choice 0 asks for a name again, and the result is reported as a switch, not as a login.
        _dialogs.Answer(0);
        _dialogs.Answer("bob");
        Assert.Equal("switch:bob", _listener.Events[^1]);
        _dialogs.FloatingClick!();
        // Choice 1 logs out, which clears the current user and takes the floating button away.
        _dialogs.Answer(1);
        Assert.Equal("logout", _listener.Events[^1]);
        Assert.Null(sim.CurrentUser);
        Assert.Null(_dialogs.FloatingLabel);
        Assert.Equal(ChannelSdkSimulator.ChannelName, sim.CallFunctionWithResult(0));
    }

    [Fact]
    public void PaymentOffersPayCancelAndFail()
    {
        var sim = Make(new SimulatorOptions { InitDelay = 0 });
        var order = new ChannelOrderInfo { GoodsName = "钻石", Count = 1, Amount = 6, CpOrderId = "cp9", ExtraParams = "e" };
        // Nobody is signed in yet, so the payment fails immediately and no dialog opens.
        sim.Pay(order, new ChannelRoleInfo());
        Assert.Equal("payFail", _listener.Events[^1]);
        // Signs in without the name dialog and without telling the listener; the expected list
        // below has no login entry.
        sim.SignIn("carol");
        foreach (var choice in new[] { 0, 1, 2 })
        {
            sim.Pay(order, new ChannelRoleInfo { RoleName = "r" });
            // The answer is an index into these buttons: 0 pays, 1 cancels and 2 fails.
            Assert.Equal(["支付", "取消", "支付失败"], _dialogs.Last.Buttons);
            _dialogs.Answer(choice);
        }
        Assert.Equal(["payFail", "paid:cp9:e", "payCancel", "payFail"], _listener.Events);
    }

    [Fact]
    public void RoleReportsAreKeptAndExitUsesTheChannelsDialogWhenItClaimsOne()
    {
        var sim = Make(new SimulatorOptions { OwnExitDialog = true });
        sim.UpdateRoleInfo(new ChannelRoleInfo { RoleId = "r1", RoleName = "甲", ServerId = "3" });
        Assert.Single(sim.RoleReports);
        // A report is kept in memory and also written to a file in the writable folder, as JSON
        // without spaces after the colons.
        var log = File.ReadAllText(Path.Combine(Application.writableFolder, ChannelSdkSimulator.RoleLogFile));
        Assert.Contains("\"RoleId\":\"r1\"", log);
        Assert.True(sim.IsChannelHasExitDialog());
        // With its own dialog the simulator reports the exit only after choice 0; choice 1 keeps
        // the game running and raises nothing.
        sim.Exit();
        _dialogs.Answer(1);
        Assert.Empty(_listener.Events);
        sim.Exit();
        _dialogs.Answer(0);
        Assert.Equal(["exit"], _listener.Events);
        // Without such a dialog there is no question, and Exit reports straight away.
        Make(new SimulatorOptions()).Exit();
        Assert.Equal(["exit", "exit"], _listener.Events);
    }

    [Fact]
    public void PrivacyTermsAreAskedOnceAndAgreementInitialises()
    {
        var sim = Make(new SimulatorOptions { AskPrivacy = true, InitDelay = 0 });
        sim.Init();
        // A refusal does not settle the matter: the next Init asks again. After the agreement
        // below, a further Init opens no dialog.
        _dialogs.Answer(1);
        Assert.Equal(["refuse"], _listener.Events);
        sim.Init();
        _dialogs.Answer(0);
        Assert.Equal(["refuse", "agree"], _listener.Events);
        sim.Init();
        Assert.Empty(_dialogs.Requests);
        _fx.Step();
        Assert.Equal("initOk", _listener.Events[^1]);
    }
}

public sealed class SdkRoadTests : IDisposable
{
    private readonly SdkFixture _fx = new(new Dictionary<string, string> { [SimulatorOptions.InitDelayKey] = "1" });
    /// <summary>
    /// The field initialiser runs before the constructor body, so it saves the static action before
    /// it is cleared. Dispose puts it back for the tests that follow.
    /// </summary>
    private readonly Action? _updateScreen = AppRoad.StartUpdateScreen;

    public SdkRoadTests()
    {
        DesktopDialogs.Current = new ScriptedDialogs();
        // Registration has to come before the scene is built. The test sets no channel itself, so
        // the simulator it later finds in ChannelSdk.Current comes from this start path.
        SdkRoad.Register();
        AppRoad.StartUpdateScreen = null;
    }

    public void Dispose()
    {
        AppRoad.StartUpdateScreen = _updateScreen;
        _fx.Dispose();
    }

    [Fact]
    public void GameStartMarksThePlatformReadyOnlyWhenTheSdkAnswers()
    {
        FirstScene.Build(new SettingInfo { bundleMode = true, isSDKLogin = true, isUpdate = true });
        _fx.Step();
        // IsInit is true after one step, while the channel's answer is still a second away. It
        // tells that initialisation was started, not that it succeeded; the "gameStart" key marks
        // the latter.
        Assert.True(SDKManager.Instance.IsInit);
        Assert.IsType<ChannelSdkSimulator>(ChannelSdk.Current);
        Assert.IsType<TesselLogicEventHandle>(ChannelSdk.Current!.Listener);
        var exitDialog = EngineObject.FindObjectOfType<TesselLogicEventHandle>()!.mExitDialogCanvas;
        Assert.Equal("ExitDialog", exitDialog!.name);
        Assert.False(exitDialog.activeSelf);
        Assert.False(PrefsStore.HasKey("gameStart"));
        // 31 steps in total fall short of the one second delay, and the 71 reached below go past
        // it.
        _fx.Step(30);
        Assert.False(PrefsStore.HasKey("gameStart"));
        _fx.Step(40);
        Assert.Equal(2, PrefsStore.GetInt("gameStart"));
        Assert.Contains(_fx.Log.Texts("info"), l => l == "Helper : InitCallback - data: 1");
    }
}
