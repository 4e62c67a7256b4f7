namespace Quaysong.Engine.Platform.Bridge;

/// <summary>A logged-in account as the channel reports it.</summary>
public sealed record ChannelUserInfo(string UserId, string UserName, string Token, string Message);

/// <summary>Why a channel operation failed.</summary>
public sealed record ChannelError(string Message);

/// <summary>The channel's answer to a payment.</summary>
public sealed record ChannelPayResult(string OrderId, string CpOrderId, string ExtraParam);

/// <summary>What is being bought, as the game describes it to the channel.</summary>
public sealed record ChannelOrderInfo
{
    public string GoodsDesc { get; init; } = "";
    public string GoodsName { get; init; } = "";
    public decimal Price { get; init; }
    public decimal Amount { get; init; }
    public int Count { get; init; }
    public string GoodsId { get; init; } = "";
    public string CpOrderId { get; init; } = "";
    public string ExtraParams { get; init; } = "";
    public string Quantifier { get; init; } = "";
}

/// <summary>The player's role, as reported to the channel with payments and role updates.</summary>
public sealed record ChannelRoleInfo
{
    public string RoleId { get; init; } = "";
    public string RoleName { get; init; } = "";
    public string PartyId { get; init; } = "";
    public string PartyName { get; init; } = "";
    public string ServerName { get; init; } = "";
    public string ServerId { get; init; } = "";
    public string RoleLevel { get; init; } = "";
    public string VipLevel { get; init; } = "";
    public string RoleCreateTime { get; init; } = "";
}

/// <summary>The channel SDK's events. The SDK raises them on the main thread.</summary>
public interface IChannelSdkListener
{
    void onInitSuccess();
    void onInitFailed(ChannelError error);
    void onLoginSuccess(ChannelUserInfo user);
    void onSwitchAccountSuccess(ChannelUserInfo user);
    void onLoginFailed(ChannelError error);
    void onLogoutSuccess();
    void onPaySuccess(ChannelPayResult result);
    void onPayCancel(ChannelPayResult result);
    void onPayFailed(ChannelPayResult result);
    void onExitSuccess();
    void onPrivaceAgree();
    void onPrivaceRefuse();
    void onSucceed(string infos);
    void onFailed(string message);
    void onCallbackSuccess(string msg);
    void onCallbackFaild(string msg);
}

/// <summary>The channel SDK: account login, payment, role reports, the exit dialog and function queries.</summary>
public interface IChannelSdk
{
    /// <summary>The listener the SDK calls, or null.</summary>
    IChannelSdkListener? Listener { get; }

    void SetListener(IChannelSdkListener? listener);
    void Init();
    void Login();
    void Logout();
    void SwitchAccount();
    void Pay(ChannelOrderInfo order, ChannelRoleInfo role);
    void UpdateRoleInfo(ChannelRoleInfo role);

    /// <summary>True when the channel shows its own exit dialog.</summary>
    bool IsChannelHasExitDialog();

    /// <summary>Asks the channel to end the session; it answers with onExitSuccess when the game may end.</summary>
    void Exit();

    /// <summary>Ends the game process after the channel agreed.</summary>
    void TerminateGame();

    /// <summary>A query of the channel's functions; the meaning of each type is the channel's.</summary>
    string CallFunctionWithResult(int functionType);
}

/// <summary>Where the running channel SDK is found. The desktop platform installs its simulator; tests install doubles.</summary>
public static class ChannelSdk
{
    private static IChannelSdk? s_current;

    public static IChannelSdk? Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value);
    }

    /// <summary>The installed SDK; fails when none is.</summary>
    public static IChannelSdk Require() => Current ?? throw new PlatformException("No channel SDK is installed.");
}

/// <summary>Component base of a channel SDK listener: every event is a no-op until overridden.</summary>
public abstract class ChannelSdkListener : ScriptBehaviour, IChannelSdkListener
{
    public virtual void onInitSuccess() { }
    public virtual void onInitFailed(ChannelError error) { }
    public virtual void onLoginSuccess(ChannelUserInfo user) { }
    public virtual void onSwitchAccountSuccess(ChannelUserInfo user) { }
    public virtual void onLoginFailed(ChannelError error) { }
    public virtual void onLogoutSuccess() { }
    public virtual void onPaySuccess(ChannelPayResult result) { }
    public virtual void onPayCancel(ChannelPayResult result) { }
    public virtual void onPayFailed(ChannelPayResult result) { }
    public virtual void onExitSuccess() { }
    public virtual void onPrivaceAgree() { }
    public virtual void onPrivaceRefuse() { }
    public virtual void onSucceed(string infos) { }
    public virtual void onFailed(string message) { }
    public virtual void onCallbackSuccess(string msg) { }
    public virtual void onCallbackFaild(string msg) { }
}
