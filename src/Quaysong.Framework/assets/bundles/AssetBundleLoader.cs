using System.Collections;
using GameCore;
using GameLogic;
using Quaysong.Engine;

namespace ResMgr;

/// <summary>
/// One bundle file: opens it (synchronously or as a task), loads assets from it, tells listeners
/// when the open has ended, and holds the references that keep it open — resource names loaded
/// from it and loaders of bundles that depend on it. Pooled by <see cref="AssetBundleManager"/>,
/// its only creator. Main thread only.
/// </summary>
public class AssetBundleLoader : ScriptBehaviour
{
    private string path = "";
    private string fullPath = "";
    private AssetBundle? assetBundle;
    private ABLoaderEvent onLoadFinish = new();
    private List<AssetBundleLoader> dependences = new();
    private List<AssetBundleLoader> refBundles = new();
    private List<string> refResDatas = new();
    private bool isLoadFinish;
    private float progress;
    private ABLoaderState abLoaderState;
    private int priority;
    private bool isGlobal;
    private int leftLife;

    // Bumped whenever the loader is emptied, so work started for an earlier use can tell it is stale.
    private int _generation;

    public ABLoaderState AbLoaderState => abLoaderState;
    public bool IsLoadFinish => isLoadFinish;
    public string FullPath => fullPath;
    public string Path => path;
    public float Progress => progress;
    public bool IsGlobal { get => isGlobal; set => isGlobal = value; }
    public int LifeTime { get => leftLife; set => leftLife = value; }
    public bool IsFree => refResDatas.Count == 0 && refBundles.Count == 0;

    /// <summary>The open bundle, or null unless the state is <see cref="ABLoaderState.Success"/>.</summary>
    public AssetBundle? Bundle => assetBundle;

    public IReadOnlyList<AssetBundleLoader> Dependences => dependences;
    public IReadOnlyList<AssetBundleLoader> RefBundles => refBundles;
    public IReadOnlyList<string> RefResDatas => refResDatas;
    public int Priority => priority;

    /// <summary>Changes each time the loader is released; lets pending work detect that it was reused.</summary>
    public int Generation => _generation;

    protected override void Awake()
    {
        refBundles = ListPool<AssetBundleLoader>.Get();
        dependences = ListPool<AssetBundleLoader>.Get();
        refResDatas = new List<string>();
        onLoadFinish = new ABLoaderEvent();
    }

    public void Init(string path, string fullPath)
    {
        this.path = path;
        this.fullPath = fullPath;
        // A loader force-closed while still referenced comes back from the pool with stale names.
        refResDatas.Clear();
        abLoaderState = ABLoaderState.Wait;
    }

    public void AddListener(Action<AssetBundleLoader>? action)
    {
        if (action is not null) onLoadFinish.AddListener(action);
    }

    public void AddDependence(AssetBundleLoader loader) => dependences.Add(loader);

    public void AddRefBundle(AssetBundleLoader loader) => refBundles.Add(loader);

    public void RemoveRefBundle(AssetBundleLoader loader) => refBundles.Remove(loader);

    public void AddRefResData(string resName)
    {
        refResDatas.Add(resName);
        if (BaseLogger.isDebug) BaseLogger.LogFormat("AddRefResData:{0}--path:->{1}--count:->>{2}", resName, path, refResDatas.Count);
    }

    public void RemoveRefResData(string resName)
    {
        refResDatas.Remove(resName);
        if (BaseLogger.isDebug) BaseLogger.LogFormat("RemoveRefResData:{0}--path:->{1}--count:->{2}", resName, path, refResDatas.Count);
    }

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    public EngineObject? LoadAsset(string assetName, Type type)
    {
        if (BaseLogger.isDebug) BaseLogger.LogFormat("<color=#FFFF00>LoadAsset:{0}</color>", assetName);
        return assetBundle is not null && assetBundle.isLoaded ? assetBundle.LoadAsset(assetName, type) : null;
    }

    /// <summary>
    /// Starts the asset load as a task of this loader; <paramref name="action"/> gets the asset or
    /// null exactly once — with null in the next frame if the loader is closed before the asset arrives.
    /// </summary>
    public void LoadAssetAsyn<T>(string assetName, Action<T?> action) where T : EngineObject =>
        LoadAssetAsyn(assetName, typeof(T), asset => action(asset as T));

    public void LoadAssetAsyn(string assetName, Type type, Action<EngineObject?> action)
    {
        if (!gameObject.activeInHierarchy)
        {
            action(null);
            return;
        }
        var pending = new PendingAssetLoad(action);
        _pendingAssetLoads.Add(pending);
        StartCoroutine(_LoadAssetAsyn(assetName, type, pending));
    }

    private IEnumerator _LoadAssetAsyn(string assetName, Type type, PendingAssetLoad pending)
    {
        if (BaseLogger.isDebug) BaseLogger.LogFormat("<color=#FFFF00>LoadAssetAsyn:{0}</color>", assetName);
        if (assetBundle is null || !assetBundle.isLoaded)
        {
            Deliver(pending, null);
            yield break;
        }
        var request = assetBundle.LoadAssetAsync(assetName, type);
        yield return request;
        Deliver(pending, type.IsInstanceOfType(request.asset) ? request.asset : null);
    }

