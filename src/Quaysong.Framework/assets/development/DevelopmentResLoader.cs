/*
 * Serves assets by name straight from source files. Init scans the folder into a plan and a table
 * from resource name to source file. A load tries the reference-counted cache, then Decode imports
 * the source and turns the entry that fits the requested type into an asset. References inside
 * that asset come back through Resolver into Decode, so nested loads share the table of decoded
 * assets and the guard against cycles. Refresh replaces held copies after an edit, and the unload
 * methods shrink the two tables without destroying any asset.
 */
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Assets;
using Quaysong.Engine.Assets.Bundles;
using Quaysong.Engine.Serialization;
using Quaysong.Framework.Assets.Content;

namespace ResMgr;

/// <summary>
/// Outside bundle mode: the same API served straight from the game's source folder, with the
/// bundle rules and importers the build uses, so content can be edited without a rebuild. A file
/// changed on disk is read again the next time it is loaded after its cached copy went; a new
/// file is found on the first request of its name. Reference counts work as in bundle mode.
/// Main thread only.
/// </summary>
public sealed class DevelopmentResLoader : ResLoader
{
    private readonly string? _sourceFolder;
    /// <summary>
    /// Null until a scan succeeds, and never reset after that. Import reads it without a check,
    /// relying on Knows having accepted the name at its first load.
    /// </summary>
    private ContentPlan? _plan;
    private readonly Dictionary<string, SourceFile> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// One asset per name, of the type the first load asked for; the asset is null when decoding
    /// failed, and the entry still counts references.
    /// </summary>
    private readonly Dictionary<string, (EngineObject? Asset, int RefCount)> _cache = new(StringComparer.Ordinal);
    // Decoded assets by (name, kind), shared by references (a sprite's texture, a template's sprites); stamped so edits are seen.
    private readonly Dictionary<(string Name, string Kind), (EngineObject Asset, string Stamp)> _decoded = new();
    /// <summary>
    /// Names whose decoding is in progress, so that a reference leading back to one of them ends
    /// instead of recursing forever.
    /// </summary>
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public DevelopmentResLoader() : this(DevelopmentContent.FindSourceFolder()) { }

    public DevelopmentResLoader(string? sourceFolder)
    {
        _sourceFolder = sourceFolder;
    }

    public string? SourceFolder => _sourceFolder;

    public override void Init()
    {
        if (_sourceFolder is null)
        {
            InitError = $"Development mode: no game source folder found (set \"{DevelopmentContent.SettingKey}\" to the folder holding {BundleRules.DefaultFileName}).";
            BaseLogger.LogError(InitError);
            return;
        }
        if (Rescan()) InitError = null;
    }

    private bool Rescan()
    {
        try
        {
            _plan = ContentScanner.Scan(_sourceFolder!);
        }
        catch (ContentException e)
        {
            InitError = "Development mode: " + e.Message;
            BaseLogger.LogError(InitError);
            return false;
        }
        // Cleared only once the scan has succeeded: after a failed one the previous plan and names
        // stay in use.
        _byName.Clear();
        // TryAdd lets the first file in plan order keep a name that several files provide.
        foreach (var file in _plan.Files)
            foreach (var name in NamesOf(file, _plan.Rules))
                _byName.TryAdd(name, file);
        return true;
    }

    /// <summary>
    /// A script can answer to several names, derived from its module name and the rules; any other
    /// file has exactly one.
    /// </summary>
    private static IEnumerable<string> NamesOf(SourceFile file, BundleRules rules) =>
        file.Importer is ScriptImporter
            ? ScriptImporter.AssetNames(ScriptImporter.ModuleName(file.RelativePath, file.Rule, rules), rules)
            : [ContentPaths.ResourceName(file.RelativePath)];

    private bool Knows(string name)
    {
        // The two generated lists need no source file, only a plan to build them from.
        if (name is GeneratedContent.InitLuasName or GeneratedContent.InitResConfigName && _plan is not null) return true;
        if (_byName.ContainsKey(name)) return true;
        // A miss costs a full scan of the sources, which is how a file added while running is
        // found; repeated requests for a missing name scan each time.
        return _sourceFolder is not null && Rescan() && _byName.ContainsKey(name);
    }

