using Quaysong.Engine;

namespace GameLogic;

/// <summary>
/// The plug-in points of the start-up road, the restart and shutdown. The road itself
/// (<see cref="GameStart"/>, <see cref="App"/>) is fixed; subsystems fill these slots and step lists in
/// <see cref="RoadRegistrations"/>. An empty slot means the subsystem is not part of this build: the
/// road goes on as the absent service would let it (no SDK: nothing to wait for).
/// </summary>
public static class AppRoad
{
    /// <summary>Positions in <see cref="Initialize"/>.</summary>
    public static class InitializeOrder
    {
        public const int ConfigStore = 100;
        public const int VersionStore = 200;
    }

    /// <summary>Positions in <see cref="StartUp"/>.</summary>
    public static class StartUpOrder
    {
        public const int ClearBundleCache = 100;
        public const int InitLua = 200;
        public const int LogicFiles = 300;
        public const int NetworkInit = 400;
        public const int GameInitialize = 500;
        public const int LogUploader = 600;
    }

    /// <summary>Positions in <see cref="RestartUnload"/> (run inside the ReStart call).</summary>
    public static class RestartUnloadOrder
    {
        public const int UnloadAssets = 100;
    }

    /// <summary>Positions in <see cref="RestartRebuild"/> (run after the end of the frame).</summary>
    public static class RestartRebuildOrder
    {
        public const int ResetLua = 100;
        public const int ResetNetwork = 200;
        public const int ResetImageDownloads = 300;
        public const int ForgetSpriteLanguage = 400;
        public const int StartUpdateScreen = 900;
    }

    /// <summary>Positions in <see cref="Shutdown"/>.</summary>
    public static class ShutdownOrder
    {
        public const int NetworkUnload = 100;
        public const int CloseLua = 200;
    }

    /// <summary><c>App.Initialize</c>: configuration store, then version store.</summary>
    public static readonly RoadSteps Initialize = new("App.Initialize");

    /// <summary><c>App.StartUp</c>: Lua state, main entry, logic files, network, <c>Game.Initialize</c>, log uploader.</summary>
    public static readonly RoadSteps StartUp = new("App.StartUp");

    public static readonly RoadSteps RestartUnload = new("App.ReStart");

    public static readonly RoadSteps RestartRebuild = new("App.ReStart");

    /// <summary>Run when the per-frame hub is destroyed at process end.</summary>
    public static readonly RoadSteps Shutdown = new("Shutdown");

    // ---- Single services the road consults (null: not part of this build) ----

    /// <summary>Sets a global rendering parameter ("SceneScale" = 1.5 at start-up).</summary>
    public static Action<string, float>? SetGlobalFloat;

    /// <summary>Adds the channel SDK's event handler component to the first scene's object.</summary>
    public static Action<GameObject>? AttachChannelEventHandler;

    /// <summary>Reads the SDK manager's IsInit (the read creates the SDK manager).</summary>
    public static Func<bool>? SdkIsInit;

    /// <summary>Starts the channel SDK; the callback runs when its initialisation answer arrives.</summary>
    public static Action<Action>? InitializeSdk;

    /// <summary>Sends an analytics step to the log server ("2" before the SDK starts).</summary>
    public static Action<string>? SendAnalyticsStep;

    /// <summary>Reports an analytics custom event through the SDK.</summary>
    public static Action<string>? SendCustomEvent;

    /// <summary><c>UpdateManager.Instance.StartUp()</c>: opens the update screen's bundle and creates the screen.</summary>
    public static Action? StartUpdateScreen;

    /// <summary>Begins the second packet's download (<c>ResourcesUpdateManager.BeginDownLoadTwo</c>).</summary>
    public static Action? BeginSecondPacket;

    /// <summary>The second packet's download progress (<c>OnDownLoadFileProgressTwo</c>).</summary>
    public static Func<float>? SecondPacketProgress;

    /// <summary>The second packet's file count (<c>OnDownLoadFileCountTwo</c>).</summary>
    public static Func<float>? SecondPacketCount;

    /// <summary>A full garbage collection of the Lua state (<c>LuaManager.LuaGC</c>).</summary>
    public static Action? CollectScriptGarbage;

    /// <summary>Shows in the window why the start-up road stopped (a script error in the main entry or the logic files).</summary>
    public static Action<RoadStepFailure>? ShowRoadError;

    /// <summary>Calls a script function by name (<c>Util.CallMethod</c>); skipped while the Lua host is not usable.</summary>
    public static Action<string, string, object?[]>? CallScript;

    static AppRoad() => RoadRegistrations.RegisterAll();

    /// <summary>Calls a script function if the scripting side is present.</summary>
    public static void Call(string module, string function, params object?[] args) => CallScript?.Invoke(module, function, args);
}
