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
    }
}
