/*
 * Turns an asset name into a loaded object: Init fills the name-to-bundle configuration that every
 * later lookup depends on, so it has to run first. Synchronous loads go straight through the
 * bundle manager, while asynchronous ones try TryServe, then join a pending entry or start a new
 * one in StartLoad. resMap holds pending and finished entries, and resFailedMap holds names whose
 * asynchronous load failed, which both kinds of load answer with null. Callers balance each
 * counted load with UnLoadAsset; the entry returns to the shared pool at zero.
 */
using GameCore;
using GameLogic;
using Quaysong.Engine;

namespace ResMgr;

/// <summary>
/// Resources by name from bundles: the configuration names the bundle, the bundle manager opens
/// it, and a reference-counted cache keeps one entry per name. Failed asynchronous loads are
/// remembered until forgotten. Main thread only.
/// </summary>
public sealed class RuntimeResLoader : ResLoader
{
    /// <summary>
    /// Shared by all instances. Entries are reused, so a reference kept past its release may later
    /// describe another name; callbacks compare Serial to detect that.
    /// </summary>
    private static readonly GameCore.ObjectPool<ResData> resDataPool = new(null, static r => r.Release());

    private readonly Dictionary<string, ResData> resMap = new();
    private readonly Dictionary<string, ResData> resFailedMap = new();

    public IReadOnlyDictionary<string, ResData> ResMap => resMap;
    public IReadOnlyDictionary<string, ResData> ResFailedMap => resFailedMap;

    private static AssetBundleManager BundleManager => AssetBundleManager.Instance;

    /// <summary>Reads the resource path configuration from "lzma/resconfigs.ferrox" (the data folder's copy first).</summary>
    public override void Init()
    {
        var bundlePath = ResConfig.ResConfigsBundle.ToLowerInvariant() + ResConfig.ABExtName;
        var fullPath = PathHelper.GetFullPath(bundlePath);
        var bundle = AssetBundle.LoadFromFile(fullPath, 0, AppConst.EncyptBytesLength);
        ResourcePathConfig? config = null;
        if (bundle is not null)
        {
            config = bundle.LoadAsset<ResourcePathConfig>(ResConfig.ResourcePathConfigName);
            bundle.Unload(false);
        }
        // Both failures leave an empty configuration in place rather than throwing, and InitError
        // tells an unopened bundle from one without a readable configuration.
        if (config is null)
        {
            InitError = bundle is null
                ? $"The resource configuration bundle \"{fullPath}\" cannot be opened; no resource can be loaded."
                : $"The resource configuration bundle \"{fullPath}\" holds no readable \"{ResConfig.ResourcePathConfigName}\"; no resource can be loaded.";
            BaseLogger.LogError(InitError);
            ResPathConfig = new ResourcePathConfig();
            return;
        }
        InitError = null;
        ResPathConfig = config;
    }

    /// <summary>
    /// The class constraint is repeated because an override with T? would otherwise be read as a
    /// nullable value type.
    /// </summary>
    public override T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public override EngineObject? LoadAsset(string name, Type type)
    {
        // A failure recorded by an asynchronous load blocks synchronous loads of the name too,
        // until the failed map is cleared.
        if (resFailedMap.ContainsKey(name)) return null;
        if (resMap.TryGetValue(name, out var cached))
        {
            // The count rises even when Typed finds nothing of the requested type, so this call
            // also needs its UnLoadAsset.
            cached.RefCount++;
            return Typed(cached, type);
        }
        var bundleName = ResPathConfig.GetABName(name);
        if (bundleName.Length == 0)
        {
            if (BaseLogger.isDebug) BaseLogger.LogErrorFormat("没有找到包含资源{0}的AssetBundle！", name);
            return null;
        }
        var loader = BundleManager.LoadAssetBundle(bundleName, ResPathConfig);
        var resData = resDataPool.Get();
        resData.Name = name;
        resData.RefCount = 1;
        // The entry is cached even if the asset turns out null. Two loads of such a name leave
        // RefCount at 2, and two UnLoadAsset calls are needed before the bundle is asked again.
        resMap[name] = resData;
        var asset = loader.LoadAsset(name, type);
        resData.LoadSuccess(loader, asset);
        return asset;
    }

    public override void LoadAssetAsync<T>(string name, Action<string, T?> action) where T : class
    {
        // Served at once without a closure when the entry is known.
        if (TryServe(name, typeof(T), out var asset))
        {
            action(name, asset as T);
            return;
        }
        // Only this path allocates the adapter from EngineObject to T.
        StartLoad(name, typeof(T), (n, a) => action(n, a as T));
    }

    public override void LoadAssetAsync(string name, Type type, Action<string, EngineObject?> action)
    {
        if (TryServe(name, type, out var asset))
        {
            action(name, asset);
            return;
        }
        StartLoad(name, type, action);
    }

    private bool TryServe(string name, Type type, out EngineObject? asset)
    {
        asset = null;
        // A failed name counts as served, with a null asset and no reference taken; an unfinished
        // entry returns false so the caller waits in StartLoad.
        if (resFailedMap.ContainsKey(name)) return true;
        if (!resMap.TryGetValue(name, out var cached) || !cached.IsFinish) return false;
        cached.RefCount++;
        asset = Typed(cached, type);
        return true;
    }

