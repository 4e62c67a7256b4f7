using GameCore;
using GameLogic;
using Quaysong.Engine;

namespace SDK;

public delegate void InitLaunchAction(string data);
public delegate void RegisterAction(string data);
public delegate void LoginAction(string data);
public delegate void PayAction(string data);
public delegate void SwitchAccountAction(string data);
public delegate void LogoutAction(string data);
public delegate void MessageAction(string data);

/// <summary>
/// The scripts' entry to the platform's account and payment services. Requests go to the one
/// proxy; answers arrive as messages from any thread, wait in the proxy's queue, and are delivered
/// one per frame on the main thread to the callback of their kind (while SDK login is on).
/// </summary>
public sealed class SDKManager : FerroxSingleton<SDKManager>
{
    public InitLaunchAction? onInitLaunchCallback;
    public RegisterAction? onRegisterCallback;
    public LoginAction? onLoginCallback;
    public PayAction? onPayCallback;
    public SwitchAccountAction? onSwitchAccountCallback;
    public LogoutAction? onLogoutCallback;
    public MessageAction? onMessageCallback;

    private static Proxy? s_proxy;
    private static readonly object s_proxyGate = new();
    private static readonly Queue<Message> s_early = new();

    static SDKManager() => SingletonRegistry.RegisterStaticReset(static () =>
    {
        lock (s_proxyGate)
        {
            s_proxy = null;
            s_early.Clear();
        }
    });

    /// <summary>The one proxy, shared by the class; the platform-neutral one until <see cref="Initialize"/>.</summary>
    public static Proxy? proxy
    {
        get { lock (s_proxyGate) return EngineObject.IsAlive(s_proxy) ? s_proxy : null; }
        private set { lock (s_proxyGate) s_proxy = value; }
    }

    public bool IsInit { get; private set; }

    /// <summary>The name the player signed in with at the channel's last login ("" before one or after a logout): the name the game shows.</summary>
    public string UserName { get; set; } = "";

    /// <summary>Installs the platform proxy, starts the device services and initialises the channel SDK.</summary>
    public void Initialize()
    {
        var android = gameObject.AddComponent<AndroidProxy>();
        Proxy? previous;
        // Answers that arrived before the platform proxy existed are kept, in order; none slips in meanwhile.
        lock (s_proxyGate)
        {
            previous = EngineObject.IsAlive(s_proxy) ? s_proxy : null;
            previous?.HandOverMessages(android);
            while (s_early.Count > 0) android.PushMessage(s_early.Dequeue());
            s_proxy = android;
        }
        if (previous is not null) Destroy(previous);
        AndroidDeviceInfo.Instance.DeviceInit();
        NotchScreenUtil.Instance.Init();
        Init();
        IsInit = true;
    }

    /// <summary>The road's SDK start: initialise, and run <paramref name="onLaunched"/> when the initialisation answer arrives.</summary>
    internal void InitializeForStartUp(Action onLaunched)
    {
        onInitLaunchCallback += _ => onLaunched();
        Initialize();
    }

    public void Init() => Proxy().Init();
    public void Login() => Proxy().Login();
    public void Logout() => Proxy().Logout();
    public void Pay(SDKPayArgs args) => Proxy().Pay(args);
    public void SubmitExtraData(SDKSubmitExtraDataArgs args) => Proxy().SubmitExtraData(args);
    public bool IsSupportExit() => Proxy().IsSupportExit();
    public void ExitGame() => Proxy().Exit();
    public string GetPayOrderID() => "";
    public void Bind() => Proxy().Bind();
    public void Community() => Proxy().Community();
    public void CustomerService() => Proxy().CustomerService();
    public void Relation(string type) => Proxy().Relation(type);
    public void Cancellation() => Proxy().Cancellation();
    public bool IsCDKey() => Proxy().IsCDKey();
    public void CDKey(string cdkey, string serverID, string roleID) => Proxy().CDKey(cdkey, serverID, roleID);
    public void LoginPanel_Btn1() => Proxy().LoginPanel_Btn1();
    public void LoginPanel_Btn2() => Proxy().LoginPanel_Btn2();
    public void CustomEvent(int type, string param) => Proxy().CustomEvent(type, param);

