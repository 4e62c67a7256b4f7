/*
 * Checks how answers from a channel SDK travel through SDKManager to the script callbacks. The
 * constructor installs a recording channel, turns SDK login on and subscribes handlers that append
 * "kind:data" to one shared list. Each delivery test calls the manager's callback methods, or the
 * channel's event handler, and then steps frames, because an answer is queued first and handed
 * over only when a frame runs. Other tests read the captured log or the channel's recorded calls
 * to see what happened on the way.
 */
using GameLogic;
using Quaysong.Engine.Platform.Bridge;
using Quaysong.Framework.Platform.Desktop;
using Quaysong.Framework.Tests.Support;
using SDK;

namespace Quaysong.Framework.Tests.Sdk;

public sealed class SDKManagerTests : IDisposable
{
    private readonly SdkFixture _fx = new();
    private readonly RecordingChannelSdk _channel = new();
    private readonly List<string> _delivered = new();

    /// <summary>
    /// Field initialisers run before this body, so the fixture is in place before the manager
    /// singleton is first asked for.
    /// </summary>
    public SDKManagerTests()
    {
        ChannelSdk.Current = _channel;
        DesktopDialogs.Current = new ScriptedDialogs();
        AppConst.isSDKLogin = true;
        var m = SDKManager.Instance;
        m.onInitLaunchCallback += d => _delivered.Add("init:" + d);
        m.onLoginCallback += d => _delivered.Add("login:" + d);
        m.onPayCallback += d => _delivered.Add("pay:" + d);
        m.onSwitchAccountCallback += d => _delivered.Add("switch:" + d);
        m.onLogoutCallback += d => _delivered.Add("logout:" + d);
        m.onRegisterCallback += d => _delivered.Add("register:" + d);
        m.onMessageCallback += d => _delivered.Add("message:" + d);
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void AnswersReachTheScriptsOnePerFrameInArrivalOrder()
    {
        var m = SDKManager.Instance;
        m.InitCallback("1");
        var worker = new Thread(() =>
        {
            m.PayCallback("p");
            m.SwitchAccountCallback("s");
        });
        worker.Start();
        // Joining before the next push fixes the arrival order while still having two answers come
        // from another thread.
        worker.Join();
        m.LogoutCallback("o");
        m.RegisterCallback("r");
        m.MessageCallback("m");
        var perFrame = new List<int>();
        // Six answers get seven frames: the last must deliver 0, which shows that the queue is
        // empty and nothing is repeated.
        for (int i = 0; i < 7; i++)
        {
            int before = _delivered.Count;
            _fx.Step();
            perFrame.Add(_delivered.Count - before);
        }
        Assert.Equal([1, 1, 1, 1, 1, 1, 0], perFrame);
        Assert.Equal(["init:1", "pay:p", "switch:s", "logout:o", "register:r", "message:m"], _delivered);
    }

    [Fact]
    public void AnswersWaitWhileSdkLoginIsOffAndUnknownIdsAreDropped()
    {
        var m = SDKManager.Instance;
        AppConst.isSDKLogin = false;
        m.InitCallback("1");
        // Five frames pass without a delivery, yet the answer is kept: it arrives in the first
        // frame after the switch is on again.
        _fx.Step(5);
        Assert.Empty(_delivered);

        AppConst.isSDKLogin = true;
        _fx.Step();
        // No handler takes id 8, so the message is popped and logged but reaches no script, and it
        // must not block "after" behind it.
        SDKManager.proxy!.PushMessage(new Message(8, "eight"));
        m.MessageCallback("after");
        _fx.Step(3);
        Assert.Equal(["init:1", "message:after"], _delivered);
        Assert.Contains(_fx.Log.Texts("info"), l => l.StartsWith("[RMSDK] PopMessage - this: ", StringComparison.Ordinal) && l.EndsWith(", msgId: 8, data: eight", StringComparison.Ordinal));
    }

    [Fact]
    public void InitializeKeepsEarlierAnswersInstallsThePlatformProxyAndStartsTheChannel()
    {
        var m = SDKManager.Instance;
        AppConst.isSDKLogin = false;
        // Queued before Initialize installs the platform proxy, so its arrival at the end proves
        // that the waiting queue survives the installation.
        m.LoginCallback("early");
        Assert.False(m.IsInit);
        m.Initialize();
        Assert.True(m.IsInit);
        Assert.IsType<AndroidProxy>(SDKManager.proxy);
        Assert.Equal(["Init"], _channel.Calls);
        Assert.Equal("", m.GetPayOrderID());
        Assert.Contains(_fx.Log.Texts("info"), l => l == "TESSELGAME init");
        Assert.Contains(_fx.Log.Texts("info"), l => l == "AndroidDeviceInfo初始化");
        Assert.Contains(_fx.Log.Texts("info"), l => l == "NotchScreenUtil初始化");
        AppConst.isSDKLogin = true;
        _fx.Step(2);
        Assert.Equal(["login:early"], _delivered);
    }

    [Fact]
    public void TheLoginTokenIsInNoLogLine()
    {
        const string token = "tok-SECRET-123";
        var m = SDKManager.Instance;
        m.Initialize();
        var handler = new Quaysong.Engine.GameObject("GameStart").AddComponent<TesselLogicEventHandle>();
        // The handler needs a frame before it is the channel's Listener, as the next assertion
        // checks.
        _fx.Step();
        Assert.Same(handler, _channel.Listener);
        handler.onLoginSuccess(new ChannelUserInfo("u77", "player", token, "ok"));
        _fx.Step(2);
        // The scripts get the full token in the last field, while the log line for the same answer
        // shows *** there.
        Assert.Equal(["login:1#u77#sign#" + token], _delivered);
        Assert.Contains(_fx.Log.Texts("info"), l => l == "Helper : LoginCallback - data: 1#u77#sign#***");
        Assert.Contains(_fx.Log.Texts("info"), l => l == "callFunctionWithResult is fn0");
        Assert.DoesNotContain(_fx.Log.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void CustomEventsGoToTheSdkOnlyWithSdkLoginOn()
    {
        // The constructor has already created the manager, so the engine and the singletons are
        // torn down here; otherwise HasInstance would be true from the start.
        _fx.Host.Engine.Dispose();
        Quaysong.Framework.Tests.Support.FrameworkHost.ResetFrameworkState();
        using var host = Quaysong.Engine.Runtime.EngineHost.CreateHeadless();
        AppConst.isSDKLogin = false;
        // With the switch off, the event must return without even creating the singleton.
        SdkCustomEvent.CustomEvent("游戏激活");
        Assert.False(SDKManager.HasInstance);
        AppConst.isSDKLogin = true;
        SdkCustomEvent.CustomEvent(3, "开始热更");
        Assert.True(SDKManager.HasInstance);
        Assert.Contains(_fx.Log.Texts("warning"), l => l.Contains("platform-neutral proxy"));
    }
}
