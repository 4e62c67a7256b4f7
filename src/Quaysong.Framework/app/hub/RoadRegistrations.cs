using GameCore;

namespace GameLogic;

/// <summary>
/// Where each subsystem plugs its part into the road: one line per step or service.
/// Keep each subsystem's lines together under its heading.
/// </summary>
internal static class RoadRegistrations
{
    public static void RegisterAll()
    {
        // Application core
        AppRoad.Initialize.Add(AppRoad.InitializeOrder.ConfigStore, "ConfigManager.Init", static () => App.ConfigMgr.Init());
        AppRoad.RestartRebuild.Add(AppRoad.RestartRebuildOrder.StartUpdateScreen, "UpdateManager.StartUp", static () => AppRoad.StartUpdateScreen?.Invoke());
        AppRoad.SetGlobalFloat = static (name, value) => Quaysong.Engine.Shader.SetGlobalFloat(name, value);

        // Startup update flow and resource update
        AppRoad.Initialize.Add(AppRoad.InitializeOrder.VersionStore, "VersionManager.Initialize", static () => App.VersionMgr.Initialize());
        AppRoad.StartUpdateScreen = static () => UpdateManager.Instance.StartUp();
        AppRoad.BeginSecondPacket = static () => App.ResourcesUpdateManager.BeginDownLoadTwo();
        AppRoad.SecondPacketProgress = static () => App.ResourcesUpdateManager.OnDownLoadFileProgressTwo();
        AppRoad.SecondPacketCount = static () => App.ResourcesUpdateManager.OnDownLoadFileCountTwo();

        // Lua host
        Quaysong.Engine.Debug.ExceptionReporter = Quaysong.Framework.Scripting.ScriptErrors.ReportFromEngine;
        // A script error in the main entry, the logic files or Game.Initialize stops the road.
        AppRoad.StartUp.Add(AppRoad.StartUpOrder.InitLua, "InitLuaMgr", static () => { App.LuaMgr.InitLua(); App.LuaMgr.InitStart(); }, stopsRoad: true);
        AppRoad.StartUp.Add(AppRoad.StartUpOrder.LogicFiles, "LogicFiles", static () => { App.LuaMgr.DoFile("Logic/Game"); App.LuaMgr.DoFile("Logic/SocketManager"); }, stopsRoad: true);
        AppRoad.StartUp.Add(AppRoad.StartUpOrder.GameInitialize, "Game.Initialize", static () => Util.CallMethod("Game", "Initialize"), stopsRoad: true);
        AppRoad.ShowRoadError = static failure => RoadErrorScreen.Show(SLanguageMoreLanguageMgr.Instance.GetLanguageChValBykey(more_language.SCRIPTS_START_FAILED), Quaysong.Framework.Scripting.ScriptErrors.Describe(failure.Error).Text);
        AppRoad.RestartRebuild.Add(AppRoad.RestartRebuildOrder.ResetLua, "LuaMgr.Reset", static () => App.LuaMgr.Reset());
        AppRoad.Shutdown.Add(AppRoad.ShutdownOrder.CloseLua, "LuaMgr.Close", static () => { if (LuaManager.HasInstance) App.LuaMgr.Close(); });
        AppRoad.CallScript = static (module, function, args) => Util.CallMethod(module, function, args);
        AppRoad.CollectScriptGarbage = static () => { if (LuaManager.HasInstance) App.LuaMgr.LuaGC(); };

        // Asset management
        AppRoad.RestartUnload.Add(AppRoad.RestartUnloadOrder.UnloadAssets, "ResMgr.UnLoadAll", static () => App.ResMgr.UnLoadAll());
        // The Lua host reads text assets through App.ResMgr once it is initialised (LuaScriptAssets).

        // Network: the scripts' socket side
        AppRoad.StartUp.Add(AppRoad.StartUpOrder.NetworkInit, "NetWorkMgr.OnInit", static () => App.NetWorkMgr.OnInit());
        AppRoad.RestartRebuild.Add(AppRoad.RestartRebuildOrder.ResetNetwork, "NetWorkMgr.Reset", static () => { if (NetworkManager.HasInstance) App.NetWorkMgr.Reset(); });
        AppRoad.Shutdown.Add(AppRoad.ShutdownOrder.NetworkUnload, "NetWorkMgr.Unload", static () => { if (NetworkManager.HasInstance) App.NetWorkMgr.Unload(); });

        // Helper library: picture downloads and the sprite language cache
        AppRoad.RestartRebuild.Add(AppRoad.RestartRebuildOrder.ResetImageDownloads, "ImageDownloadMgr.Reset", static () => { if (ImageDownloadManager.HasInstance) App.ImageDownloadMgr.Reset(); });
        AppRoad.RestartRebuild.Add(AppRoad.RestartRebuildOrder.ForgetSpriteLanguage, "Util.ForgetSpriteLanguage", static () => Util.ForgetSpriteLanguage());

        // SDK, channel events and log upload
        SDK.SdkRoad.Register();
    }
}