    // ---- Answers (any thread) ----

    public void InitCallback(string data) => Answer("InitCallback", MessageDef.MSG_InitCallback, data);
    public void LoginCallback(string data) => Answer("LoginCallback", MessageDef.MSG_LoginCallback, data);
    public void PayCallback(string data) => Answer("PayCallback", MessageDef.MSG_PayCallback, data);
    public void SwitchAccountCallback(string data) => Answer("SwitchAccountCallback", MessageDef.MSG_SwitchAccountCallback, data);
    public void LogoutCallback(string data) => Answer("LogoutCallback", MessageDef.MSG_LogoutCallback, data);
    public void RegisterCallback(string data) => Answer("RegisterCallback", MessageDef.MSG_RegisterCallback, data);
    public void MessageCallback(string data) => Answer("MessageCallback", MessageDef.MSG_MessageCallback, data);

    /// <summary>Hands the text to the log uploader's analytics step.</summary>
    public void SetSeverData(string data) => SendLogToServer.Instance.SetAnalytics(data);

    public void DebugSdk(string data) => BaseLogger.LogError("Helper : SDKDebug - data: " + data);

    private void Answer(string name, int msgId, string? data)
    {
        data ??= "";
        BaseLogger.Log("Helper : " + name + " - data: " + LoginToken.Hide(data));
        QueueAnswer(new Message(msgId, data));
    }

    // ---- Delivery (main thread) ----

    protected override void Update()
    {
        if (!AppConst.isSDKLogin) return;
        var msg = (proxy ?? NeutralProxy()).PopMessage();
        if (msg is null) return;
        BaseLogger.LogFormat("[RMSDK] PopMessage - this: {0}, msgId: {1}, data: {2}", GetHashCode(), msg.msgId, LoginToken.Hide(msg.data));
        switch (msg.msgId)
        {
            case MessageDef.MSG_InitCallback: onInitLaunchCallback?.Invoke(msg.data); break;
            case MessageDef.MSG_LoginCallback: onLoginCallback?.Invoke(msg.data); break;
            case MessageDef.MSG_PayCallback: onPayCallback?.Invoke(msg.data); break;
            case MessageDef.MSG_SwitchAccountCallback: onSwitchAccountCallback?.Invoke(msg.data); break;
            case MessageDef.MSG_LogoutCallback: onLogoutCallback?.Invoke(msg.data); break;
            case MessageDef.MSG_RegisterCallback: onRegisterCallback?.Invoke(msg.data); break;
            case MessageDef.MSG_MessageCallback: onMessageCallback?.Invoke(msg.data); break;
            default: break;
        }
    }

    private Proxy Proxy()
    {
        var p = proxy;
        if (p is not null) return p;
        BaseLogger.LogWarning("SDKManager: a request before Initialize goes to the platform-neutral proxy.");
        return NeutralProxy();
    }

    // Before Initialize the answers wait in a platform-neutral proxy on the manager's object.
    private Proxy NeutralProxy()
    {
        var created = gameObject.AddComponent<Proxy>();
        lock (s_proxyGate)
        {
            while (s_early.Count > 0) created.PushMessage(s_early.Dequeue());
            s_proxy = created;
        }
        return created;
    }

    private void QueueAnswer(Message msg)
    {
        lock (s_proxyGate)
        {
            if (EngineObject.IsAlive(s_proxy))
            {
                s_proxy!.PushMessage(msg);
                return;
            }
            // No proxy yet (and perhaps not on the main thread): kept here until one exists.
            s_early.Enqueue(msg);
        }
    }
}