    private void StartLoad(string name, Type type, Action<string, EngineObject?> action)
    {
        // TryServe has already handled finished entries, so one found here is still loading and a
        // second bundle request is avoided.
        if (resMap.TryGetValue(name, out var cached))
        {
            cached.RefCount++;
            // The type is resolved when the load finishes, so a waiter may ask for another type
            // than the request that started it.
            cached.OnLoadFinish += () => action(name, Typed(cached, type));
            return;
        }
        LoadAssetAsyncFromBundle(name, type, action);
    }

    // One entry per name holds the bundle; a texture and the sprite cut from it share the name, so a
    // load for another type than the cached asset's asks the entry's bundle for that type. A name
    // whose load found nothing stays empty until it is unloaded.
    private static EngineObject? Typed(ResData entry, Type type)
    {
        if (entry.Asset is null || type.IsInstanceOfType(entry.Asset)) return entry.Asset;
        return entry.Loader is { } loader ? loader.LoadAsset(entry.Name, type) : null;
    }

    private void LoadAssetAsyncFromBundle(string name, Type type, Action<string, EngineObject?> action)
    {
        var bundleName = ResPathConfig.GetABName(name);
        if (bundleName.Length == 0)
        {
            if (BaseLogger.isDebug) BaseLogger.LogErrorFormat("没有找到资源包{0}的AssetBundle！path:", name);
            action(name, null);
            return;
        }
        var resData = resDataPool.Get();
        resData.Name = name;
        resData.RefCount = 1;
        // Subscribed before the bundle request, so a loader that calls back immediately still
        // reaches the action. The asset is read when the event fires, not now.
        resData.OnLoadFinish += () => action(name, resData.Asset);
        resMap[name] = resData;
        // The entry may be unloaded (and reused for another name) before the bundle or the asset
        // arrives; each step first checks that the entry is still this name's.
        int serial = resData.Serial;
        // Both tests matter: the serial exposes an entry recycled for a new load, and the map
        // lookup exposes a name that was removed or now belongs to a different entry.
        bool Current() => resData.Serial == serial && resMap.TryGetValue(name, out var now) && now == resData;
        BundleManager.LoadAssetBundleAsyn(bundleName, loader =>
        {
            if (!Current()) return;
            if (loader.AbLoaderState == ABLoaderState.Failed)
            {
                if (BaseLogger.isDebug) BaseLogger.LogErrorFormat("异步加载资源失败:{0}", name);
                OnLoadFailed(resData, loader);
                return;
            }
            // Hold the bundle while the asset loads, so the countdown cannot close it under the load.
            int loaderGeneration = loader.Generation;
            loader.AddRefResData(name);
            loader.LoadAssetAsyn(name, type, asset =>
            {
                // A changed generation means the loader no longer stands for the bundle held
                // above, so its reference is not removed and even a non-null asset is treated as a
                // failure.
                bool loaderKept = loader.Generation == loaderGeneration;
                // Dropped before the Current check, so the temporary hold ends even when the entry
                // was unloaded meanwhile.
                if (loaderKept) loader.RemoveRefResData(name);
                if (!Current()) return;
                if (asset is not null && loaderKept)
                {
                    resData.LoadSuccess(loader, asset);
                }
                else
                {
                    OnLoadFailed(resData, loader);
                    if (BaseLogger.isDebug) BaseLogger.LogErrorFormat("异步加载资源失败:{0}", name);
                }
            });
        }, ResPathConfig);
    }

    private void OnLoadFailed(ResData resData, AssetBundleLoader loader)
    {
        // The maps change before LoadFailed, so code it triggers already sees the name as failed.
        resMap.Remove(resData.Name);
        resFailedMap.TryAdd(resData.Name, resData);
        resData.LoadFailed(loader);
    }

    public override bool HaveAsset(string assetName) => ResPathConfig.GetABName(assetName).Length > 0;

    public override void UnLoadAsset(string name)
    {
        if (!resMap.TryGetValue(name, out var resData)) return;
        resData.RefCount--;
        // Other holders remain. With three loads, the first two calls stop here and the third
        // unloads.
        if (resData.RefCount > 0) return;
        resMap.Remove(name);
        resData.UnLoad();
        resDataPool.Release(resData);
    }

    public override void UnLoadUnUseAsset()
    {
        // Works on a pooled copy because the loop removes from resMap.
        var entries = ListPool<ResData>.Get();
        entries.AddRange(resMap.Values);
        foreach (var resData in entries)
        {
            // Pending entries are kept whatever their count, since their callbacks still need
            // them.
            if (!resData.IsFinish || resData.RefCount > 0) continue;
            resMap.Remove(resData.Name);
            resData.UnLoad();
            resDataPool.Release(resData);
        }
        ListPool<ResData>.Release(entries);
        // Forgotten names can be attempted again by the next load.
        resFailedMap.Clear();
        BundleManager.UnLoadUnUseAssetBundles();
    }

    public override void UnLoadAll()
    {
        var entries = ListPool<ResData>.Get();
        entries.AddRange(resMap.Values);
        // Emptied before any entry is unloaded, so pending bundle and asset callbacks fail their
        // Current check and leave recycled entries alone.
        resMap.Clear();
        foreach (var resData in entries)
        {
            resData.UnLoad();
            resDataPool.Release(resData);
        }
        ListPool<ResData>.Release(entries);
        resFailedMap.Clear();
        BundleManager.UnLoadUnUseAssetBundles();
    }

    public override void ClearFailedMap()
    {
        // Entries go back to the pool before the map drops its references to them.
        foreach (var resData in resFailedMap.Values) resDataPool.Release(resData);
        resFailedMap.Clear();
        BundleManager.ClearFailedMap();
    }

    public override void Update() { }
}
