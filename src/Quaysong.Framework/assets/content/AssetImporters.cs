namespace Quaysong.Framework.Assets.Content;

/// <summary>One bundle entry made from a source file.</summary>
public sealed record ImportedEntry(string Name, string Kind, string TypeName, byte[] Data);

/// <summary>What a source file becomes: its entries, and the resource names it refers to (templates).</summary>
public sealed record ImportResult(IReadOnlyList<ImportedEntry> Entries, IReadOnlyList<string> References);

/// <summary>The bytes of a source file and of its companions (e.g. a sprite description beside an image).</summary>
public sealed class ImportInput
{
    public required string RelativePath { get; init; }
    public required byte[] Content { get; init; }
    public IReadOnlyDictionary<string, byte[]> Companions { get; init; } = new Dictionary<string, byte[]>();
    public required BundleRule Rule { get; init; }
    public required BundleRules Rules { get; init; }

    public string ResourceName => ContentPaths.ResourceName(RelativePath);
}

/// <summary>Turns one kind of source file into bundle entries. Import throws <see cref="ContentException"/> naming the file when it is unusable.</summary>
public interface IAssetImporter
{
    /// <summary>Changes whenever the importer's output for the same input changes (part of the build cache key).</summary>
    string Id { get; }

    bool Accepts(string relativePath, BundleRule rule);

    /// <summary>Companion files read with the source (relative paths), of those that exist.</summary>
    IEnumerable<string> Companions(string relativePath, BundleRule rule, Func<string, bool> exists) => [];

    ImportResult Import(ImportInput input);
}

/// <summary>The importers in the order they are asked; the first that accepts a file imports it.</summary>
public static class AssetImporters
{
    private static readonly List<IAssetImporter> s_all =
    [
        new ScriptImporter(),
        new TextureImporter(),
        new RigImporter(),
        new DocumentImporter(),
        new AudioImporter(),
        new FontImporter(),
        new TextImporter(),
    ];

    public static IReadOnlyList<IAssetImporter> All => s_all;

    /// <summary>Adds an importer ahead of the built-in ones (more specific file kinds).</summary>
    public static void Register(IAssetImporter importer) => s_all.Insert(0, importer);

    public static IAssetImporter? For(string relativePath, BundleRule rule)
    {
        foreach (var importer in s_all)
            if (importer.Accepts(relativePath, rule)) return importer;
        return null;
    }

    internal static bool HasExtension(string relativePath, params string[] extensions)
    {
        foreach (var ext in extensions)
            if (relativePath.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
