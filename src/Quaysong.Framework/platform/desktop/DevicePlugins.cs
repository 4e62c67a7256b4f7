/*
 * Registers, by name, the calls that game code makes to three native classes and answers them on
 * the desktop. Device questions go to DeviceFacts, InstallationId, the clipboard and the engine's
 * application and screen values; the notch height comes from the screen's safe area; payments open
 * a dialog. The handlers are set up in the constructors but run at call time, so they report the
 * current state. The names and parameter types given to Define are the contract with the callers
 * and must stay as they are.
 */
using Quaysong.Engine;
using Quaysong.Engine.Platform.Bridge;

namespace Quaysong.Framework.Platform.Desktop;

/// <summary>"com.harrowfin.androidutils.AndroidDeviceInfo" on the desktop: facts from the OS and the window.</summary>
public sealed class DeviceInfoPlugin : NativeClass
{
    public const string Name = "com.harrowfin.androidutils.AndroidDeviceInfo";

    /// <summary>
    /// One object stands behind "instance": each read wraps it anew, but the wrappers all refer to
    /// this same object.
    /// </summary>
    private readonly Instance _instance = new();

    public DeviceInfoPlugin()
    {
        Define<PlatformObject>("instance", () => new PlatformObject(_instance));
        Define("GetDeviceBrand", () => DeviceFacts.Brand);
        Define("GetDeviceModel", () => DeviceFacts.Model);
        Define("GetSystemVersion", () => DeviceFacts.SystemVersion);
        // The handlers typed with a PlatformObject accept the object the caller passes and ignore
        // it, since the desktop facts do not depend on it.
        Define<PlatformObject, string>("GetScreenRatio", _ => DeviceFacts.ScreenRatio(Screen.width, Screen.height));
        // A desktop has no mobile operator.
        Define<PlatformObject, string>("GetOperatorName", _ => "");
        Define<PlatformObject, string>("GetNetworkType", _ => DeviceFacts.NetworkType());
        Define<PlatformObject, string>("GetLocalIpAddress", _ => DeviceFacts.LocalIpAddress());
        Define("GetDeviceID", () => InstallationId.Get(Application.writableFolder));
        // No modem, no IMEI.
        Define("GetIMEICode", () => "");
        Define("getAppName", () => Application.productName);
        Define("getVersionName", () => Application.version);
        Define("getVersionCode", () => VersionCode(Application.version));
        Define("getPackageName", () => Application.identifier);
        DefineVoid<string>("CopyToClipBoard", text => PlatformClipboard.SetText(text));
        Define<PlatformObject, string>("PasteFromClipBoard", _ => PlatformClipboard.GetText());
    }

    public override string ClassName => Name;

    /// <summary>"1.2.3" as 10203: major·10000 + minor·100 + patch, each part capped at 99 beyond the first.</summary>
    public static int VersionCode(string? version)
    {
        var parts = (version ?? "").Split('.');
        int code = 0;
        for (int i = 0; i < 3; i++)
        {
            // A part that is missing, negative or not a plain number counts as 0, so "1.2.3-beta"
            // gives 10200.
            int v = i < parts.Length && int.TryParse(parts[i], out var n) && n >= 0 ? n : 0;
            // Capping at 99 keeps a part from spilling into the one before it: "2.150" gives
            // 29900, not 30000. The first part's cap holds the result to at most 200009999, well
            // inside an int.
            code = code * 100 + (i == 0 ? Math.Min(v, 20_000) : Math.Min(v, 99));
        }
        return code;
    }

    private sealed class Instance : NativeInstance
    {
        /// <summary>
        /// Init has nothing to prepare here, but it must exist so that the caller's call finds a
        /// method.
        /// </summary>
        public Instance() => DefineVoid<PlatformObject>("Init", _ => { });

        public override string ClassName => Name;
    }
}

/// <summary>"com.harrowfin.androidutils.NotchScreenUtil" on the desktop: a window has no cut-out.</summary>
public sealed class NotchPlugin : NativeClass
{
    public const string Name = "com.harrowfin.androidutils.NotchScreenUtil";

    private readonly Instance _instance = new();

    public NotchPlugin()
    {
        Define<PlatformObject>("instance", () => new PlatformObject(_instance));
        // The height the safe area leaves out, held at 0 or more and cut to whole pixels; it is 0
        // when the safe area fills the window.
        Define("getNotchHeight", () => (int)Math.Max(0, Screen.height - Screen.safeArea.height));
    }

    public override string ClassName => Name;

    private sealed class Instance : NativeInstance
    {
        public Instance() => DefineVoid<PlatformObject>("Init", _ => { });

        public override string ClassName => Name;
    }
}

/// <summary>
/// "com.pellmere.qzv.AppPaySDK" on the desktop: a payment dialog whose answer goes back as a native
/// message to the named scene object: "0" paid, "-1" failed, "-2" cancelled by the player.
/// </summary>
public sealed class PayPlugin : NativeClass
{
    public const string Name = "com.pellmere.qzv.AppPaySDK";

    public const string Paid = "0";
    public const string Failed = "-1";
    public const string Cancelled = "-2";

    public PayPlugin()
    {
        // Only checks that an activity and a non-empty app id were passed; nothing is stored, and
        // the payment calls do not depend on it.
        Define<PlatformObject, string, bool>("InitFerroxActivity", (activity, appid) => activity is not null && !string.IsNullOrEmpty(appid));
        // The handler reads its arguments by position: 0 is the payment way and 2 the order shown
        // to the player, 3 the scene object and 4 the method that receives the answer.
        Define("PayReq", typeof(void), [typeof(int), typeof(string), typeof(string), typeof(string), typeof(string)], a =>
        {
            Ask("支付（方式 " + a[0] + "）", "订单 " + a[2], (string)a[3]!, (string)a[4]!);
            return null;
        });
        // Here the answer's target sits at positions 8 and 9, the shown amount and its text at 4
        // and 5, and a 0 at position 7 adds the credit card note to the title.
        Define("LocationPayReq", typeof(void),
            [typeof(int), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(int), typeof(string), typeof(string)],
            a =>
            {
                Ask("测试支付（方式 " + a[0] + ((int)a[7]! == 0 ? "，信用卡" : "") + "）", "金额 " + a[4] + "：" + a[5], (string)a[8]!, (string)a[9]!);
                return null;
            });
    }

    public override string ClassName => Name;

    /// <summary>
    /// Returns before the player has chosen; the result arrives later through NativeMessage. The
    /// switch relies on the button order, so reordering the labels means changing the indexes too.
    /// </summary>
    private static void Ask(string title, string message, string objectName, string method) =>
        DesktopDialogs.Current.Choose(title, message, ["支付", "取消", "支付失败"], choice =>
            NativeMessage.Send(objectName, method, choice switch { 0 => Paid, 1 => Cancelled, _ => Failed }));
}
