using System.Collections;
using GameCore;
using GameLogic;
using Quaysong.Engine;

/// <summary>
/// The application hub (scene object "App"): names the managers, runs the scripting side's
/// start-up and the script-requested restart, and forwards focus, pause and quit to the scripts.
/// Each manager property returns that manager's singleton, so the first read creates it.
/// </summary>
public sealed class App : FerroxSingleton<App>
{
    private bool _scriptsStarted;

    // ---- Managers (one line each; the first read creates the manager) ----
    public static ConfigManager ConfigMgr => ConfigManager.Instance;
    public static GameManager GameMgr => GameManager.Instance;
    public static LuaManager LuaMgr => LuaManager.Instance;
    public static ObjectPoolManager ObjectPoolMgr => ObjectPoolManager.Instance;
    public static SpeakManager SpeakMgr => SpeakManager.Instance;
    public static VersionManager VersionMgr => VersionManager.Instance;
    public static ResUpdate.ResourcesUpdateManager ResourcesUpdateManager => ResUpdate.ResourcesUpdateManager.Instance;
    public static CompressManager CompressMgr => CompressManager.Instance;
    public static GameLogic.ResourcesManager ResMgr => GameLogic.ResourcesManager.Instance;
    public static global::ResMgr.AssetBundleManager AssetBundleMgr => global::ResMgr.AssetBundleManager.Instance;
    public static NetworkManager NetWorkMgr => NetworkManager.Instance;
    public static SDK.SDKManager SDKMgr => SDK.SDKManager.Instance;
    public static ImageDownloadManager ImageDownloadMgr => ImageDownloadManager.Instance;

    /// <summary>True between the end of <see cref="StartUp"/> and the next restart.</summary>
    public bool ScriptsStarted => _scriptsStarted;

    /// <summary>Configuration store, then version store.</summary>
    public void Initialize() => AppRoad.Initialize.Run();

    /// <summary>Starts the scripting side: Lua state and main entry, logic files, network, <c>Game.Initialize</c>, log uploader.</summary>
    public void StartUp()
    {
        var failure = AppRoad.StartUp.Run();
        if (failure is not null)
        {
            // An error in the main entry or the logic files stops the road here: nothing after them
            // (the network, Game.Initialize, the log uploader) can work, and the player sees why.
            // The step's error was logged whole by the road; this line says where the road stopped and why, in one line.
            var why = failure.Error is Quaysong.Framework.Scripting.LuaException ? Quaysong.Framework.Scripting.ScriptErrors.Describe(failure.Error).Text : failure.Error.Message;
            GameCore.BaseLogger.LogError("The start-up road stopped at \"" + failure.Step + "\": " + why.Split('\n')[0]);
            AppRoad.ShowRoadError?.Invoke(failure);
            return;
        }
        _scriptsStarted = true;
    }

    public void InitResMgr() { }

    public void InitManager() { }

    /// <summary>Unloads everything now, and after the end of this frame rebuilds the scripting side through a new update pass.</summary>
    public void ReStart()
    {
        try
        {
            StartCoroutine(RestartTask());
        }
        catch (Exception e)
        {
            Debug.LogError("ReStart failed: " + e);
        }
    }

    private IEnumerator RestartTask()
    {
        AppRoad.RestartUnload.Run();
        yield return new WaitFrameEnd();
        _scriptsStarted = false;
        AppRoad.RestartRebuild.Run();
    }

    public void CallLuaMessage(string msgID, object? data) => AppRoad.Call("Network", "OnLuaMessage", msgID, data);

    public void DownToPacket()
    {
        AppRoad.BeginSecondPacket?.Invoke();
        Debug.Log("DownToPacket______________________________________________________________");
    }

    public float GetDownTwoPacketProgress()
    {
        float progress = AppRoad.SecondPacketProgress?.Invoke() ?? 0f;
        Debug.Log("DownToPacket111111111111111111111" + progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return progress;
    }

    public int GetDownTwoPacketCout()
    {
        float count = AppRoad.SecondPacketCount?.Invoke() ?? 0f;
        Debug.Log("DownToPacketCount" + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return (int)count;
    }

    // Before the scripts have started there is nobody to tell.
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (_scriptsStarted) AppRoad.Call("Game", "OnApplicationFocus", hasFocus);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_scriptsStarted) AppRoad.Call("Game", "OnApplicationPause", paused);
    }

    protected override void OnApplicationQuit()
    {
        if (_scriptsStarted) AppRoad.Call("Game", "OnApplicationQuit");
    }
}