    public override T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public override EngineObject? LoadAsset(string name, Type type)
    {
        if (_cache.TryGetValue(name, out var cached))
        {
            // The count belongs to the name, not the type. With a texture cached at count 1,
            // asking for the sprite raises it to 2 and returns the sprite, while the cache keeps
            // the texture.
            _cache[name] = (cached.Asset, cached.RefCount + 1);
            // A texture and the sprite cut from it share the name: another type is decoded on its own.
            return type.IsInstanceOfType(cached.Asset) ? cached.Asset : Decode(name, type);
        }
        if (string.IsNullOrEmpty(name) || !Knows(name))
        {
            if (BaseLogger.isDebug) BaseLogger.LogErrorFormat("没有找到包含资源{0}的AssetBundle！", name);
            return null;
        }
        var asset = Decode(name, type);
        // A failed decode is stored as null with count 1, so a later UnLoadAsset still finds an
        // entry to match this load.
        _cache[name] = (asset, 1);
        return asset;
    }

    /// <summary>
    /// The callback runs before this method returns, so callers must have their state ready before
    /// the call.
    /// </summary>
    public override void LoadAssetAsync<T>(string name, Action<string, T?> action) where T : class => action(name, LoadAsset<T>(name));

    public override void LoadAssetAsync(string name, Type type, Action<string, EngineObject?> action) => action(name, LoadAsset(name, type));

    public override bool HaveAsset(string assetName) => !string.IsNullOrEmpty(assetName) && Knows(assetName);

    public override void UnLoadAsset(string name)
    {
        if (!_cache.TryGetValue(name, out var cached)) return;
        // At count 1 the entry goes, but the decoded asset stays in its own table; a reload with
        // an unchanged stamp gets the same object back.
        if (cached.RefCount > 1) _cache[name] = (cached.Asset, cached.RefCount - 1);
        else _cache.Remove(name);
    }

    public override void ClearFailedMap() { }

    /// <summary>
    /// A source file changed on disk (hot reload): the names it provides, with every held copy
    /// decoded again so the next load of each gets the new content. Unknown files rescan the sources.
    /// </summary>
    public IReadOnlyList<string> Refresh(string relativePath)
    {
        // Plan paths are compared with forward slashes, so a Windows-style path has to be
        // converted first.
        relativePath = relativePath.Replace('\\', '/');
        // Copied to a list because decoding below can trigger a rescan, which rebuilds the name
        // table. A changed companion file counts as a change of its main file.
        var names = _byName.Where(e => e.Value.RelativePath == relativePath || e.Value.Companions.Contains(relativePath)).Select(e => e.Key).ToList();
        if (names.Count == 0 && _sourceFolder is not null && Rescan())
            names = _byName.Where(e => e.Value.RelativePath == relativePath).Select(e => e.Key).ToList();
        foreach (var name in names)
        {
            // Forgetting every decoded kind first forces a new decode even if the stamp happens to
            // be equal.
            foreach (var key in _decoded.Keys.Where(k => k.Name == name).ToList()) _decoded.Remove(key);
            if (_cache.TryGetValue(name, out var cached) && cached.Asset is not null)
                _cache[name] = (Decode(name, cached.Asset.GetType()), cached.RefCount);
        }
        return names;
    }

    public override void UnLoadUnUseAsset()
    {
        foreach (var name in _cache.Where(e => e.Value.RefCount <= 0).Select(e => e.Key).ToList()) _cache.Remove(name);
        DropUnheldDecoded();
    }

    public override void UnLoadAll()
    {
        _cache.Clear();
        DropUnheldDecoded();
    }

    public override void Update() { }

    private void DropUnheldDecoded()
    {
        // Compares by object identity, so an asset counts as held only if the cache has that very
        // instance.
        var held = new HashSet<EngineObject>(_cache.Values.Where(v => v.Asset is not null).Select(v => v.Asset!), ReferenceEqualityComparer.Instance);
        foreach (var key in _decoded.Where(e => !held.Contains(e.Value.Asset)).Select(e => e.Key).ToList()) _decoded.Remove(key);
    }

