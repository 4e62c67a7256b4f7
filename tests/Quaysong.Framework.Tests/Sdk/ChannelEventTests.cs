/*
 * Checks how channel SDK events reach the game and how game calls reach the channel. In the first
 * class a TesselLogicEventHandle registers itself as the channel's listener when it starts; tests
 * raise events on that listener, step the engine, then compare the log, the SDKManager callbacks
 * and the script calls. The second class goes the other way: SDKManager calls must arrive at the
 * recording channel or at methods of the current Android activity. Both set static hooks such as
 * ChannelSdk.Current in the constructor, before the code that reads them runs, and dispose the
 * fixture after each test.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Platform.Bridge;
using Quaysong.Framework.Platform.Desktop;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Support;
using SDK;

namespace Quaysong.Framework.Tests.Sdk;

public sealed class ChannelEventTests : IDisposable
{
    private readonly SdkFixture _fx = new();
    private readonly RecordingChannelSdk _channel = new();
    private readonly List<string> _answers = new();
    private readonly TesselLogicEventHandle _handler;

    /// <summary>
    /// The channel must be current before the component is added, because the handler registers
    /// itself as that channel's listener when it starts. The Step gives it that start; without it
    /// Listener would still be null in the tests. Setup makes no channel call, so the tests can
    /// compare the whole Calls list.
    /// </summary>
    public ChannelEventTests()
    {
        ChannelSdk.Current = _channel;
        DesktopDialogs.Current = new ScriptedDialogs();
        AppConst.isSDKLogin = true;
        // Both callbacks write to one list with their own prefix, so the table can tell an init
        // answer from a login answer and also sees their order.
        SDKManager.Instance.onInitLaunchCallback += d => _answers.Add("init:" + d);
        SDKManager.Instance.onLoginCallback += d => _answers.Add("login:" + d);
        _handler = new GameObject("GameStart").AddComponent<TesselLogicEventHandle>();
        _fx.Step();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Each field has its own value, so a swapped pair, such as the channel's order id and the
    /// game's, changes the expected text.
    /// </summary>
    private static readonly ChannelUserInfo User = new("u1", "name1", "tok", "hello");
    private static readonly ChannelPayResult PayResult = new("ch-1", "cp-2", "ext-3");

    /// <summary>
    /// An empty third or fourth column means that nothing of that kind may happen, since joining an
    /// empty list gives "". A login for User answers "1#u1#sign#tok", with the user id second and
    /// the token last. A failed login gives no login answer, just a tip, and an account switch logs
    /// the player out instead of answering with the new user.
    /// </summary>
    public static TheoryData<string, string, string, string> Events => new()
    {
        // event, log message, SDK answers, script calls
        { "onInitSuccess", "", "init:1", "" },
        { "onInitFailed", "msg: down", "init:0", "PopupTipPanel.ShowTip(初始化失败down)" },
        { "onLoginSuccess", "uid: u1 ,username: name1, msg: hello", "login:1#u1#sign#tok", "" },
        { "onSwitchAccountSuccess", "uid: u1 ,username: name1, msg: hello", "", "LoginManager.LogOut()" },
        { "onLoginFailed", "msg: down", "", "PopupTipPanel.ShowTip(登录失败down)" },
        { "onLogoutSuccess", "", "", "LoginManager.LogOut()" },
        { "onPaySuccess", "orderId: ch-1, cpOrderId: cp-2 ,extraParamext-3", "", "PopupTipPanel.ShowTip(支付成功)" },
        { "onPayCancel", "orderId: ch-1, cpOrderId: cp-2 ,extraParamext-3", "", "PopupTipPanel.ShowTip(支付取消)" },
        { "onPayFailed", "orderId: ch-1, cpOrderId: cp-2 ,extraParamext-3", "", "PopupTipPanel.ShowTip(支付失败)" },
        { "onPrivaceRefuse", "onPrivaceRefuse", "", "" },
        { "onSucceed", "infos", "", "" },
        { "onFailed", "msg: infos", "", "" },
        { "onCallbackSuccess", "infos", "", "" },
        { "onCallbackFaild", "infos", "", "" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EachChannelEventLogsAndActsAsTheTableSays(string name, string logMessage, string answers, string scriptCalls)
    {
        IChannelSdkListener l = _channel.Listener!;
        var error = new ChannelError("down");
        // The last arm takes any name not listed above it. A new table row therefore needs its own
        // arm too, or it raises onCallbackFaild and the log check fails on the title.
        Action raise = name switch
        {
            "onInitSuccess" => l.onInitSuccess,
            "onInitFailed" => () => l.onInitFailed(error),
            "onLoginSuccess" => () => l.onLoginSuccess(User),
            "onSwitchAccountSuccess" => () => l.onSwitchAccountSuccess(User),
            "onLoginFailed" => () => l.onLoginFailed(error),
            "onLogoutSuccess" => l.onLogoutSuccess,
            "onPaySuccess" => () => l.onPaySuccess(PayResult),
            "onPayCancel" => () => l.onPayCancel(PayResult),
            "onPayFailed" => () => l.onPayFailed(PayResult),
            "onPrivaceRefuse" => l.onPrivaceRefuse,
            "onSucceed" => () => l.onSucceed("infos"),
            "onFailed" => () => l.onFailed("infos"),
            "onCallbackSuccess" => () => l.onCallbackSuccess("infos"),
            _ => () => l.onCallbackFaild("infos"),
        };
        raise();
        // The checks come three steps after the event, so an effect that arrives on a later step
        // still counts.
        _fx.Step(3);
        // Other info lines may be present, so this looks for one exact match. The answers and
        // script calls below are compared whole, and an extra one fails the test.
        Assert.Contains(_fx.Log.Texts("info"), t => t == "title: " + name + ", message: " + logMessage);
        Assert.Equal(answers, string.Join(";", _answers));
        Assert.Equal(scriptCalls, string.Join(";", _fx.ScriptCalls));
    }

    [Fact]
    public void ExitPrivacyAndTerminationGoBackToTheChannel()
    {
        // Agreeing to the privacy terms makes the handler initialise the channel, and a successful
        // exit makes it terminate the game. The exact list also proves that "Init" did not come
        // earlier, from the constructor.
        _channel.Listener!.onPrivaceAgree();
        _channel.Listener.onExitSuccess();
        Assert.Equal(["Init", "TerminateGame"], _channel.Calls);
    }

    [Fact]
    public void BuiltInExitDialogUnlessTheChannelHasItsOwn()
    {
        // The handler started in the constructor, before this dialog existed, so the test assigns
        // it by hand. It is hidden first so that onExit has to be what shows it.
        var dialog = BuiltInExitDialog.Create(_handler);
        _handler.mExitDialogCanvas = dialog;
        dialog.SetActive(false);

        _handler.onExit();
        Assert.True(dialog.activeSelf);
        _handler.onExitCancel();
        Assert.False(dialog.activeSelf);
        Assert.Empty(_channel.Calls);

        // Cancelling left the channel untouched; confirming hides the dialog and passes a single
        // Exit on.
        _handler.onExit();
        _handler.onExitConfirm();
        Assert.False(dialog.activeSelf);
        Assert.Equal(["Exit"], _channel.Calls);

        // With a dialog of the channel's own, onExit skips the built-in one and calls Exit
        // directly, which adds the second entry.
        _channel.HasExitDialog = true;
        _handler.onExit();
        Assert.False(dialog.activeSelf);
        Assert.Equal(["Exit", "Exit"], _channel.Calls);
    }

    [Fact]
    public void StartFindsAndHidesTheSceneExitDialog()
    {
        var fresh = new GameObject("Other");
        // The dialog has to exist before the Step, because the second handler looks for it when it
        // starts. It finds the dialog even though it was created for the first handler.
        var exit = BuiltInExitDialog.Create(_handler);
        var second = fresh.AddComponent<TesselLogicEventHandle>();
        _fx.Step();
        Assert.Same(exit, second.mExitDialogCanvas);
        Assert.False(exit.activeSelf);
        // The handler that starts last replaces the earlier one as listener.
        Assert.Same(second, _channel.Listener);
    }
}

public sealed class AndroidProxyTests : IDisposable
{
    private readonly SdkFixture _fx = new();
    private readonly RecordingChannelSdk _channel = new();
    private readonly LuaState _lua = new();
    private readonly RecordingNativeInstance _activity = new("test.Activity");

    public AndroidProxyTests()
    {
        ChannelSdk.Current = _channel;
        DesktopDialogs.Current = new ScriptedDialogs();
        // The factory wraps the same _activity at each read of the field, so calls made through
        // any wrapper end up in one Calls list.
        PlatformBridge.Register(new RecordingNativeClass(PlatformHost.ClassName).Field(PlatformHost.CurrentActivityField, () => new PlatformObject(_activity)));
        // Chunks evaluated by the framework run in this test's Lua state, which is how a
        // PlayerManager table set by a test becomes visible. The first returned value is used, or
        // null when the chunk returns nothing.
        ServiceLinks.EvaluateScript = chunk => _lua.DoString(chunk).FirstOrDefault();
        // An answer is tied to a method name and its argument types, so the pages without
        // arguments are kept apart from Relation and CDKey below.
        foreach (var page in new[] { "Bind", "CustomerService", "Cancellation", "LoginPanel_Btn1", "LoginPanel_Btn2" })
            _activity.Answer(page, [], _ => VoidResult.Value);
        _activity.Answer("Relation", [typeof(string)], _ => VoidResult.Value);
        _activity.Answer("CDKey", [typeof(string), typeof(string), typeof(string)], _ => VoidResult.Value);
        _activity.Answer("IsCDKey", [], _ => true);
        // Runs last, once the channel, the bridge and the answers are in place. It produces the
        // "Init" that heads the channel's Calls.
        SDKManager.Instance.Initialize();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void PaymentOrderAndRoleAreBuiltFromTheRecord()
    {
        _lua.DoString("PlayerManager = { userCreateTime = 1577836800 }");
        var args = new SDKPayArgs
        {
            productId = 6001, productName = "月卡", productDesc = "30天", price = "30.5", buyNum = 2, coinNum = 300,
            serverID = "s9", serverName = "九服", roleID = "r1", roleName = "勇者", roleLevel = 42, vip = "3", guildID = "g7",
            orderID = "cp-100", extension = "ext",
        };
        SDKManager.Instance.Pay(args);
        var (order, role) = _channel.Payments.Single();
        // The price text "30.5" becomes both Price and Amount; Amount is not multiplied by the
        // count of 2. The numeric product id turns into text.
        Assert.Equal(new ChannelOrderInfo
        {
            GoodsDesc = "30天", GoodsName = "月卡", Price = 30.5m, Amount = 30.5m, Count = 2, GoodsId = "6001", CpOrderId = "cp-100", ExtraParams = "ext", Quantifier = "1",
        }, order);
        // The epoch is converted to local time first and the seconds are added afterwards, so the
        // offset is the one in force in 1970. In a zone eight hours ahead of UTC this gives
        // 2020-01-01 08:00:00. Converting the final moment instead could differ by an hour under
        // summer time.
        var expectedTime = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local)
            .AddSeconds(1577836800).ToString("yyyy-MM-dd HH:mm:ss");
        // The guild id fills both PartyId and PartyName, as the arguments carry no guild name.
        Assert.Equal(new ChannelRoleInfo
        {
            RoleId = "r1", RoleName = "勇者", PartyId = "g7", PartyName = "g7", ServerName = "九服", ServerId = "s9", RoleLevel = "42", VipLevel = "3", RoleCreateTime = expectedTime,
        }, role);
        Assert.Contains(_fx.Log.Texts("info"), l => l ==
            "consumerId = r1,consumerName= 勇者,mhtCurrency= 300,vipLevel= 3,playerName= g7,roleName= 勇者,roleId= r1,orderDec= 30天,amount= 30.5,balance= 100,goodDec= 月卡,count= 2,goodsId= 6001,ext= ext,orderID= cp-100");

        // Without a PlayerManager the creation time is the epoch's local text.
        _lua.DoString("PlayerManager = nil");
        // The same arguments give a different creation time here, because the Lua record is read
        // again at each payment.
        SDKManager.Instance.Pay(args);
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local).ToString("yyyy-MM-dd HH:mm:ss"),
            _channel.Payments[1].Role.RoleCreateTime);
        // A price that is not a number is not replaced by a default; the parse error reaches the
        // caller.
        Assert.Throws<FormatException>(() => SDKManager.Instance.Pay(new SDKPayArgs { price = "free" }));
    }

    [Fact]
    public void RoleReportPassesTheFieldsTheChannelUses()
    {
        SDKManager.Instance.SubmitExtraData(new SDKSubmitExtraDataArgs
        {
            dataType = 3, serverID = 12, serverName = "十二服", zoneID = "z", zoneName = "zn", roleID = "r", roleName = "n", roleLevel = "8",
            guildID = "g", Vip = "1", moneyNum = 5, roleCreateTime = "2024-01-02 03:04:05", roleLevelUpTime = "x",
        });
        // Comparing the whole record shows that dataType, the zone, moneyNum and roleLevelUpTime
        // are dropped. PartyName stays unset here, unlike in a payment, and the creation time
        // passes through as given.
        Assert.Equal(new ChannelRoleInfo
        {
            ServerName = "十二服", ServerId = "12", RoleId = "r", RoleName = "n", RoleLevel = "8", PartyId = "g", VipLevel = "1", RoleCreateTime = "2024-01-02 03:04:05",
        }, _channel.Roles.Single());
    }

    [Fact]
    public void AccountPagesAreActivityMethodsWithTheirArguments()
    {
        var m = SDKManager.Instance;
        m.Bind();
        m.Community();
        m.CustomerService();
        m.Relation("qq");
        m.Cancellation();
        Assert.True(m.IsCDKey());
        m.CDKey("GIFT", "s1", "r1");
        m.LoginPanel_Btn1();
        m.LoginPanel_Btn2();
        m.CustomEvent(1, "x");
        // Community and CustomEvent leave no entry, so on this platform they do not reach the
        // activity.
        Assert.Equal(["Bind()", "CustomerService()", "Relation(qq)", "Cancellation()", "IsCDKey()", "CDKey(GIFT,s1,r1)", "LoginPanel_Btn1()", "LoginPanel_Btn2()"], _activity.Calls);

        Assert.False(m.IsSupportExit());
        m.Login();
        m.Logout();
        // ExitGame goes to the channel even though IsSupportExit has just answered false.
        m.ExitGame();
        Assert.Equal(["Init", "Login", "Logout", "Exit"], _channel.Calls);
        Assert.Contains(_fx.Log.Texts("info"), l => l == "TESSELGAME IsSupportExit False");
    }
}
