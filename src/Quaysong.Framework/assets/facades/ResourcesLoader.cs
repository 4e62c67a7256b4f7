/*
 * Picks one of two loaders from a flag fixed at construction and forwards each request to it, so
 * callers need not know which mode is running. The constructor creates and initialises the loader,
 * which is why the forwarding methods use it without a null check. Loads and unloads must be
 * paired by the caller, since nothing is counted here.
 */
using Quaysong.Engine;

namespace ResMgr;

/// <summary>Chooses and owns the concrete loader: bundles in bundle mode, the source folder otherwise.</summary>
public sealed class ResourcesLoader
{
    private ResLoader? resLoader;
    private readonly bool isReleaseVer;

    public ResourcesLoader(bool isReleaseVer)
    {
        // Must be set before InitResLoader, which reads it to choose the loader.
        this.isReleaseVer = isReleaseVer;
        InitResLoader();
    }

    public ResLoader Loader => resLoader!;

    public bool IsReleaseVer => isReleaseVer;

    /// <summary>
    /// A further call replaces the loader with a fresh one; a development loader then starts with
    /// empty tables and rescans the sources.
    /// </summary>
    public void InitResLoader()
    {
        resLoader = isReleaseVer ? new RuntimeResLoader() : new DevelopmentResLoader();
        resLoader.Init();
    }

    /// <summary>
    /// Asking for EngineObject accepts an asset of whatever type the name has.
    /// </summary>
    public EngineObject? LoadAsset(string assetName) => resLoader!.LoadAsset<EngineObject>(assetName);
    public T? LoadAsset<T>(string assetName) where T : EngineObject => resLoader!.LoadAsset<T>(assetName);
    public EngineObject? LoadAsset(string assetName, Type type) => resLoader!.LoadAsset(assetName, type);
    public void LoadAssetAsync(string assetName, Type type, Action<string, EngineObject?> callBack) => resLoader!.LoadAssetAsync(assetName, type, callBack);
    public void LoadAssetAsync(string assetName, Action<string, EngineObject?> callBack) => resLoader!.LoadAssetAsync(assetName, callBack);
    public void LoadAssetAsync<T>(string assetName, Action<string, T?> callBack) where T : EngineObject => resLoader!.LoadAssetAsync(assetName, callBack);
    public bool HaveAsset(string assetName) => resLoader!.HaveAsset(assetName);
    public void UnLoadAsset(string assetName) => resLoader!.UnLoadAsset(assetName);
    public void UnLoadAll() => resLoader!.UnLoadAll();
    public void UnLoadUnUseAssetAndAssetBundle() => resLoader!.UnLoadUnUseAsset();
    /// <summary>
    /// Does the same as UnLoadUnUseAssetAndAssetBundle.
    /// </summary>
    public void ClearMemory() => resLoader!.UnLoadUnUseAsset();
    public void ClearFailedMap() => resLoader!.ClearFailedMap();
    public void Update() => resLoader!.Update();
}
