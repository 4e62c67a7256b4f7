using System.Runtime.CompilerServices;
using Quaysong.Engine.Assets;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

/// <summary>
/// Built-in resources that ship with the client, loaded by name: files under <see cref="RootPath"/>
/// (&lt;exe dir&gt;/Resources/ by default), the name being the path below it without extension
/// ("version", "UI/UpdatePanel"), plus assets registered from code. The extension gives the kind
/// (docs/formats.md). Loaded assets are cached until <see cref="UnloadUnusedAssets"/> finds them unused.
/// </summary>
public static class Resources
{
    // Looked up in this order; compound extensions first so "X.template.json" is a template, not text.
    private static readonly (string Extension, string Kind)[] s_files =
    [
        (".template.json", "GameObjectTemplate"), (".scene.json", "SceneAsset"), (".asset.json", "DataAsset"),
        (".mat.json", "Material"), (".sprite.json", "Sprite"), (".clip.json", "KeyframeClip"), (".graph.json", "AnimatorGraph"), (".rig.json", "RigData"),
        (".png", "Texture2D"), (".jpg", "Texture2D"), (".jpeg", "Texture2D"),
        (".ttf", "Font"), (".otf", "Font"), (".ttc", "Font"),
        (".wav", "AudioClip"), (".ogg", "AudioClip"),
        (".txt", "TextResource"), (".json", "TextResource"), (".bytes", "TextResource"), (".csv", "TextResource"), (".xml", "TextResource"),
        (".lua", "TextResource"), (".yaml", "TextResource"), (".html", "TextResource"), (".htm", "TextResource"), (".fnt", "TextResource"),
    ];

    private sealed class State
    {
        public readonly Dictionary<(string Name, string Kind), EngineObject> Cache = new();
        public readonly List<(string Name, EngineObject Asset)> Registered = new();
        public readonly HashSet<(string Name, string Kind)> Loading = new();
    }

    private static readonly ConditionalWeakTable<EngineState, State> s_states = new();
    private static string? s_root;

    private static State Current => s_states.GetValue(EngineState.Current, static _ => new State());

    /// <summary>The folder of built-in resource files.</summary>
    public static string RootPath
    {
        get => s_root ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set => s_root = Path.GetFullPath(value);
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The first asset called <paramref name="path"/> of any kind.</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>The asset called <paramref name="path"/> that is a <paramref name="systemTypeInstance"/>, or null. A file that cannot be decoded is logged.</summary>
    public static EngineObject? Load(string path, Type systemTypeInstance)
    {
        var type = systemTypeInstance;
        if (!IsSafeName(path)) return null;
        var state = Current;
        foreach (var (name, asset) in state.Registered)
            if (name == path && type.IsInstanceOfType(asset) && EngineObject.IsAlive(asset)) return asset;

        foreach (var (ext, kind) in s_files)
        {
            var codec = AssetCodecs.Find(kind);
            if (codec is null || !(type.IsAssignableFrom(codec.AssetType) || codec.AssetType.IsAssignableFrom(type))) continue;
            if (state.Cache.TryGetValue((path, kind), out var cached) && EngineObject.IsAlive(cached))
            {
                if (type.IsInstanceOfType(cached)) return cached;
                continue;
            }
            var file = Path.Combine(RootPath, path + ext);
            if (!File.Exists(file)) continue;
            // A document that refers to itself, directly or through others, finds nothing rather than recursing.
            if (!state.Loading.Add((path, kind))) continue;
            EngineObject? loaded;
            try { loaded = Decode(file, kind, path); }
            finally { state.Loading.Remove((path, kind)); }
            if (loaded is null) continue;
            state.Cache[(path, kind)] = loaded;
            if (type.IsInstanceOfType(loaded)) return loaded;
        }

        // A picture asked for as a sprite: the whole picture, pivot in the centre.
        if (type == typeof(Sprite) && Load(path, typeof(Texture2D)) is Texture2D texture)
        {
            var sprite = Sprite.FromTexture(texture, path);
            state.Cache[(path, "Sprite")] = sprite;
            return sprite;
        }
        return null;
    }

    private static EngineObject? Decode(string file, string kind, string name)
    {
        try { return AssetCodecs.Decode(kind, File.ReadAllBytes(file), name, AssetResolvers.Builtin); }
        catch (AssetDecodeException e) { Debug.LogError($"Built-in resource {file}: {e.Message}"); }
        catch (IOException e) { Debug.LogError($"Built-in resource {file} cannot be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Debug.LogError($"Built-in resource {file} cannot be read: {e.Message}"); }
        return null;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> in a folder of the resources (not its subfolders).</summary>
    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        var all = LoadAll(folder, typeof(T));
        var typed = new T[all.Length];
        for (int i = 0; i < all.Length; i++) typed[i] = (T)all[i];
        return typed;
    }

    /// <summary>Every asset of <paramref name="systemTypeInstance"/> in a folder of the resources (not its subfolders).</summary>
    public static EngineObject[] LoadAll(string folder, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        if (folder.Length > 0 && !IsSafeName(folder)) return [];
        var dir = Path.Combine(RootPath, folder);
        if (!Directory.Exists(dir)) return [];
        var names = Directory.EnumerateFiles(dir)
            .Select(f => FileNames.WithoutKnownExtension(Path.GetFileName(f)))
            .Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
        var result = new List<EngineObject>();
        foreach (var n in names)
            if (Load(folder.Length == 0 ? n : folder.TrimEnd('/') + "/" + n, systemTypeInstance) is { } a) result.Add(a);
        return result.ToArray();
    }

    /// <summary>Adds a built-in asset from code; it is found by name before any file and is never unloaded.</summary>
    public static void Register(string name, EngineObject asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(asset);
        var list = Current.Registered;
        list.RemoveAll(e => e.Name == name && e.Asset.GetType() == asset.GetType());
        list.Add((name, asset));
    }

    /// <summary>Removes assets registered under <paramref name="name"/> (of <paramref name="type"/> only, when given).</summary>
    public static bool Unregister(string name, Type? type = null)
        => Current.Registered.RemoveAll(e => e.Name == name && (type is null || type.IsInstanceOfType(e.Asset))) > 0;

    /// <summary>Forgets a loaded asset; the next load reads its file again.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null) return;
        var cache = Current.Cache;
        foreach (var key in cache.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToArray()) cache.Remove(key);
    }

    /// <summary>
    /// Forgets every loaded built-in asset that no object of a loaded scene refers to (through its
    /// stored fields, sprites' textures, materials' textures); the memory goes once nothing else holds it.
    /// </summary>
    public static PendingOperation UnloadUnusedAssets()
    {
        var used = AssetReferences.UsedByScenes();
        var cache = Current.Cache;
        foreach (var key in cache.Where(p => !used.Contains(p.Value) || !EngineObject.IsAlive(p.Value)).Select(p => p.Key).ToArray())
            cache.Remove(key);
        var op = new PendingOperation();
        op.Complete();
        return op;
    }

    /// <summary>Names are relative paths below the resource folder; anything that could leave it is refused.</summary>
    private static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name.Contains('\0') || Path.IsPathRooted(name)) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }
}
