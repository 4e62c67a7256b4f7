using System.Text.Json;
using System.Text.Json.Serialization;
using Quaysong.Engine.Assets.Bundles;

namespace Quaysong.Framework.Assets.Content;

/// <summary>The bundle-rules file (game/bundles.json): which source folders go to which bundle, and how.</summary>
public sealed class BundleRules
{
    public const string DefaultFileName = "bundles.json";

    /// <summary>Resource names loaded right after the update (written as the asset "InitResConfig").</summary>
    [JsonPropertyName("globalResources")] public List<string> GlobalResources { get; set; } = new();

    /// <summary>Script asset names to write: "64" gives "Logic%Game%64", "32" gives "Logic%Game".</summary>
    [JsonPropertyName("luaArchitectures")] public List<string> LuaArchitectures { get; set; } = new() { "64" };

    /// <summary>Folder whose scripts' module names are taken relative to it (default "lua").</summary>
    [JsonPropertyName("luaRoot")] public string LuaRoot { get; set; } = "lua";

    /// <summary>Compression of the generated "LZMA/ResConfigs" bundle when no rule names it.</summary>
    [JsonPropertyName("resConfigsCompression")] public string ResConfigsCompression { get; set; } = "bundle";

    [JsonPropertyName("bundles")] public List<BundleRule> Bundles { get; set; } = new();

    /// <summary>Folders that other steps or the client read directly (built-in resources, schemas): never packaged, never reported as skipped.</summary>
    [JsonPropertyName("ignore")] public List<string> Ignore { get; set; } = new();

    public static BundleRules Load(string path)
    {
        BundleRules? rules;
        try
        {
            rules = JsonSerializer.Deserialize(File.ReadAllBytes(path), RulesJson.Default.BundleRules);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path}: the bundle rules are not valid JSON ({e.Message})");
        }
        catch (IOException e)
        {
            throw new ContentException($"{path}: the bundle rules cannot be read ({e.Message})");
        }
        if (rules is null) throw new ContentException($"{path}: the bundle rules are empty");
        rules.Validate(path);
        return rules;
    }

    public void Validate(string path)
    {
        var errors = new List<string>();
        var folders = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < Bundles.Count; i++)
        {
            var r = Bundles[i];
            string where = $"{path}: rule {i + 1}";
            r.Folder = ContentPaths.Normalise(r.Folder);
            r.Bundle = ContentPaths.Normalise(r.Bundle);
            if (r.Folder.Length == 0 || !ContentPaths.IsSafeRelative(r.Folder)) errors.Add($"{where}: \"folder\" must be a relative path inside the source folder");
            if (r.Bundle.Length == 0 || !ContentPaths.IsSafeRelative(r.Bundle) || r.Bundle.EndsWith(".ferrox", StringComparison.OrdinalIgnoreCase))
                errors.Add($"{where}: \"bundle\" must be a relative bundle path without extension, e.g. \"lz4/ui\"");
            if (ParseCompression(r.Compression) is null) errors.Add($"{where}: \"compression\" must be \"none\", \"entry\" or \"bundle\"");
            if (r.Split is not ("none" or "file" or "folder")) errors.Add($"{where}: \"split\" must be \"none\", \"file\" or \"folder\"");
            if (!folders.Add(r.Folder)) errors.Add($"{where}: the folder \"{r.Folder}\" has a rule already");
        }
        if (ParseCompression(ResConfigsCompression) is null) errors.Add($"{path}: \"resConfigsCompression\" must be \"none\", \"entry\" or \"bundle\"");
        foreach (var a in LuaArchitectures)
            if (a is not ("64" or "32")) errors.Add($"{path}: \"luaArchitectures\" accepts \"64\" and \"32\", not \"{a}\"");
        LuaRoot = ContentPaths.Normalise(LuaRoot);
        Ignore = Ignore.Select(ContentPaths.Normalise).ToList();
        foreach (var folder in Ignore)
            if (!ContentPaths.IsSafeRelative(folder)) errors.Add($"{path}: \"ignore\" lists \"{folder}\", which is not a relative folder");
        if (errors.Count > 0) throw new ContentException(errors);
    }

    public static BundleCompression? ParseCompression(string? value) => value switch
    {
        "none" => BundleCompression.None,
        "entry" => BundleCompression.PerEntry,
        "bundle" => BundleCompression.WholeBundle,
        _ => null,
    };
}

public sealed class BundleRule
{
    /// <summary>Source folder relative to the source root; its files and subfolders go to the bundle.</summary>
    [JsonPropertyName("folder")] public string Folder { get; set; } = "";

    /// <summary>Bundle path without extension, e.g. "lz4/ui" or "LZMA/ResConfigs"; files are written in lower case.</summary>
    [JsonPropertyName("bundle")] public string Bundle { get; set; } = "";

    /// <summary>"none", "entry" (each entry LZ4) or "bundle" (the whole data section LZ4).</summary>
    [JsonPropertyName("compression")] public string Compression { get; set; } = "entry";

    /// <summary>"none": one bundle; "file": one bundle per file (bundle + "/" + name); "folder": one per first-level subfolder (bundle + "_" + subfolder).</summary>
    [JsonPropertyName("split")] public string Split { get; set; } = "none";

    /// <summary>Also cut a whole-texture sprite from every image (a "name.png.sprite.json" beside an image does so too, with its own rectangle).</summary>
    [JsonPropertyName("sprites")] public bool Sprites { get; set; }

    /// <summary>Lua scripts: stored as text assets under their module names.</summary>
    [JsonPropertyName("scripts")] public bool Scripts { get; set; }

    /// <summary>Everything of the rule (and of the rules file) that changes what an importer makes of a file.</summary>
    public string Fingerprint(BundleRules rules) =>
        $"{Folder}|{Bundle}|{Compression}|{Split}|{Sprites}|{Scripts}|{rules.LuaRoot}|{string.Join(',', rules.LuaArchitectures)}";

    [JsonIgnore] public BundleCompression CompressionMode => BundleRules.ParseCompression(Compression) ?? BundleCompression.PerEntry;
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(BundleRules))]
internal sealed partial class RulesJson : JsonSerializerContext;
