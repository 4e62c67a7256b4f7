using Quaysong.Engine.Assets.Bundles;

namespace Quaysong.Framework.Assets.Content;

/// <summary>Files stored as they are under one entry kind.</summary>
public abstract class VerbatimImporter(string id, string kind, params string[] extensions) : IAssetImporter
{
    public string Id { get; } = id;

    public virtual bool Accepts(string relativePath, BundleRule rule) => AssetImporters.HasExtension(relativePath, extensions);

    /// <summary>The file is decoded once with the engine's codec, so a file the client cannot read fails the build.</summary>
    public ImportResult Import(ImportInput input)
    {
        try
        {
            var decoded = Quaysong.Engine.Assets.AssetCodecs.Decode(kind, input.Content, input.ResourceName, Quaysong.Engine.Serialization.AssetResolvers.None);
            Quaysong.Engine.EngineObject.DestroyImmediate(decoded);
        }
        catch (Quaysong.Engine.Serialization.AssetDecodeException e)
        {
            throw new ContentException($"{input.RelativePath}: {e.Message}");
        }
        return new ImportResult([new ImportedEntry(input.ResourceName, kind, "", input.Content)], []);
    }
}

public sealed class AudioImporter() : VerbatimImporter("audio/1", BundleEntryKinds.Audio, ".wav", ".ogg");

public sealed class FontImporter() : VerbatimImporter("font/1", BundleEntryKinds.Font, ".ttf", ".otf", ".ttc");

/// <summary>Text files and binary tables (".bytes", ".pb") become text assets, stored as they are.</summary>
public sealed class TextImporter : IAssetImporter
{
    private static readonly string[] s_text = [".txt", ".json", ".csv", ".xml", ".md", ".yaml", ".yml", ".ini", ".lua", ".proto", ".html", ".htm", ".fnt"];
    private static readonly string[] s_bytes = [".bytes", ".pb", ".bin"];

    public string Id => "text/1";

    public bool Accepts(string relativePath, BundleRule rule) =>
        AssetImporters.HasExtension(relativePath, s_text) || AssetImporters.HasExtension(relativePath, s_bytes);

    public ImportResult Import(ImportInput input)
    {
        return new ImportResult([new ImportedEntry(input.ResourceName, BundleEntryKinds.Text, "", input.Content)], []);
    }
}

/// <summary>
/// Lua scripts of a scripts rule: a text asset per module, named "Logic%Game%64" (64-bit) and/or
/// "Logic%Game" (32-bit) for the module "Logic/Game"; the chunk is stored unchanged.
/// </summary>
public sealed class ScriptImporter : IAssetImporter
{
    public string Id => "lua/1";

    public bool Accepts(string relativePath, BundleRule rule) => rule.Scripts && AssetImporters.HasExtension(relativePath, ".lua");

    public ImportResult Import(ImportInput input)
    {
        var module = ModuleName(input.RelativePath, input.Rule, input.Rules);
        var entries = new List<ImportedEntry>();
        foreach (var name in AssetNames(module, input.Rules))
            entries.Add(new ImportedEntry(name, BundleEntryKinds.Text, "", input.Content));
        return new ImportResult(entries, []);
    }

    /// <summary>"lua/Logic/Game.lua" → "Logic/Game" (relative to the Lua root, else to the rule's folder).</summary>
    public static string ModuleName(string relativePath, BundleRule rule, BundleRules rules)
    {
        string root = rules.LuaRoot.Length > 0 && ContentPaths.IsUnder(relativePath, rules.LuaRoot) ? rules.LuaRoot : rule.Folder;
        var module = relativePath[(root.Length + 1)..];
        return module[..^".lua".Length];
    }

    /// <summary>The asset names of a module: every "/" becomes "%", every ".lua" goes, "%64" marks the 64-bit name.</summary>
    public static IEnumerable<string> AssetNames(string module, BundleRules rules)
    {
        var baseName = module.Replace(".lua", "", StringComparison.Ordinal).Replace('/', '%');
        foreach (var arch in rules.LuaArchitectures.Distinct().OrderByDescending(a => a, StringComparer.Ordinal))
            yield return arch == "64" ? baseName + "%64" : baseName;
    }
}
