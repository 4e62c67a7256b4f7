using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quaysong.Engine;
using Quaysong.Engine.Platform.Bridge;

namespace Quaysong.Framework.Platform.Desktop;

/// <summary>
/// The channel SDK on the desktop. Initialisation answers after a configurable delay (or fails when
/// so configured); login asks for a user name in the game window and answers with an id derived from
/// the name and a fresh token; payment offers pay / cancel / fail; role reports are kept in a log
/// file; the account button offers account switch and logout. Events reach the listener on the main thread.
/// </summary>
public sealed class ChannelSdkSimulator : IChannelSdk
{
    public const string RoleLogFile = "channel-sdk-roles.log";
    public const string PrivacyAcceptedKey = "ChannelSdkSimulator.PrivacyAccepted";
    public const string ChannelName = "desktop-simulator";

    private readonly SimulatorOptions _options;
    private readonly List<ChannelRoleInfo> _roleReports = new();
    private int _orderSerial;
    private bool _initialising;

    public ChannelSdkSimulator(SimulatorOptions options) => _options = options;

    public IChannelSdkListener? Listener { get; private set; }

    public bool IsInitialised { get; private set; }

    public ChannelUserInfo? CurrentUser { get; private set; }

    public IReadOnlyList<ChannelRoleInfo> RoleReports => _roleReports;

    public SimulatorOptions Options => _options;

    private static IDesktopDialogs Dialogs => DesktopDialogs.Current;

    public void SetListener(IChannelSdkListener? listener) => Listener = listener;

    public void Init()
    {
        if (_initialising) return;
        if (_options.AskPrivacy && PrefsStore.GetInt(PrivacyAcceptedKey, 0) != 1)
        {
            Dialogs.Choose("用户协议与隐私政策", "请阅读并同意用户协议与隐私政策后进入游戏。", ["同意", "拒绝"], choice =>
            {
                if (choice == 0)
                {
                    PrefsStore.SetInt(PrivacyAcceptedKey, 1);
                    Listener?.onPrivaceAgree();
                }
                else
                {
                    Listener?.onPrivaceRefuse();
                }
            });
            return;
        }
        _initialising = true;
        Clock.Run(AnswerInit());
    }

    private IEnumerator AnswerInit()
    {
        if (_options.InitDelay > 0) yield return new WaitRealSeconds(_options.InitDelay);
        _initialising = false;
        if (_options.InitFails)
        {
            Listener?.onInitFailed(new ChannelError(_options.InitError));
            yield break;
        }
        IsInitialised = true;
        Listener?.onInitSuccess();
    }

    public void Login()
    {
        if (!IsInitialised)
        {
            Listener?.onLoginFailed(new ChannelError("SDK未初始化"));
            return;
        }
        AskAccount("登录", user =>
        {
            if (user is null) Listener?.onLoginFailed(new ChannelError("用户取消登录"));
            else Listener?.onLoginSuccess(user);
        });
    }

    public void SwitchAccount()
    {
        if (!IsInitialised) return;
        AskAccount("切换账号", user =>
        {
            if (user is not null) Listener?.onSwitchAccountSuccess(user);
        });
    }

    public void Logout()
    {
        CurrentUser = null;
        Dialogs.SetFloatingButton(null, null);
        Listener?.onLogoutSuccess();
    }

    private void AskAccount(string title, Action<ChannelUserInfo?> done)
    {
        Dialogs.AskText(title, "输入用户名（同一用户名总是同一账号）", "用户名", name =>
        {
            if (string.IsNullOrWhiteSpace(name))
            {
                done(null);
                return;
            }
            var user = SignIn(name.Trim());
            done(user);
        });
    }

    /// <summary>A session for the name: the id is the name's, the token new for each login.</summary>
    internal ChannelUserInfo SignIn(string userName)
    {
        var user = new ChannelUserInfo(UserIdOf(userName), userName, Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(), "登录成功");
        CurrentUser = user;
        Dialogs.SetFloatingButton("账号", OpenAccountMenu);
        return user;
    }

    /// <summary>"sim" and the first twelve hex digits of the name's SHA-256.</summary>
    public static string UserIdOf(string userName) =>
        "sim" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(userName))).ToLowerInvariant()[..12];

    private void OpenAccountMenu()
    {
        var who = CurrentUser?.UserName ?? "";
        Dialogs.Choose("账号中心", "当前账号：" + who, ["切换账号", "退出登录", "关闭"], choice =>
        {
            if (choice == 0) SwitchAccount();
            else if (choice == 1) Logout();
        });
    }

    public void Pay(ChannelOrderInfo order, ChannelRoleInfo role)
    {
        var result = new ChannelPayResult(NextOrderId(), order.CpOrderId, order.ExtraParams);
        if (CurrentUser is null)
        {
            Listener?.onPayFailed(result);
            return;
        }
        var text = $"{order.GoodsName} × {order.Count}\n{order.GoodsDesc}\n金额：{order.Amount.ToString(CultureInfo.InvariantCulture)}\n角色：{role.RoleName}（{role.ServerName}）";
        Dialogs.Choose("支付", text, ["支付", "取消", "支付失败"], choice =>
        {
            switch (choice)
            {
                case 0: Listener?.onPaySuccess(result); break;
                case 1: Listener?.onPayCancel(result); break;
                default: Listener?.onPayFailed(result); break;
            }
        });
    }

    private string NextOrderId() =>
        "SIM" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + (++_orderSerial).ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>Keeps the report and appends it as one JSON line to the role log in the writable data folder.</summary>
    public void UpdateRoleInfo(ChannelRoleInfo role)
    {
        _roleReports.Add(role);
        try
        {
            var line = JsonSerializer.Serialize(new
            {
                time = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                role.ServerId, role.ServerName, role.RoleId, role.RoleName, role.RoleLevel, role.PartyId, role.VipLevel, role.RoleCreateTime,
            });
            var path = Path.Combine(Application.writableFolder, RoleLogFile);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Channel SDK simulator: the role report could not be written: " + e.Message);
        }
    }

    public bool IsChannelHasExitDialog() => _options.OwnExitDialog;

    public void Exit()
    {
        if (!_options.OwnExitDialog)
        {
            Listener?.onExitSuccess();
            return;
        }
        Dialogs.Choose("退出游戏", "确定要退出游戏吗？", ["退出", "取消"], choice =>
        {
            if (choice == 0) Listener?.onExitSuccess();
        });
    }

    public void TerminateGame() => Application.Quit();

    /// <summary>Function queries: 0 the channel's name, 1 the SDK version, 2 the logged-in user id; others empty.</summary>
    public string CallFunctionWithResult(int functionType) => functionType switch
    {
        0 => ChannelName,
        1 => "1.0",
        2 => CurrentUser?.UserId ?? "",
        _ => "",
    };

    /// <summary>Runs the simulator's timed answers on a hidden object of the game.</summary>
    // Internal, not private: the build's generated constructors can name it, so adding it needs no reflection.
    internal sealed class Clock : ScriptBehaviour
    {
        private static Clock? s_clock;

        public static void Run(IEnumerator routine)
        {
            if (!IsAlive(s_clock))
            {
                var go = new GameObject("ChannelSdkSimulator");
                DontDestroyOnLoad(go);
                s_clock = go.AddComponent<Clock>();
            }
            s_clock!.StartCoroutine(routine);
        }
    }
}
