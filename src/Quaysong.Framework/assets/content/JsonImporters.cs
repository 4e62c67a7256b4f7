using System.Text.Json;
using Quaysong.Engine.Assets.Bundles;

namespace Quaysong.Framework.Assets.Content;

/// <summary>
/// The engine's JSON documents — templates ("*.template.json"), scenes ("*.scene.json"),
/// materials ("*.mat.json"), sprites ("*.sprite.json" that are not an image's companion), data
/// assets ("*.asset.json"), animation clips ("*.clip.json") and animator graphs ("*.graph.json") —
/// stored as written. Each is read once with the engine's codec, which
/// checks it and yields the resources it refers to (the build turns those into bundle dependencies).
/// </summary>
public sealed class DocumentImporter : IAssetImporter
{
    private static readonly (string Extension, string Kind)[] s_kinds =
    [
        (".template.json", BundleEntryKinds.Template),
        (".prefab.json", BundleEntryKinds.Template),
        (".scene.json", BundleEntryKinds.Scene),
        (".mat.json", BundleEntryKinds.Material),
        (".sprite.json", BundleEntryKinds.Sprite),
        (".asset.json", BundleEntryKinds.Data),
        (".clip.json", BundleEntryKinds.Clip),
        (".graph.json", BundleEntryKinds.Graph),
    ];

    public string Id => "document/2";

    public bool Accepts(string relativePath, BundleRule rule) => KindOf(relativePath) is not null && !TextureImporter.IsSpriteCompanion(relativePath);

    public static string? KindOf(string relativePath)
    {
        foreach (var (ext, kind) in s_kinds)
            if (relativePath.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return kind;
        return null;
    }

    public ImportResult Import(ImportInput input)
    {
        var kind = KindOf(input.RelativePath)!;
        var typeName = kind == BundleEntryKinds.Data ? DataTypeName(input) : "";
        var references = AssetReferenceRecorder.Record(input.RelativePath, kind, input.Content);
        return new ImportResult([new ImportedEntry(input.ResourceName, kind, typeName, input.Content)], references);
    }

    private static string DataTypeName(ImportInput input)
    {
        try
        {
            using var doc = JsonDocument.Parse(input.Content, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } name)
                return name;
        }
        catch (JsonException e)
        {
            throw new ContentException($"{input.RelativePath}: not valid JSON ({e.Message})");
        }
        throw new ContentException($"{input.RelativePath}: a data asset needs \"type\" naming its type");
    }
}
