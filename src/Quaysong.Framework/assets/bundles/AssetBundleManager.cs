using System.Collections;
using GameCore;
using Quaysong.Engine;

namespace ResMgr;

/// <summary>
/// Owns every open bundle: opens bundles with their dependencies (synchronously or as tasks),
/// links loaders so that a bundle stays open while an open bundle depends on it, and closes
/// bundles nobody uses — each request gives five lives, a countdown once a second takes one from
/// every unused bundle, and an exhausted bundle is closed, at most one per frame. Main thread only.
/// </summary>
public sealed class AssetBundleManager : FerroxSingleton<AssetBundleManager>
{
    public const int Lives = 5;
    public const float CountdownInterval = 1f;

    private readonly Dictionary<string, AssetBundleLoader> bundleMap = new();
    private readonly Dictionary<string, AssetBundleLoader> failedMap = new();
    private readonly List<AssetBundleLoader> unLoadList = new();
    private SimplePool loaderPool = null!;
    private Transform ab = null!;
    private Transform abRelease = null!;
    private Transform abLoadFailed = null!;

    private readonly List<Coroutine> _loadTasks = new();
    private Coroutine? _countdown;

    /// <summary>Loaders by bundle path (lower case), whether loading, loaded or failed.</summary>
    public IReadOnlyDictionary<string, AssetBundleLoader> BundleMap => bundleMap;
    public IReadOnlyDictionary<string, AssetBundleLoader> FailedMap => failedMap;
    public IReadOnlyList<AssetBundleLoader> UnLoadList => unLoadList;

    protected override void Awake()
    {
        ab = NewChild("ab");
        abRelease = NewChild("abRelease");
        abLoadFailed = NewChild("abLoadFailed");
        var template = new GameObject("Loader");
        template.AddComponent<AssetBundleLoader>();
        template.transform.SetParent(transform, false);
        template.SetActive(false);
        loaderPool = new SimplePool(template)
        {
            OnGetOne = GetLoader,
            OnCollectOne = CollectLoader,
        };
    }

    private Transform NewChild(string childName)
    {
        var child = new GameObject(childName);
        child.transform.SetParent(transform, false);
        return child.transform;
    }

    private void GetLoader(GameObject gameObj) => gameObj.transform.SetParent(ab, false);

    private void CollectLoader(GameObject gameObj) => gameObj.transform.SetParent(abRelease, false);

    /// <summary>Starts the life countdown: first tick one second from now, then every second.</summary>
    public void Init()
    {
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = StartCoroutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        var wait = new WaitSeconds(CountdownInterval);
        while (true)
        {
            yield return wait;
            UpdateAssetBundles();
        }
    }

    public void Dispose() { }

    protected override void Update() => UnLoadAssetBundle();

    private AssetBundleLoader GetLoader(string path)
    {
        var fullPath = PathHelper.GetFullPath(path);
        var gameObj = loaderPool.GetOne(true)!;
        gameObj.name = path;
        var loader = gameObj.GetComponent<AssetBundleLoader>()!;
        loader.Init(path, fullPath);
        return loader;
    }

    /// <summary>Opens the bundle and, recursively, its dependencies, synchronously; the loader may be failed or still loading.</summary>
    public AssetBundleLoader LoadAssetBundle(string path, ResourcePathConfig manifest)
    {
        path = path.ToLowerInvariant();
        if (failedMap.TryGetValue(path, out var failed)) return failed;
        if (bundleMap.TryGetValue(path, out var known))
        {
            known.LifeTime = Lives;
            return known;
        }
        var loader = GetLoader(path);
        if (string.IsNullOrEmpty(loader.FullPath))
        {
            failedMap[path] = loader;
            loader.LoadFailed();
            loader.transform.SetParent(abLoadFailed, false);
            loader.LifeTime = Lives;
            return loader;
        }
        bundleMap[path] = loader;
        var dependences = manifest.GetAllDependencies(path);
        loader.LoadAssetBundle();
        foreach (var dependence in dependences)
        {
            var dep = LoadAssetBundle(dependence, manifest);
            dep.AddRefBundle(loader);
            loader.AddDependence(dep);
        }
        loader.LifeTime = Lives;
        return loader;
    }

    /// <summary>Opens the bundle and its dependencies as a task; <paramref name="action"/> runs once the loader has finished (maybe at once).</summary>
    public AssetBundleLoader LoadAssetBundleAsyn(string path, Action<AssetBundleLoader>? action, ResourcePathConfig manifest)
    {
        path = path.ToLowerInvariant();
        if (failedMap.TryGetValue(path, out var failed))
        {
            action?.Invoke(failed);
            return failed;
        }
        if (bundleMap.TryGetValue(path, out var known))
        {
            if (action is not null)
            {
                if (known.IsLoadFinish) action(known);
                else known.AddListener(action);
            }
            known.LifeTime = Lives;
            return known;
        }
        var loader = GetLoader(path);
        loader.AddListener(action);
        if (string.IsNullOrEmpty(loader.FullPath))
        {
            failedMap[path] = loader;
            loader.LoadFailed();
            return loader;
        }
        bundleMap[path] = loader;
        var dependences = manifest.GetAllDependencies(path);
        TrackLoadTask(LoadAsssetBundleAsyn(loader, dependences, manifest));
        loader.LifeTime = Lives;
        return loader;
    }

