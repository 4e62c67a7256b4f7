/*
 * Turns the channel SDK's callbacks into calls on SDKManager, the scripts and the tip panel. Start
 * registers this object as the listener and OnDestroy takes it off again; between the two,
 * initialisation and login results go to SDKManager as coded texts, while payment results only
 * produce a log line and a tip. Leaving the game takes several steps: onExit shows the built-in
 * dialog or hands over to the SDK, onExitConfirm asks the SDK to exit, and onExitSuccess makes the
 * final terminate call.
 */
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Platform.Bridge;
using Quaysong.Framework.Platform.Desktop;

namespace SDK;

/// <summary>
/// The channel SDK's listener on the bootstrap's object: reports initialisation and login to the
/// SDK manager, tells the scripts about logouts and account switches, shows result tips, and runs
/// the built-in exit dialog "ExitDialog". The login token travels only inside the login answer.
/// </summary>
public sealed class TesselLogicEventHandle : ChannelSdkListener
{
    public const string ExitDialogName = "ExitDialog";

    public GameObject? messageBox;
    /// <summary>
    /// Stays null when Start finds no such object, so each use checks it first.
    /// </summary>
    public GameObject? mExitDialogCanvas;

    protected override void Start()
    {
        BaseLogger.Log("TesselLogicEventHandle start: listening to the channel SDK");
        DesktopPlatform.EnsureInstalled();
        ChannelSdk.Current?.SetListener(this);
        // The lookup is done once. A dialog created after this point is not picked up, and onExit
        // would have nothing to show.
        mExitDialogCanvas = GameObject.Find(ExitDialogName);
        if (mExitDialogCanvas is not null) mExitDialogCanvas.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A listener that is gone must not be called any more.
        var sdk = ChannelSdk.Current;
        // Only this object's own registration is cleared; a newer listener that has taken its
        // place stays registered.
        if (sdk is not null && ReferenceEquals(sdk.Listener, this)) sdk.SetListener(null);
    }

    public void showLog(string title, string message) => BaseLogger.Log("title: " + title + ", message: " + message);

    private static void ShowTip(string text) => ServiceLinks.CallScript("PopupTipPanel", "ShowTip", text);

    private static void LogOutScripts() => ServiceLinks.CallScript("LoginManager", "LogOut");

    public override void onInitSuccess()
    {
        showLog(nameof(onInitSuccess), "");
        // SDKManager gets the outcome as text: "1" here, "0" from onInitFailed.
        SDKManager.Instance.InitCallback("1");
    }

    public override void onInitFailed(ChannelError error)
    {
        showLog(nameof(onInitFailed), "msg: " + error.Message);
        SDKManager.Instance.InitCallback("0");
        ShowTip("初始化失败" + error.Message);
    }

    public override void onLoginSuccess(ChannelUserInfo user)
    {
        showLog(nameof(onLoginSuccess), UserText(user));
        BaseLogger.Log("callFunctionWithResult is " + ChannelSdk.Current?.CallFunctionWithResult(0));
        SDKManager.Instance.UserName = user.UserName;
        // The answer is "1#", the user id, the sign marker and the token in one text: id 42 and
        // token abc give "1#42", the marker, then "abc". UserName is set beforehand, so code run
        // by the callback can already read it.
        SDKManager.Instance.LoginCallback("1#" + user.UserId + LoginToken.SignMarker + user.Token);
    }

    public override void onSwitchAccountSuccess(ChannelUserInfo user)
    {
        showLog(nameof(onSwitchAccountSuccess), UserText(user));
        SDKManager.Instance.UserName = user.UserName;
        // The scripts are told to log out after the new name is stored. No login answer is sent
        // from here.
        LogOutScripts();
    }

    public override void onLoginFailed(ChannelError error)
    {
        showLog(nameof(onLoginFailed), "msg: " + error.Message);
        ShowTip("登录失败" + error.Message);
    }

    public override void onLogoutSuccess()
    {
        showLog(nameof(onLogoutSuccess), "");
        SDKManager.Instance.UserName = "";
        LogOutScripts();
    }

    public override void onPaySuccess(ChannelPayResult result)
    {
        showLog(nameof(onPaySuccess), PayText(result));
        ShowTip("支付成功");
    }

    public override void onPayCancel(ChannelPayResult result)
    {
        showLog(nameof(onPayCancel), PayText(result));
        ShowTip("支付取消");
    }

    public override void onPayFailed(ChannelPayResult result)
    {
        showLog(nameof(onPayFailed), PayText(result));
        ShowTip("支付失败");
    }

    public override void onExitSuccess()
    {
        showLog(nameof(onExitSuccess), "");
        // Second half of the exit: the SDK has reported success, and only now is it told to
        // terminate the game.
        ChannelSdk.Current?.TerminateGame();
    }

    /// <summary>
    /// Consent starts the SDK's initialisation; a refusal is only logged.
    /// </summary>
    public override void onPrivaceAgree() => ChannelSdk.Current?.Init();

    public override void onPrivaceRefuse() => showLog(nameof(onPrivaceRefuse), "onPrivaceRefuse");

    public override void onSucceed(string infos) => showLog(nameof(onSucceed), infos);

    public override void onFailed(string message) => showLog(nameof(onFailed), "msg: " + message);

    public override void onCallbackSuccess(string msg) => showLog(nameof(onCallbackSuccess), msg);

    public override void onCallbackFaild(string msg) => showLog(nameof(onCallbackFaild), msg);

    // ---- The built-in exit dialog's buttons ----

    /// <summary>The back action: the built-in dialog, unless the channel shows its own.</summary>
    public void onExit()
    {
        var sdk = ChannelSdk.Current;
        // The null test has to come first, as it guards the method call. With no channel SDK the
        // built-in dialog is used.
        if (sdk is null || !sdk.IsChannelHasExitDialog())
        {
            if (mExitDialogCanvas is not null) mExitDialogCanvas.SetActive(true);
            return;
        }
        BaseLogger.Log("The channel shows its own exit dialog");
        sdk.Exit();
    }

    public void onExitConfirm()
    {
        if (mExitDialogCanvas is not null) mExitDialogCanvas.SetActive(false);
        BaseLogger.Log("Exit confirmed");
        // Confirming does not end the game here: it only passes the request to the SDK, and
        // onExitSuccess carries on from there.
        ChannelSdk.Current?.Exit();
    }

    public void onExitCancel()
    {
        if (mExitDialogCanvas is not null) mExitDialogCanvas.SetActive(false);
    }

    /// <summary>
    /// Text for the log only; the token is left out, so keep it out when adding fields.
    /// </summary>
    private static string UserText(ChannelUserInfo user) => "uid: " + user.UserId + " ,username: " + user.UserName + ", msg: " + user.Message;

    private static string PayText(ChannelPayResult r) => "orderId: " + r.OrderId + ", cpOrderId: " + r.CpOrderId + " ,extraParam" + r.ExtraParam;
}