    private void Deliver(PendingAssetLoad pending, EngineObject? asset)
    {
        _pendingAssetLoads.Remove(pending);
        pending.Complete(asset);
    }

    private sealed class PendingAssetLoad(Action<EngineObject?> action)
    {
        private bool _done;

        public void Complete(EngineObject? asset)
        {
            if (_done) return;
            _done = true;
            action(asset);
        }
    }

    private readonly List<PendingAssetLoad> _pendingAssetLoads = new();

    public EngineObject[]? LoadAllAsset() => assetBundle is not null && assetBundle.isLoaded ? assetBundle.LoadAllAssets() : null;

    public T[]? LoadAllAsset<T>() where T : EngineObject => assetBundle is not null && assetBundle.isLoaded ? assetBundle.LoadAllAssets<T>() : null;

    /// <summary>Synchronous open at the leading-block offset; false (state <see cref="ABLoaderState.Failed"/>) when there is no bundle.</summary>
    public virtual bool LoadAssetBundle()
    {
        if (BaseLogger.isDebug) BaseLogger.LogFormat("<color=#00FF00>LoadAssetBundle:{0}</color>", path);
        assetBundle = AssetBundle.LoadFromFile(fullPath, 0, AppConst.EncyptBytesLength);
        if (assetBundle is not null)
        {
            LoadOver();
            return true;
        }
        if (BaseLogger.isDebug) BaseLogger.LogError("同步加载失败:AssetBundle:" + path);
        ReportMissingPackaged();
        LoadFailed();
        return false;
    }

    /// <summary>Asynchronous open as a task; progress follows the open each frame.</summary>
    public virtual IEnumerator LoadAssetBundleAsyn()
    {
        if (BaseLogger.isDebug) BaseLogger.LogFormat("<color=#00FF00>LoadAssetBundleAsyn:{0}</color>", path);
        abLoaderState = ABLoaderState.Loading;
        int generation = _generation;
        var request = AssetBundle.LoadFromFileAsync(fullPath, 0, AppConst.EncyptBytesLength);
        // The bundle is taken over when it arrives (main thread). If this use of the loader has
        // ended by then (released or reused), nobody owns it and it is closed at once.
        request.completed += op =>
        {
            var opened = ((BundleOpenRequest)op).assetBundle;
            if (opened is null) return;
            if (generation != _generation) opened.Unload(true);
            else assetBundle = opened;
        };
        while (!request.isDone)
        {
            if (generation != _generation) yield break;
            progress = request.progress;
            yield return null;
        }
        if (generation != _generation) yield break;
        if (assetBundle is not null)
        {
            LoadOver();
        }
        else
        {
            if (BaseLogger.isDebug) BaseLogger.LogError("异步加载AB失败!,AssetBundle:");
            ReportMissingPackaged();
            LoadFailed();
        }
    }

    public void LoadOver()
    {
        isLoadFinish = true;
        progress = 1f;
        abLoaderState = ABLoaderState.Success;
        onLoadFinish.Invoke(this);
        onLoadFinish.RemoveAllListeners();
    }

    public void LoadFailed()
    {
        isLoadFinish = true;
        progress = 1f;
        abLoaderState = ABLoaderState.Failed;
        onLoadFinish.Invoke(this);
        onLoadFinish.RemoveAllListeners();
    }

    /// <summary>Closes the bundle (destroying what was loaded from it when forced), drops the links to its dependencies and empties the loader.</summary>
    public void UnLoad(bool isForce)
    {
        if (BaseLogger.isDebug) BaseLogger.LogFormat("<color=#FF0000>UnLoadAssetBundle:{0}</color>", path);
        foreach (var dependence in dependences) dependence.RemoveRefBundle(this);
        if (assetBundle is not null && assetBundle.isLoaded) assetBundle.Unload(isForce);
        Release();
    }

    public void Release()
    {
        StopAllCoroutines();
        _generation++;
        if (_pendingAssetLoads.Count > 0)
        {
            // The tasks were stopped; their callers still get their one answer, outside this call.
            var orphaned = _pendingAssetLoads.ToArray();
            _pendingAssetLoads.Clear();
            MainThread.Post(() => { foreach (var p in orphaned) p.Complete(null); });
        }
        priority = 0;
        progress = 0f;
        isLoadFinish = false;
        onLoadFinish.RemoveAllListeners();
        assetBundle = null;
        abLoaderState = ABLoaderState.Release;
        dependences.Clear();
        refBundles.Clear();
        isGlobal = false;
    }

    private void ReportMissingPackaged()
    {
        if (ResConfig.StreamPath.Length > 0 && fullPath.Contains(ResConfig.StreamPath, StringComparison.Ordinal))
            XDebug.Log.error("StreamingAssets 路径资源丢失，请重新打包包内资源!");
    }
}
