/*
 * Tests the classes through which the game asks about the device and starts payments:
 * AndroidDeviceInfo, NotchScreenUtil and PhoneManager. Their calls go over PlatformBridge to
 * native classes, so a test registers a recording class, calls the wrapper and compares the
 * recorded calls and results. Where no recording class is registered, the desktop implementation
 * answers. Payment results come back by a different route, as a message to a named game object,
 * and end in one of three Lua handlers.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Platform.Bridge;
using Quaysong.Framework.Platform.Desktop;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Sdk;

public sealed class DeviceServiceTests : IDisposable
{
    private readonly SdkFixture _fx = new();
    private readonly RecordingNativeInstance _activity = new("test.Activity");
    /// <summary>
    /// The activity's answers read these two fields at the time of the call, so a test can change
    /// them after the constructor has registered the answers.
    /// </summary>
    private string _wifi = "4|wlan0|-40";
    private string _battery = "0.5";

    public DeviceServiceTests()
    {
        DesktopDialogs.Current = new ScriptedDialogs();
        _activity.Answer("ObtainWifiInfo", [], _ => _wifi);
        _activity.Answer("MonitorBatteryState", [], _ => _battery);
        PlatformBridge.Register(new RecordingNativeClass(PlatformHost.ClassName).Field(PlatformHost.CurrentActivityField, () => new PlatformObject(_activity)));
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void DeviceInfoCallsThePluginWithTheExactArgumentsAndResultTypes()
    {
        // Two recorders are needed: the class takes the static calls, and the object it returns
        // from "instance" must receive Init with the current activity.
        var plugin = new RecordingNativeClass(AndroidDeviceInfo.PluginClass);
        var instance = new RecordingNativeInstance(AndroidDeviceInfo.PluginClass).Answer("Init", [typeof(PlatformObject)], _ => VoidResult.Value);
        plugin.Answer("instance", [], _ => new PlatformObject(instance));
        // Each method answers with its own name in lower case, so a getter wired to the wrong
        // native method shows up as a wrong text.
        foreach (var m in new[] { "GetDeviceBrand", "GetDeviceModel", "GetSystemVersion", "GetDeviceID", "GetIMEICode", "getAppName", "getVersionName", "getPackageName" })
            plugin.Answer(m, [], _ => m.ToLowerInvariant());
        // These methods take the activity as an argument. The answer repeats its class name, which
        // proves that the current activity was passed.
        foreach (var m in new[] { "GetScreenRatio", "GetOperatorName", "GetNetworkType", "PasteFromClipBoard" })
            plugin.Answer(m, [typeof(PlatformObject)], a => m + "@" + ((PlatformObject)a[0]!).ClassName);
        plugin.Answer("getVersionCode", [], _ => 10203);
        plugin.Answer("CopyToClipBoard", [typeof(string)], _ => VoidResult.Value);
        PlatformBridge.Register(plugin);

        // The plug-in must be registered first, because reading Instance fetches the native object
        // and calls Init on it.
        var info = AndroidDeviceInfo.Instance;
        Assert.Equal(["Init(<test.Activity>)"], instance.Calls);
        Assert.Equal("getdevicebrand", info.GetDeviceBrand());
        Assert.Equal("getdevicemodel", info.GetDeviceModel());
        Assert.Equal("getsystemversion", info.GetSystemVersion());
        Assert.Equal("GetScreenRatio@test.Activity", info.GetScreenRatio());
        Assert.Equal("GetOperatorName@test.Activity", info.GetOperatorName());
        Assert.Equal("GetNetworkType@test.Activity", info.GetNetworkType());
        Assert.Equal("", info.GetLocalIpAddress()); // not offered by this plug-in: logged, empty
        Assert.Contains(_fx.Log.Texts("error"), l => l.StartsWith("AndroidDeviceInfo.GetLocalIpAddress: NoSuchMethodError", StringComparison.Ordinal));
        Assert.Equal("getdeviceid", info.GetDeviceID());
        Assert.Equal("getimeicode", info.GetIMEICode());
        Assert.Equal("getappname", info.GetAppName());
        Assert.Equal("getversionname", info.GetVersionName());
        Assert.Equal(10203, info.GetVersionCode());
        Assert.Equal("getpackagename", info.GetPackageName());
        info.SetCopyValue("copied");
        Assert.Equal("PasteFromClipBoard@test.Activity", info.GetPastValue());
        Assert.Contains("CopyToClipBoard(copied)", plugin.Calls);

        // Past the first seven, failures reach the caller.
        PlatformBridge.Unregister(AndroidDeviceInfo.PluginClass);
        // The existing info object notices that the class has gone, as the lookup is done at each
        // call. GetDeviceModel turns the failure into empty text, while the id and the version
        // code let the exception out.
        Assert.Equal("", info.GetDeviceModel());
        Assert.Throws<PlatformException>(() => info.GetDeviceID());
        Assert.Throws<PlatformException>(() => info.GetVersionCode());
    }

    [Fact]
    public void NotchHeightIsZeroWithoutThePluginInstance()
    {
        // The failure is caught and logged and jo stays null; the height then falls back to 0
        // instead of throwing.
        PlatformBridge.Register(new RecordingNativeClass(NotchScreenUtil.PluginClass).Answer<PlatformObject>("instance", [], _ => throw new InvalidOperationException("no notch lib")));
        Assert.Equal(0, NotchScreenUtil.Instance.GetNotchHeight());
        Assert.Null(NotchScreenUtil.Instance.jo);
        Assert.Contains(_fx.Log.Texts("error"), l => l.Contains("no notch lib"));
    }

    [Fact]
    public void NotchHeightOnTheDesktopIsTheWindowsCutOut()
    {
        // The result is 0 as in the test above, but jo exists here, so it is a real answer and not
        // the fallback.
        Assert.Equal(0, NotchScreenUtil.Instance.GetNotchHeight());
        Assert.NotNull(NotchScreenUtil.Instance.jo);
    }

    /// <summary>
    /// In these rows the quality is one less than the level. The level is the text before the first
    /// bar, or the whole text when there is none, and unreadable or empty input leaves the earlier
    /// level in force.
    /// </summary>
    [Theory]
    [InlineData("4|wlan0", 3, 4)]
    [InlineData("3|wlan0", 2, 3)]
    [InlineData("2", 1, 2)]
    [InlineData("x|wlan0", 2, 3)] // not a number: the level before (3) holds
    [InlineData("", 2, 3)]
    public void WifiQualityFollowsTheLevelAndKeepsThePreviousOne(string text, int quality, int level)
    {
        var phone = PhoneManager.Instance;
        // Sets a known level of 3 first, which the last two rows must still find afterwards.
        phone.OnWifiDataBack("3|before");
        Assert.Equal(quality, phone.OnWifiDataBack(text));
        Assert.Equal(level, phone.xinhao);
    }

    [Fact]
    public void BatteryQueryReadsWifiAndBatteryAndKeepsTheLastGoodValue()
    {
        var phone = PhoneManager.Instance;
        // No good value has been read yet, so the bad text gives the initial 1, a full battery.
        // Once 0.37 has been read, the empty text further down returns 0.37 and not 1.
        _battery = "not a number";
        Assert.Equal(1f, phone.GetBatteryValue());
        Assert.Contains(_fx.Log.Texts("info"), l => l == "错误参数！");
        _battery = "0.37";
        Assert.Equal(0.37f, phone.GetBatteryValue());
        _battery = "";
        Assert.Equal(0.37f, phone.GetBatteryValue());
        // Only the battery was asked for, yet the Wi-Fi text and its level are up to date, since
        // the same query fetches both.
        Assert.Equal("4|wlan0|-40", phone.wifiData);
        Assert.Equal(4, phone.xinhao);
        Assert.Contains(_fx.Log.Texts("info"), l => l == "----------更新电量-----------0.37");
    }

    [Fact]
    public void NetTypeAndClockParts()
    {
        var phone = PhoneManager.Instance;
        Application.OverrideNetworkAccess(NetworkAccess.LocalNetwork);
        Assert.Equal(2, phone.GetNetType());
        Application.OverrideNetworkAccess(NetworkAccess.CarrierData);
        Assert.Equal(1, phone.GetNetType());
        Application.OverrideNetworkAccess(NetworkAccess.Offline);
        Assert.Equal(3, phone.GetNetType());
        Assert.Equal(NetworkAccess.Offline, phone.GetNetworkReachabilityType());
        // Null removes the override, which is static and would otherwise carry over into later
        // tests.
        Application.OverrideNetworkAccess(null);
        var now = DateTime.Now;
        Assert.Equal(now.Year.ToString(), phone.TimeYear());
        // The patterns demand numbers without a leading zero: "7" passes and "07" does not. The
        // minute is not compared with now, because the clock may move on between the two reads.
        Assert.Matches("^([1-9]|1[0-2])$", phone.TimeMonth());
        Assert.Matches("^([0-9]|[1-5][0-9])$", phone.TimeMinute());
    }
}

public sealed class PaymentPluginTests : IDisposable
{
    private readonly SdkFixture _fx = new();
    private readonly ScriptedDialogs _dialogs = new();
    private readonly LuaState _lua = new();

    public PaymentPluginTests()
    {
        DesktopDialogs.Current = _dialogs;
        // The handlers append to this global table, so it has to exist before the first one runs.
        _lua.DoString("outcome = {}");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Compiles a Lua function that records its name when called. The name is pasted between single
    /// quotes, so it must not contain one itself.
    /// </summary>
    private LuaFunction Handler(string name) => (LuaFunction)_lua.DoString($"return function() outcome[#outcome + 1] = '{name}' end")[0]!;

    /// <summary>
    /// Gives the recorded names in calling order, or "" when no handler has run.
    /// </summary>
    private string Outcome() => (string)_lua.DoString("return table.concat(outcome, ',')")[0]!;

    [Theory]
    [InlineData(0, "ok")]
    [InlineData(1, "cancel")]
    [InlineData(2, "fail")]
    public void DesktopPaymentAnswersThroughTheNativeMessageToTheNamedObject(int button, string expected)
    {
        var phone = PhoneManager.Instance;
        _fx.Step();
        // The handlers are passed as ok, fail, cancel, while the buttons run pay, cancel, fail.
        // Button 1 must therefore reach the third handler and button 2 the second.
        phone.AppPay("1", "app-1", "token-9", phone.gameObject.name, Handler("ok"), Handler("fail"), Handler("cancel"));
        var ask = Assert.Single(_dialogs.Requests);
        Assert.Equal(["支付", "取消", "支付失败"], ask.Buttons);
        _dialogs.Answer(button);
        // The answer travels as a message to the object named in AppPay, which is why the phone's
        // own object name is passed. Nothing arrives until the next step.
        Assert.Equal("", Outcome());
        _fx.Step();
        Assert.Equal(expected, Outcome());
    }

    [Fact]
    public void OutcomeCodesCallOnlyTheirHandler()
    {
        var phone = PhoneManager.Instance;
        // InitFerroxActivity accepts just the app id "good". A false result has to stop AppPay
        // before PayReq, as the "bad" call below shows.
        var plugin = new RecordingNativeClass(PhoneManager.PayPluginClass)
            .Answer("InitFerroxActivity", [typeof(PlatformObject), typeof(string)], a => (string)a[1]! == "good")
            .Answer("PayReq", [typeof(int), typeof(string), typeof(string), typeof(string), typeof(string)], _ => VoidResult.Value)
            .Answer("LocationPayReq", [typeof(int), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(int), typeof(string), typeof(string)], _ => VoidResult.Value);
        PlatformBridge.Register(plugin);
        phone.AppPay("2", "bad", "t", "Obj", Handler("ok"), Handler("fail"), Handler("cancel"));
        Assert.DoesNotContain(plugin.Calls, c => c.StartsWith("PayReq"));
        phone.AppPay("2", "good", "t", "Obj", Handler("ok"), Handler("fail"), Handler("cancel"));
        // The recorded call differs from the arguments in two places: true arrives as 0, and the
        // callback name "Ignored" is replaced by WXPayCallBack. This path also goes without
        // InitFerroxActivity.
        phone.LocalTestAppPay(3, "good", "p", "k", "100", "body", "http://n", true, "Obj", "Ignored");
        Assert.Equal(["InitFerroxActivity(<com.quaysong.game.MainActivity>,bad)", "InitFerroxActivity(<com.quaysong.game.MainActivity>,good)",
            "PayReq(2,good,t,Obj,PayCallBack)", "LocationPayReq(3,good,p,k,100,body,http://n,0,Obj,WXPayCallBack)"], plugin.Calls);

        // "-2" calls cancel, "0" ok and "-1" fail; "7", empty text and null call nothing. The
        // handlers stay in place after an outcome, so one AppPay can serve all three codes here.
        foreach (var code in new[] { "-2", "7", "", null, "0", "-1" }) phone.PayCallBack(code);
        Assert.Equal("cancel,ok,fail", Outcome());
    }
}
