/*
 * Gives the scripts phone status and payments through the platform bridge. BatteryValue asks the
 * activity for the Wi-Fi and battery texts and stores the parsed values in fields, which keep
 * their last good reading when a text cannot be parsed. A payment stores three script handlers,
 * has the plug-in accept the activity once, and sends the request; the answer comes back later
 * through PayCallBack, which picks one of the handlers. Activity, acceptance flag and handlers are
 * static, and are cleared by the reset registered in the static constructor.
 */
using System.Globalization;
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Platform.Bridge;
using Quaysong.Framework.Platform.Desktop;
using Quaysong.Framework.Scripting;

namespace GameLogic;

/// <summary>
/// Battery level and Wi-Fi quality from the activity, reachability from the engine, the local clock
/// as texts, and payments through the in-house plug-in "com.pellmere.qzv.AppPaySDK", which answers
/// with the native message "PayCallBack" to the scene object named by the caller.
/// </summary>
public sealed class PhoneManager : FerroxSingleton<PhoneManager>
{
    public const string PayPluginClass = "com.pellmere.qzv.AppPaySDK";
    public const string PayCallBackMethod = "PayCallBack";
    public const string TestPayCallBackMethod = "WXPayCallBack";

    public PlatformClass? jc;
    public PlatformObject? jo;
    public string wifiData = "";
    public float battarry_value = 1f;
    /// <summary>
    /// The last level that could be read. It starts at 0, which OnWifiDataBack rates as 1.
    /// </summary>
    public int xinhao;

    private static PlatformObject? mainActivity;
    /// <summary>
    /// Set once the plug-in has accepted the activity and kept until the static reset, so later
    /// payments skip that step, whatever appid they pass.
    /// </summary>
    private static bool initWXPay;
    /// <summary>
    /// The three handlers belong to this class once stored: Replace disposes the old one when
    /// another takes its slot.
    /// </summary>
    private static LuaFunction? onScuessPayHandle;
    private static LuaFunction? onFailPayHandle;
    private static LuaFunction? onUserCancelHandle;

    static PhoneManager() => SingletonRegistry.RegisterStaticReset(static () =>
    {
        mainActivity = null;
        initWXPay = false;
        // Passing nulls does more than clear the slots: it also disposes the stored handlers.
        SetPayHandlers(null, null, null);
    });

    /// <summary>The cached current activity.</summary>
    public static PlatformObject MainActivity
    {
        get
        {
            DesktopPlatform.EnsureInstalled();
            // Looked up on first use and then reused until the static reset clears it.
            return mainActivity ??= PlatformHost.CurrentActivity;
        }
    }

    // ---- Battery and Wi-Fi ----

