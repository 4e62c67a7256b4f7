using Quaysong.Engine.Assets;
using Quaysong.Engine.Assets.Bundles;
using Quaysong.Engine.Serialization;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine;

/// <summary>
/// An open bundle file: named, typed entries decoded into assets on request. Opening reads the
/// whole file into memory (asynchronously off the main thread); a damaged, truncated or foreign
/// file fails the open with a log line and never throws. Loading the same entry twice gives the
/// same object until the bundle is unloaded. Main thread only, except where noted.
/// </summary>
public sealed partial class AssetBundle : EngineObject, IDisposable
{
    private BundleImage? _image;
    private readonly Dictionary<int, EngineObject> _loaded = new();
    private readonly EngineState _state;
    private readonly Resolver _resolver;

    private AssetBundle(string name, BundleImage image, EngineState state)
    {
        this.name = name;
        _image = image;
        _state = state;
        _resolver = new Resolver(this);
        state.Bundles.Add(this);
    }

    /// <summary>Whether the bundle is still open.</summary>
    public bool isLoaded => _image is not null;

    /// <summary>Bytes this bundle holds in memory (0 once unloaded).</summary>
    public long memorySize => _image?.MemorySize ?? 0;

    /// <summary>Index records of the entries, in stored order; empty once unloaded.</summary>
    public IReadOnlyList<BundleEntryInfo> entries => _image?.Entries ?? Array.Empty<BundleEntryInfo>();

