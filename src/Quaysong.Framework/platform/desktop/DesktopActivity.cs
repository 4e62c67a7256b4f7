using Quaysong.Engine;
using Quaysong.Engine.Platform.Bridge;

namespace Quaysong.Framework.Platform.Desktop;

/// <summary>The engine's player class on the desktop: it holds the one activity.</summary>
public sealed class DesktopPlayerClass : NativeClass
{
    public DesktopPlayerClass(DesktopActivity activity)
    {
        Activity = activity;
        DefineStaticField(PlatformHost.CurrentActivityField, () => new PlatformObject(Activity));
    }

    public DesktopActivity Activity { get; }

    public override string ClassName => PlatformHost.ClassName;
}

/// <summary>
/// The application's activity on the desktop: Wi-Fi and battery from the OS, and the account pages
/// ("Bind", "CustomerService", "Relation", "Cancellation", "CDKey", the login panel's buttons) as
/// simple dialogs in the game window.
/// </summary>
public sealed class DesktopActivity : NativeInstance
{
    public const string ActivityClassName = "com.quaysong.game.MainActivity";

    private readonly SimulatorOptions _options;

    public DesktopActivity(SimulatorOptions options)
    {
        _options = options;
        Define("ObtainWifiInfo", () => WifiSignal.Text());
        Define("MonitorBatteryState", () => Battery.Text(Battery.Level()));
        DefineVoid("Bind", () => Page("账号绑定", "当前账号" + AccountText() + "已绑定到本机。"));
        DefineVoid("CustomerService", () => Page("客服中心", "客服工作时间 9:00-21:00，请通过游戏内邮件联系客服。"));
        DefineVoid<string>("Relation", type => Page("联系我们", "联系方式（" + (type ?? "") + "）：service@quaysong.invalid"));
        DefineVoid("Cancellation", () => Dialogs.Choose("注销账号", "注销后账号数据将无法恢复，确定注销" + AccountText() + "吗？", ["确定注销", "取消"],
            choice => { if (choice == 0) ChannelSdk.Current?.Logout(); }));
        Define("IsCDKey", () => _options.CdKeyAvailable);
        DefineVoid<string, string, string>("CDKey", (code, server, role) =>
            Page("礼包兑换", "礼包码 " + code + " 已提交（服务器 " + server + "，角色 " + role + "）。"));
        DefineVoid("LoginPanel_Btn1", () => Page("用户协议", "欢迎来到游戏。进入游戏即表示同意用户协议。"));
        DefineVoid("LoginPanel_Btn2", () => Page("隐私政策", "游戏仅收集运行所需的设备信息。"));
    }

    public override string ClassName => ActivityClassName;

    private static IDesktopDialogs Dialogs => DesktopDialogs.Current;

    private static void Page(string title, string text) => Dialogs.Notify(title, text);

    private static string AccountText() =>
        ChannelSdk.Current is ChannelSdkSimulator { CurrentUser: { } user } ? " " + user.UserName + " " : "";
}