    public void BatteryValue()
    {
        // Platform failures are not caught in this method, so they reach the caller, including
        // callers of GetBatteryValue.
        DesktopPlatform.EnsureInstalled();
        jc = new PlatformClass(PlatformHost.ClassName);
        jo = jc.GetStatic<PlatformObject>(PlatformHost.CurrentActivityField);
        wifiData = jo.Call<string>("ObtainWifiInfo") ?? "";
        // Called for its effect on xinhao; the returned quality is dropped here.
        OnWifiDataBack(wifiData);
        var battery = jo.Call<string>("MonitorBatteryState") ?? "";
        BaseLogger.LogL("----------更新电量-----------" + battery);
        // The invariant culture makes "0.85" parse the same on a phone set to a decimal comma. On
        // failure the old value stays.
        if (float.TryParse(battery, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) battarry_value = value;
        else BaseLogger.LogL("错误参数！");
    }

    public float GetBatteryValue()
    {
        // Each call queries the activity afresh and refreshes the Wi-Fi fields as well.
        BatteryValue();
        return battarry_value;
    }

    /// <summary>Signal quality of "level|…": level 4 answers 3, level 3 answers 2, anything else 1; an unreadable level keeps the last one.</summary>
    public int OnWifiDataBack(string? wifiData)
    {
        // For "4|abc" the first part is "4", so the level is 4 and the answer 3. Null or empty
        // text gives "", which does not parse. The parameter hides the field of the same name,
        // which stays untouched.
        var first = (wifiData ?? "").Split('|')[0];
        if (int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            xinhao = level;
            BaseLogger.LogL(xinhao);
        }
        // Switches on the stored field and not on the parsed level; that is how an unreadable text
        // repeats the previous rating.
        switch (xinhao)
        {
            case 3:
                BaseLogger.LogL("信号一般");
                return 2;
            case 4:
                BaseLogger.LogL("信号很好");
                return 3;
            default:
                BaseLogger.LogL("信号很弱");
                return 1;
        }
    }

    public NetworkAccess GetNetworkReachabilityType() => Application.networkAccess;

    /// <summary>2 for a local network, 1 for mobile data, 3 when not reachable.</summary>
    public int GetNetType() => Application.networkAccess switch
    {
        NetworkAccess.LocalNetwork => 2,
        NetworkAccess.CarrierData => 1,
        _ => 3,
    };

    public string TimeYear() => DateTime.Now.Year.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Not padded: March gives "3", not "03".
    /// </summary>
    public string TimeMonth() => DateTime.Now.Month.ToString(CultureInfo.InvariantCulture);
    public string TimeDay() => DateTime.Now.Day.ToString(CultureInfo.InvariantCulture);
    public string TimeHour() => DateTime.Now.Hour.ToString(CultureInfo.InvariantCulture);
    public string TimeMinute() => DateTime.Now.Minute.ToString(CultureInfo.InvariantCulture);

    // ---- Payments ----

    /// <summary>Pays through the in-house plug-in; the outcome arrives as PayCallBack on the object <paramref name="callBackBackObjectName"/>.</summary>
    public void AppPay(string payType, string appid, string tokenId, string callBackBackObjectName,
        LuaFunction? onScuessPay, LuaFunction? onFailPay, LuaFunction? onUserCancel)
    {
        // Without a phone platform the call ends before the handlers are taken over, so those of
        // an earlier payment stay in place.
        if (!HasPhonePlatform()) return;
        // Stored before the request goes out, so they are ready whenever the answer arrives. There
        // is one set only: a new payment replaces the handlers of the previous one.
        SetPayHandlers(onScuessPay, onFailPay, onUserCancel);
        var plugin = OpenPayPlugin();
        if (plugin is null)
        {
            BaseLogger.Log("No exsit AndroidJavaClass " + PayPluginClass);
            return;
        }
        using (plugin)
        {
            if (!AcceptActivity(plugin, appid)) return;
            // Text that is not a whole number throws here, before any request is sent; the using
            // block still disposes the plug-in.
            int type = int.Parse(payType, NumberStyles.Integer, CultureInfo.InvariantCulture);
            // The object and method names tell the plug-in where to deliver its answer.
            plugin.CallStatic("PayReq", type, appid, tokenId, callBackBackObjectName, PayCallBackMethod);
        }
    }

    /// <summary>A test payment; the answer method is always "WXPayCallBack" (<paramref name="callBackFunctionName"/> is not used).</summary>
    public void LocalTestAppPay(int payType, string appId, string partnerId, string apiKey, string totalfee, string bodyStr,
        string notifyUrl, bool isCreditCard, string callBackBackObjectName, string callBackFunctionName)
    {
        if (!HasPhonePlatform()) return;
        var plugin = OpenPayPlugin();
        if (plugin is null) return;
        using (plugin)
        {
            if (!AcceptActivity(plugin, appId)) return;
            // The card flag is passed inverted as a number: true becomes 0, false becomes 1.
            plugin.CallStatic("LocationPayReq", payType, appId, partnerId, apiKey, totalfee, bodyStr, notifyUrl,
                isCreditCard ? 0 : 1, callBackBackObjectName, TestPayCallBackMethod);
        }
    }

    /// <summary>"0" success, "-1" failure, "-2" cancelled by the player; anything else is ignored.</summary>
    public void PayCallBack(string? msg)
    {
        var handler = msg switch
        {
            "0" => onScuessPayHandle,
            "-1" => onFailPayHandle,
            "-2" => onUserCancelHandle,
            _ => null,
        };
        // A handler that is no longer alive is skipped. After the call it stays in its slot until
        // it is replaced or reset.
        if (handler is not null && handler.IsAlive) handler.Call();
    }

    private static bool AcceptActivity(PlatformClass plugin, string appid)
    {
        // Once accepted, the first test short-circuits and the plug-in is not asked again. A
        // refusal leaves the flag false, so the next payment tries anew.
        if (!initWXPay && plugin.CallStatic<bool>("InitFerroxActivity", MainActivity, appid)) initWXPay = true;
        return initWXPay;
    }

    private static PlatformClass? OpenPayPlugin()
    {
        try
        {
            return new PlatformClass(PayPluginClass);
        }
        catch (PlatformException)
        {
            // Null tells the caller that the plug-in is missing: AppPay logs it, LocalTestAppPay
            // returns silently.
            return null;
        }
    }

    // The phone's native side: on the desktop the platform bridge plays it.
    private static bool HasPhonePlatform()
    {
        DesktopPlatform.EnsureInstalled();
        // A mobile platform passes at once; elsewhere the activity class must be registered with
        // the bridge.
        return Application.isMobilePlatform || PlatformBridge.IsRegistered(PlatformHost.ClassName);
    }

    private static void SetPayHandlers(LuaFunction? success, LuaFunction? fail, LuaFunction? cancel)
    {
        Replace(ref onScuessPayHandle, success);
        Replace(ref onFailPayHandle, fail);
        Replace(ref onUserCancelHandle, cancel);
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? next)
    {
        // When the same function is passed again it must not be disposed, because it goes straight
        // back into the slot and would be dead at the next answer.
        if (slot is not null && !ReferenceEquals(slot, next)) slot.Dispose();
        slot = next;
    }

}