    // ---- opening ----

    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, 0, 0);

    public static AssetBundle? LoadFromFile(string path, uint crc) => LoadFromFile(path, crc, 0);

    /// <summary>Opens the bundle starting <paramref name="offset"/> bytes into the file; a non-zero CRC-32 of the bytes from there on must match.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc, ulong offset)
    {
        var image = BundleFileReader.Read(path, crc, offset, null, out var error);
        return Opened(path, image, error, EngineState.Current);
    }

    public static BundleOpenRequest LoadFromFileAsync(string path) => LoadFromFileAsync(path, 0, 0);

    public static BundleOpenRequest LoadFromFileAsync(string path, uint crc) => LoadFromFileAsync(path, crc, 0);

    /// <summary>As <see cref="LoadFromFile(string, uint, ulong)"/>, reading and decompressing on a worker thread; the result is seen on the main thread.</summary>
    public static BundleOpenRequest LoadFromFileAsync(string path, uint crc, ulong offset)
    {
        var request = new BundleOpenRequest();
        var state = EngineState.Current;
        BundleWorkers.Run(() =>
        {
            BundleImage? image = null;
            string error;
            try { image = BundleFileReader.Read(path, crc, offset, p => request.ReportProgress(p * 0.9f), out error); }
            catch (Exception e) { error = e.Message; }
            state.MainQueue.Post(() => request.Finish(Opened(path, image, error, state)));
        });
        return request;
    }

    /// <summary>Opens a bundle held in memory (a downloaded bundle, a test fixture).</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc = 0)
    {
        if (binary is null) { Debug.LogError("Failed to open bundle from memory: no bytes given"); return null; }
        var image = BundleFileReader.FromMemory(binary, binary.Length, crc, out var error);
        return Opened("memory", image, error, EngineState.Current);
    }

    private static AssetBundle? Opened(string path, BundleImage? image, string error, EngineState state)
    {
        if (image is null)
        {
            Debug.LogError($"Failed to open bundle \"{path}\": {error}");
            return null;
        }
        return new AssetBundle(Path.GetFileName(path), image, state);
    }

    public static AssetBundle[] GetAllLoadedAssetBundles() => EngineState.Current.Bundles.Snapshot();

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in EngineState.Current.Bundles.Snapshot()) b.Unload(unloadAllObjects);
    }

    // ---- contents ----

    /// <summary>Distinct entry names in stored order.</summary>
    public string[] GetAllAssetNames()
    {
        if (_image is null) return Array.Empty<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var names = new List<string>();
        foreach (var e in _image.Entries)
            if (seen.Add(e.Name)) names.Add(e.Name);
        return names.ToArray();
    }

    /// <summary>Whether an entry of this name exists (case ignored).</summary>
    public bool Contains(string name) => _image is not null && !string.IsNullOrEmpty(name) && !_image.Find(name).IsEmpty;

    // ---- synchronous loads ----

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>The first entry of this name whose asset is a <paramref name="type"/>, or null.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (!CanLoad(name, type)) return null;
        int index = FirstMatch(name, type);
        return index < 0 ? null : Materialise(index, type, null);
    }

    private int FirstMatch(string name, Type type)
    {
        int fallbackWithoutCodec = -1;
        foreach (int i in _image!.Find(name))
        {
            if (Matches(i, type)) return i;
            if (AssetCodecs.Find(_image.Entries[i].Kind) is null) fallbackWithoutCodec = i;
        }
        if (fallbackWithoutCodec >= 0)
            Debug.LogError($"Bundle \"{this.name}\": no codec is registered for entries of kind \"{_image.Entries[fallbackWithoutCodec].Kind}\" (asset \"{name}\")");
        return -1;
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject
    {
        var all = LoadAllAssets(typeof(T));
        var typed = new T[all.Length];
        for (int i = 0; i < all.Length; i++) typed[i] = (T)all[i];
        return typed;
    }

    public EngineObject[] LoadAllAssets(Type type)
    {
        if (_image is null) { LogUnloaded("LoadAllAssets"); return Array.Empty<EngineObject>(); }
        var result = new List<EngineObject>();
        for (int i = 0; i < _image.Entries.Count; i++)
        {
            if (!Matches(i, type)) continue;
            var obj = Materialise(i, type, null);
            if (obj is not null) result.Add(obj);
        }
        return result.ToArray();
    }

    // ---- asynchronous loads ----

    public BundleLoadRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public BundleLoadRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Reads, decompresses and (where the codec allows) decodes on a worker thread; completes on the main thread.</summary>
    public BundleLoadRequest LoadAssetAsync(string name, Type type)
    {
        var request = new BundleLoadRequest();
        int index = CanLoad(name, type) ? FirstMatch(name, type) : -1;
        LoadAsync(request, index < 0 ? Array.Empty<int>() : [index], type);
        return request;
    }

    public BundleLoadRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(EngineObject));

    public BundleLoadRequest LoadAllAssetsAsync<T>() where T : EngineObject => LoadAllAssetsAsync(typeof(T));

    public BundleLoadRequest LoadAllAssetsAsync(Type type)
    {
        var request = new BundleLoadRequest();
        var indices = new List<int>();
        if (_image is null) LogUnloaded("LoadAllAssetsAsync");
        else
            for (int i = 0; i < _image.Entries.Count; i++)
                if (Matches(i, type)) indices.Add(i);
        LoadAsync(request, indices.ToArray(), type);
        return request;
    }

    private void LoadAsync(BundleLoadRequest request, int[] indices, Type type)
    {
        var image = _image;
        var state = _state;
        if (image is null || indices.Length == 0)
        {
            state.MainQueue.Post(() => request.Finish(null, Array.Empty<EngineObject>()));
            return;
        }
        var todo = NotYetLoaded(indices);
        BundleWorkers.Run(() =>
        {
            var prepared = new Prepared[todo.Length];
            for (int k = 0; k < todo.Length; k++)
            {
                prepared[k] = Prepare(image, todo[k]);
                request.ReportProgress(0.9f * (k + 1) / todo.Length);
            }
            state.MainQueue.Post(() =>
            {
                HashSet<int>? failed = null;
                for (int k = 0; k < todo.Length; k++)
                    if (!Publish(todo[k], prepared[k])) (failed ??= new HashSet<int>()).Add(todo[k]);
                var all = new EngineObject[indices.Length];
                int count = 0;
                foreach (int i in indices)
                {
                    var obj = _image is null || (failed is not null && failed.Contains(i)) ? null : Materialise(i, type, null);
                    if (obj is not null) all[count++] = obj;
                }
                if (count < all.Length) Array.Resize(ref all, count);
                request.Finish(count > 0 ? all[0] : null, all);
            });
        });
    }

    private int[] NotYetLoaded(int[] indices)
    {
        int count = 0;
        foreach (int i in indices)
            if (!_loaded.ContainsKey(i)) count++;
        if (count == indices.Length) return indices;
        var todo = new int[count];
        count = 0;
        foreach (int i in indices)
            if (!_loaded.ContainsKey(i)) todo[count++] = i;
        return todo;
    }

    private readonly record struct Prepared(byte[]? Bytes, EngineObject? Asset, string? Error);

    // Worker thread: only the immutable image and resolver-free codecs are touched here.
    private static Prepared Prepare(BundleImage image, int index)
    {
        var e = image.Entries[index];
        var bytes = image.ReadEntry(index, out var error);
        if (bytes is null) return new Prepared(null, null, error);
        if (!BundleEntryKinds.DecodesOffMainThread(e.Kind) || AssetCodecs.Find(e.Kind) is null) return new Prepared(bytes, null, null);
        try
        {
            var asset = AssetCodecs.Decode(e.Kind, bytes, e.Name, AssetResolvers.None);
            // The worker does the expensive part too (picture pixels), not the first frame that shows it.
            (asset as IDeferredDecode)?.CompleteDecode();
            return new Prepared(bytes, asset, null);
        }
        catch (AssetDecodeException ex)
        {
            return new Prepared(bytes, null, ex.Message);
        }
    }

    // Main thread: keeps what the worker made unless the entry was loaded meanwhile or the bundle closed.
    private bool Publish(int index, Prepared p)
    {
        if (_image is null || _loaded.ContainsKey(index)) return true;
        if (p.Error is not null)
        {
            Debug.LogError($"Bundle \"{name}\": {p.Error}");
            return false;
        }
        if (p.Asset is not null)
        {
            p.Asset.name = _image.Entries[index].Name;
            _loaded[index] = p.Asset;
            return true;
        }
        return Materialise(index, typeof(EngineObject), p.Bytes) is not null;
    }

    // ---- closing ----

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        Close(unloadAllLoadedObjects);
        DestroyImmediate(this);
    }

    /// <summary>Closes the bundle, keeping what was loaded from it (<c>Unload(false)</c>).</summary>
    public void Dispose()
    {
        if (isLoaded) Unload(false);
    }

    private protected override void OnDestroyRequested() => Close(false);

    private void Close(bool destroyAssets)
    {
        if (_image is null) return;
        _image = null;
        _state.Bundles.Remove(this);
        if (destroyAssets)
            foreach (var obj in _loaded.Values)
                if (IsAlive(obj)) DestroyImmediate(obj);
        _loaded.Clear();
    }

    // ---- helpers ----

    private bool CanLoad(string name, Type type)
    {
        if (_image is null) { LogUnloaded("LoadAsset"); return false; }
        if (string.IsNullOrEmpty(name)) { Debug.LogError($"Bundle \"{this.name}\": an asset name is required"); return false; }
        ArgumentNullException.ThrowIfNull(type);
        return true;
    }

    private bool Matches(int index, Type type)
    {
        var e = _image!.Entries[index];
        var assetType = BundleEntryKinds.AssetTypeOf(e.Kind, e.TypeName);
        return assetType is not null && type.IsAssignableFrom(assetType);
    }

    private EngineObject? Materialise(int index, Type type, byte[]? bytes)
    {
        if (_loaded.TryGetValue(index, out var cached))
        {
            if (IsAlive(cached)) return type.IsInstanceOfType(cached) ? cached : null;
            _loaded.Remove(index);
        }
        var image = _image!;
        var e = image.Entries[index];
        string? error = null;
        bytes ??= image.ReadEntry(index, out error);
        if (bytes is null)
        {
            Debug.LogError($"Bundle \"{name}\": {error}");
            return null;
        }
        if (AssetCodecs.Find(e.Kind) is null) return null;
        EngineObject? obj;
        try { obj = AssetCodecs.Decode(e.Kind, bytes, e.Name, _resolver); }
        catch (AssetDecodeException ex)
        {
            Debug.LogError($"Bundle \"{name}\": {ex.Message}");
            return null;
        }
        if (obj is null) return null;
        obj.name = e.Name;
        _loaded[index] = obj;
        return type.IsInstanceOfType(obj) ? obj : null;
    }

    private void LogUnloaded(string operation) => Debug.LogError($"Bundle \"{name}\" is unloaded: {operation} returns nothing");

    /// <summary>A bundle's assets resolve their references in the bundle itself, then in the other open bundles (its dependencies are opened first), then in the built-in resources.</summary>
    private sealed class Resolver(AssetBundle owner) : IAssetResolver
    {
        public EngineObject? ResolveAsset(string name, Type type)
        {
            if (owner.isLoaded && owner.Contains(name))
            {
                var own = owner.LoadAsset(name, type);
                if (own is not null) return own;
            }
            foreach (var other in owner._state.Bundles.Snapshot())
            {
                if (ReferenceEquals(other, owner) || !other.Contains(name)) continue;
                var found = other.LoadAsset(name, type);
                if (found is not null) return found;
            }
            return AssetResolvers.Builtin.ResolveAsset(name, type);
        }
    }
}
