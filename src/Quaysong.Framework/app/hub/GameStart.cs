using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Platform;

/// <summary>
/// The first scene's start-up component. Runs the road from the first scene to the update screen:
/// SDK start (unless off or already initialised), the hub's stores, then the update screen, which
/// later hands over to <see cref="App.StartUp"/>. Every step is guarded: nothing throws out of start-up.
/// </summary>
public sealed class GameStart : ScriptBehaviour
{
    /// <summary>Preference that holds 2 once the platform side is ready (never cleared).</summary>
    public const string GameStartKey = "gameStart";
    public const int PlatformReady = 2;
    public const string ActivationEvent = "游戏激活";
    public const string MissingContentError = "还未打包平台资源，移放到StreamAssets目录";

    // Handed to the SDK once per process and reused.
    private static Action? s_onSdkLaunched;

    protected override void Awake()
    {
        Guard("channel event handler", () => AppRoad.AttachChannelEventHandler?.Invoke(gameObject));
        if (!DevelopmentSwitch.IsOn && FrameworkSettings.Current.Has(DeveloperConsole.PortSettingKey))
            Debug.LogWarning("The developer console (ConsolePort) opens in development mode only (--dev); it is off");
        if (DevelopmentSwitch.IsOn)
        {
            Guard("script error overlay", () => ScriptErrorOverlay.Ensure());
            Guard("hot reload", () => DevelopmentReloader.Ensure(ResMgr.DevelopmentContent.FindSourceFolder()));
            Guard("developer console", () => DeveloperConsole.Ensure());
        }
    }

    protected override void Start()
    {
        Guard("scene scale", () => AppRoad.SetGlobalFloat?.Invoke("SceneScale", 1.5f));
        Debug.Log("### GameStart");
        if (!RuntimeEnvironment.IsEditor)
        {
            Debug.Log("AppConst.bundleMode=" + Flag(AppConst.bundleMode));
            if (AppConst.bundleMode)
            {
                StartPlatform();
                Splash();
            }
        }
        else
        {
            if (AppConst.bundleMode && AppConst.isUpdate && !Directory.Exists(Util.AppContentPath()))
            {
                Debug.LogError(MissingContentError);
                return;
            }
            MarkPlatformReady();
            Splash();
        }
        Guard("activation event", () => AppRoad.SendCustomEvent?.Invoke(ActivationEvent));
    }

    private static void StartPlatform()
    {
        Debug.Log("AppConst.isSDKLogin=" + Flag(AppConst.isSDKLogin));
        bool isInit = false;
        Guard("SDK state", () => isInit = AppRoad.SdkIsInit?.Invoke() ?? false);
        Debug.Log("SDK.SDKManager.Instance.IsInit=" + Flag(isInit));
        var initializeSdk = AppRoad.InitializeSdk;
        // Without an SDK in the build there is no answer to wait for.
        if (!AppConst.isSDKLogin || isInit || initializeSdk is null)
        {
            MarkPlatformReady();
            return;
        }
        Guard("analytics step", () => AppRoad.SendAnalyticsStep?.Invoke("2"));
        Guard("SDK initialisation", () => initializeSdk(s_onSdkLaunched ??= MarkPlatformReady));
    }

    private static void Splash()
    {
        Guard("App.Initialize", () => App.Instance.Initialize());
        Guard("UpdateManager.StartUp", () => AppRoad.StartUpdateScreen?.Invoke());
    }

    private static void MarkPlatformReady() => PrefsStore.SetInt(GameStartKey, PlatformReady);

    private static string Flag(bool value) => value ? "True" : "False";

    private static void Guard(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogError("GameStart: " + step + " failed: " + e);
        }
    }
}