    /// <summary>The first entry of the name's source whose asset is a <paramref name="type"/>, decoded.</summary>
    private EngineObject? Decode(string name, Type type)
    {
        // The import runs on every call, even when the decoded asset is reused, because it also
        // yields the stamp that tells whether the source changed.
        var entries = Import(name, out var stamp);
        if (entries is null) return null;
        // Rank decides which entry wins when several fit: a request for EngineObject accepts the
        // first with a known asset type, one for a sprite passes over the texture entry.
        foreach (var entry in entries.OrderBy(e => BundleEntryKinds.Rank(e.Kind)))
        {
            if (entry.Name != name) continue;
            var assetType = BundleEntryKinds.AssetTypeOf(entry.Kind, entry.TypeName);
            if (assetType is null || !type.IsAssignableFrom(assetType)) continue;
            if (_decoded.TryGetValue((name, entry.Kind), out var known) && known.Stamp == stamp && EngineObject.IsAlive(known.Asset))
                return known.Asset;
            // If A refers to B and B back to A, the second Decode of A finds the name here and
            // returns null; A is not yet among the decoded assets, as it is stored only when
            // complete.
            if (!_loading.Add(name))
            {
                BaseLogger.LogError($"Development mode: \"{name}\" refers to itself through its references.");
                return null;
            }
            try
            {
                var asset = AssetCodecs.Decode(entry.Kind, entry.Data, name, new Resolver(this));
                _decoded[(name, entry.Kind)] = (asset, stamp);
                return asset;
            }
            catch (AssetDecodeException e)
            {
                BaseLogger.LogError($"Development mode: {e.Message}");
                return null;
            }
            finally
            {
                // Removed on failure too, or later loads of the name would be reported as cycles.
                _loading.Remove(name);
            }
        }
        return null;
    }

    private IReadOnlyList<ImportedEntry>? Import(string name, out string stamp)
    {
        stamp = "";
        var plan = _plan!;
        // A source file that provides this name takes precedence over the generated list.
        if (name == GeneratedContent.InitLuasName && !_byName.ContainsKey(name))
        {
            var text = GeneratedContent.InitLuasText(plan);
            // The text serves as its own stamp: same text, same decoded asset.
            stamp = text;
            return [new ImportedEntry(name, BundleEntryKinds.Text, "", System.Text.Encoding.UTF8.GetBytes(text))];
        }
        if (name == GeneratedContent.InitResConfigName && !_byName.ContainsKey(name))
        {
            stamp = string.Join("\n", plan.Rules.GlobalResources);
            var config = GeneratedContent.InitResConfig(plan.Rules);
            return [new ImportedEntry(name, BundleEntryKinds.Data, AssetTypeRegistry.NameOf(typeof(StringArrayConfig)), EngineJson.WriteDataAsset(config))];
        }
        var file = _byName[name];
        try
        {
            var root = plan.SourceDirectory;
            var companions = new Dictionary<string, byte[]>();
            foreach (var c in file.Companions) companions[c] = File.ReadAllBytes(Path.Combine(root, c));
            var path = Path.Combine(root, file.RelativePath);
            var info = new FileInfo(path);
            // Length and write time of the file, then the write times of its companions: 2048
            // bytes at tick 100 with a companion at tick 120 gives "2048:100:120". Editing either
            // one changes the stamp.
            stamp = info.Length + ":" + info.LastWriteTimeUtc.Ticks + ":" + string.Join(",", file.Companions.Select(c => new FileInfo(Path.Combine(root, c)).LastWriteTimeUtc.Ticks));
            var input = new ImportInput { RelativePath = file.RelativePath, Content = File.ReadAllBytes(path), Companions = companions, Rule = file.Rule, Rules = plan.Rules };
            return file.Importer.Import(input).Entries;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
        {
            // Unreadable or invalid content is logged and becomes a null asset, so a half-saved
            // file does not stop the game.
            BaseLogger.LogError($"Development mode: {file.RelativePath} cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>References resolve to other sources by name (decoded once and shared), then to the built-in resources.</summary>
    private sealed class Resolver(DevelopmentResLoader owner) : IAssetResolver
    {
        public EngineObject? ResolveAsset(string name, Type type)
        {
            // The nested Decode bypasses the cache, so a referenced asset gains no reference
            // count. When it yields null, the built-in resources are tried.
            if (owner.Knows(name) && owner.Decode(name, type) is { } found) return found;
            return AssetResolvers.Builtin.ResolveAsset(name, type);
        }
    }
}