    private void TrackLoadTask(IEnumerator task)
    {
        _loadTasks.RemoveAll(static c => !c.IsRunning);
        _loadTasks.Add(StartCoroutine(task));
    }

    private IEnumerator LoadAsssetBundleAsyn(AssetBundleLoader loader, string[] dependences, ResourcePathConfig manifest)
    {
        int generation = loader.Generation;
        var waiting = new List<(AssetBundleLoader Loader, int Generation)>(dependences.Length);
        foreach (var dependence in dependences)
        {
            var dep = LoadAssetBundleAsyn(dependence, null, manifest);
            dep.AddRefBundle(loader);
            loader.AddDependence(dep);
            waiting.Add((dep, dep.Generation));
        }
        while (waiting.Count > 0)
        {
            if (loader.Generation != generation) yield break;
            var (first, firstGeneration) = waiting[0];
            // A dependency that was closed meanwhile (and maybe reused) will not finish for us.
            if (!first.IsLoadFinish && first.Generation == firstGeneration)
            {
                yield return null;
                continue;
            }
            waiting.RemoveAt(0);
        }
        if (loader.Generation != generation || loader.IsLoadFinish) yield break;
        yield return loader.LoadAssetBundleAsyn();
    }

    /// <summary>Every second: one life less for every finished, non-global, free bundle; exhausted ones are queued for closing.</summary>
    public void UpdateAssetBundles()
    {
        var loaders = ListPool<AssetBundleLoader>.Get();
        loaders.AddRange(bundleMap.Values);
        foreach (var loader in loaders)
        {
            if (!loader.IsLoadFinish || loader.IsGlobal || !loader.IsFree) continue;
            loader.LifeTime--;
            if (loader.LifeTime <= 0 && !unLoadList.Contains(loader)) unLoadList.Add(loader);
        }
        ListPool<AssetBundleLoader>.Release(loaders);
    }

    /// <summary>Every frame: closes the first queued bundle that is still free and exhausted; the others taken on the way are dropped.</summary>
    public void UnLoadAssetBundle()
    {
        while (unLoadList.Count > 0)
        {
            var loader = unLoadList[0];
            unLoadList.RemoveAt(0);
            if (loader.IsFree && loader.LifeTime <= 0 && bundleMap.TryGetValue(loader.Path, out var mapped) && mapped == loader)
            {
                UnLoadAssetBundle(loader.Path, true);
                return;
            }
        }
    }

    /// <summary>Closes one bundle now and returns its loader to the pool.</summary>
    public void UnLoadAssetBundle(string path, bool isForce)
    {
        path = path.ToLowerInvariant();
        if (!bundleMap.Remove(path, out var loader)) return;
        unLoadList.RemoveAll(l => l == loader);
        loader.UnLoad(isForce);
        loaderPool.CollectOne(loader.gameObject, false);
    }

    /// <summary>Marks every free, finished, non-global bundle for closing now.</summary>
    public void UnLoadUnUseAssetBundles()
    {
        var loaders = ListPool<AssetBundleLoader>.Get();
        loaders.AddRange(bundleMap.Values);
        foreach (var loader in loaders)
        {
            if (!loader.IsLoadFinish || loader.IsGlobal || !loader.IsFree) continue;
            loader.LifeTime = 0;
            unLoadList.Add(loader);
        }
        ListPool<AssetBundleLoader>.Release(loaders);
    }

    /// <summary>Closes and pools the loaders of bundles whose path could not be formed, so later requests try again.</summary>
    public void ClearFailedMap()
    {
        foreach (var loader in failedMap.Values)
        {
            loader.UnLoad(true);
            loaderPool.CollectOne(loader.gameObject, false);
        }
        failedMap.Clear();
    }

    /// <summary>Stops the running opens and closes every bundle at once.</summary>
    public void UnLoadAll()
    {
        foreach (var task in _loadTasks) StopCoroutine(task);
        _loadTasks.Clear();
        var loaders = ListPool<AssetBundleLoader>.Get();
        loaders.AddRange(bundleMap.Values);
        foreach (var loader in loaders) UnLoadAssetBundle(loader.Path, true);
        ListPool<AssetBundleLoader>.Release(loaders);
        unLoadList.Clear();
    }
}
