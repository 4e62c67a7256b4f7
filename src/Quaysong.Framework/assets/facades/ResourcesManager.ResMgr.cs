/*
 * Holds the current ResourcesLoader and passes requests on to it. Init has to run first: loads,
 * queries and single unloads go through Require, which throws until a loader exists. UnLoadAll is
 * the exception and may be called at any time, because it checks for the loader and the bundle
 * manager itself.
 */
using GameCore;
using Quaysong.Engine;

namespace ResMgr;

/// <summary>The component singleton behind the scripts' facade: starts the bundle countdown and owns the loader.</summary>
public sealed class ResourcesManager : FerroxSingleton<ResourcesManager>
{
    private ResourcesLoader? resLoader;
    private bool isReleaseVer;

    public ResourcesLoader? Loader => resLoader;

    public bool IsReleaseVer => isReleaseVer;

    public void Init(bool isReleaseVer)
    {
        this.isReleaseVer = isReleaseVer;
        // Comes before the loader is created, because the ResourcesLoader constructor already runs
        // the chosen loader's own Init. Development mode leaves the bundle manager alone.
        if (isReleaseVer) AssetBundleManager.Instance.Init();
        resLoader = new ResourcesLoader(isReleaseVer);
    }

    public EngineObject? LoadAsset(string assetName) => Require().LoadAsset(assetName);
    public T? LoadAsset<T>(string assetName) where T : EngineObject => Require().LoadAsset<T>(assetName);
    public EngineObject? LoadAsset(string assetName, Type type) => Require().LoadAsset(assetName, type);
    public void LoadAssetAsync(string assetName, Type type, Action<string, EngineObject?> action) => Require().LoadAssetAsync(assetName, type, action);
    public void LoadAssetAsync(string assetName, Action<string, EngineObject?> action) => Require().LoadAssetAsync(assetName, action);
    public void LoadAssetAsync<T>(string assetName, Action<string, T?> action) where T : EngineObject => Require().LoadAssetAsync(assetName, action);
    public bool HaveAsset(string assetName) => Require().HaveAsset(assetName);
    public void UnLoadAsset(string assetName) => Require().UnLoadAsset(assetName);
    public void UnLoadUnUseAssetAndAssetBundle() => Require().UnLoadUnUseAssetAndAssetBundle();
    public void ClearFailedMap() => Require().ClearFailedMap();

    /// <summary>Empties the cache, then closes every bundle at once.</summary>
    public void UnLoadAll()
    {
        // The cache goes first, so it no longer holds assets when their bundles close. The loader
        // object itself stays and can load again.
        resLoader?.UnLoadAll();
        if (AssetBundleManager.HasInstance) AssetBundleManager.Instance.UnLoadAll();
    }

    /// <summary>
    /// Turns a call made too early into an exception that names the missing step, rather than a
    /// null reference.
    /// </summary>
    private ResourcesLoader Require() =>
        resLoader ?? throw new InvalidOperationException("The resource system is not initialised: call ResourcesManager.Initialize first.");
}
