using System.Text.Json;
using System.Text.Json.Nodes;
using Quaysong.Engine.Assets.Bundles;

namespace Quaysong.Framework.Assets.Content;

/// <summary>
/// Object templates ("*.template.json"): stored as written. Every JSON object of the form
/// <c>{"asset": "name"}</c> (optionally with "type") inside is a reference to another resource,
/// which the build resolves and turns into bundle dependencies.
/// </summary>
public sealed class TemplateImporter : IAssetImporter
{
    public const string ReferenceKey = "asset";

    public string Id => "template/1";

    public bool Accepts(string relativePath, BundleRule rule) => AssetImporters.HasExtension(relativePath, ".template.json", ".prefab.json");

    public ImportResult Import(ImportInput input)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(input.Content, documentOptions: JsonReading.Options); }
        catch (JsonException e) { throw new ContentException($"{input.RelativePath}: not valid JSON ({e.Message})"); }
        var references = new SortedSet<string>(StringComparer.Ordinal);
        Collect(root, references);
        return new ImportResult([new ImportedEntry(input.ResourceName, BundleEntryKinds.Template, "", input.Content)], references.ToArray());
    }

    private static void Collect(JsonNode? node, SortedSet<string> into)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    if (key == ReferenceKey && value is JsonValue v && v.TryGetValue(out string? name) && !string.IsNullOrEmpty(name)) into.Add(name);
                    else Collect(value, into);
                }
                break;
            case JsonArray array:
                foreach (var item in array) Collect(item, into);
                break;
        }
    }
}

/// <summary>
/// Typed data assets ("*.asset.json"): a data document {"kind": "data", "type": name, "fields": {...}}
/// naming its type by short name (e.g. "StringArrayConfig"). Stored as written.
/// </summary>
public sealed class DataAssetImporter : IAssetImporter
{
    public string Id => "data/1";

    public bool Accepts(string relativePath, BundleRule rule) => AssetImporters.HasExtension(relativePath, ".asset.json");

    public ImportResult Import(ImportInput input)
    {
        JsonObject? obj;
        try { obj = JsonNode.Parse(input.Content, documentOptions: JsonReading.Options) as JsonObject; }
        catch (JsonException e) { throw new ContentException($"{input.RelativePath}: not valid JSON ({e.Message})"); }
        if (obj is null) throw new ContentException($"{input.RelativePath}: a data asset must be a JSON object");
        if (obj["kind"] is JsonValue k && (!k.TryGetValue(out string? kind) || kind != "data"))
            throw new ContentException($"{input.RelativePath}: a data asset document has \"kind\": \"data\"");
        if (obj["type"] is not JsonValue typeValue || !typeValue.TryGetValue(out string? typeName) || string.IsNullOrWhiteSpace(typeName))
            throw new ContentException($"{input.RelativePath}: a data asset needs \"type\" naming its type");
        return new ImportResult([new ImportedEntry(input.ResourceName, BundleEntryKinds.Data, typeName, input.Content)], []);
    }
}

internal static class JsonReading
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
}
