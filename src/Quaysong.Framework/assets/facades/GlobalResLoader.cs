using GameCore;
using Quaysong.Engine;

namespace GameLogic;

/// <summary>
/// Loads the global resources named by "InitResConfig" right after the update and reports when
/// all have arrived (failures count as arrived). Main thread only.
/// </summary>
public sealed class GlobalResLoader
{
    public const string InitResConfigName = "InitResConfig";

    private readonly List<EngineObject?> list = new();
    private Action? action;
    private int finishCount;
    private int totalCount;

    public IReadOnlyList<EngineObject?> List => list;

    public float Progress => totalCount == 0 ? 1f : (float)finishCount / totalCount;

    public bool IsLoadFinish => finishCount == totalCount;

    /// <summary>Why nothing could be counted (no configuration, no "InitResConfig"), or null.</summary>
    public string? Error { get; private set; }

    public void LoadGlobalRes(Action? action)
    {
        this.action = action;
        var resMgr = ResourcesManager.Instance;
        // Development mode reads the game's sources through the development loader, after the same road.
        resMgr.Initialize(AppConst.bundleMode && !DevelopmentSwitch.IsOn);
        var config = resMgr.LoadAsset<StringArrayConfig>(InitResConfigName);
        if (config is not null) resMgr.UnLoadAsset(config.name);
        else
        {
            // Nothing to count: start-up goes on, but says why no global resource was loaded.
            Error = resMgr.Loader?.InitError ?? $"The global-resource list \"{InitResConfigName}\" cannot be loaded.";
            BaseLogger.LogError(Error);
        }
        var names = config?.Configs ?? [];
        finishCount = 0;
        totalCount = names.Length;
        foreach (var name in names) resMgr.LoadAssetAsync(name, LoadOneFinish);
    }

    private void LoadOneFinish(string name, EngineObject? asset)
    {
        list.Add(asset);
        finishCount++;
        if (finishCount == totalCount && action is not null)
        {
            var done = action;
            action = null;
            done();
        }
    }

    /// <summary>Gives back one reference of every loaded global resource, under its own name.</summary>
    public void UnLoadAll()
    {
        var resMgr = ResourcesManager.Instance;
        foreach (var obj in list)
            if (obj is not null) resMgr.UnLoadAsset(obj.name);
        list.Clear();
    }
}
