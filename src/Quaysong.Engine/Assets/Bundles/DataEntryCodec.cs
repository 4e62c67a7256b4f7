using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quaysong.Engine.Assets.Bundles;

/// <summary>Hooks a data asset runs around (de)serialisation, e.g. to rebuild lookup maps that are not stored.</summary>
public interface IDataAssetHooks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}

/// <summary>
/// Typed data assets as data documents: {"kind": "data", "version": 1, "type": name, "fields": {...}}
/// with the type's public fields. The type name picks the type, which its owner registers
/// (<see cref="Register{T}"/>) under its short name.
/// </summary>
public static class DataAssets
{
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        IgnoreReadOnlyProperties = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Register<T>() where T : EngineObject, new() => s_types[typeof(T).Name] = typeof(T);

    public static Type? Find(string typeName) => s_types.TryGetValue(typeName, out var t) ? t : null;

    /// <summary>The document of a data asset, fields in declaration order (so equal objects give equal bytes).</summary>
    public static byte[] Encode(EngineObject asset)
    {
        (asset as IDataAssetHooks)?.OnBeforeSerialize();
        var fields = JsonSerializer.SerializeToNode(asset, asset.GetType(), s_json) as JsonObject ?? new JsonObject();
        fields.Remove("name");
        var doc = new JsonObject
        {
            ["kind"] = "data",
            ["version"] = 1,
            ["type"] = asset.GetType().Name,
            ["fields"] = fields,
        };
        return JsonSerializer.SerializeToUtf8Bytes(doc, s_json);
    }

    /// <summary>The "type" of a data document, or null when the bytes are not one.</summary>
    public static string? TypeNameOf(ReadOnlySpan<byte> document)
    {
        try
        {
            var reader = new Utf8JsonReader(document, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    public static T? Decode<T>(byte[] document) where T : EngineObject => Decode(document, typeof(T)) as T;

    public static EngineObject? Decode(byte[] document, Type type)
    {
        var root = JsonNode.Parse(document, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new InvalidDataException("a data asset must be a JSON object");
        if (root["kind"] is JsonValue kind && kind.GetValue<string>() != "data") throw new InvalidDataException("the document is not a data asset");
        var fields = root["fields"] ?? new JsonObject();
        var obj = fields.Deserialize(type, s_json) as EngineObject;
        (obj as IDataAssetHooks)?.OnAfterDeserialize();
        return obj;
    }
}

internal sealed class DataEntryCodec : IBundleEntryCodec
{
    public static readonly DataEntryCodec Instance = new();

    public Type? AssetType(string typeName) => DataAssets.Find(typeName);

    public bool DecodesOffMainThread => true;

    public EngineObject? Decode(byte[] bytes, string name, string typeName, IBundleAssetResolver resolver)
    {
        var type = DataAssets.Find(typeName) ?? throw new InvalidDataException($"Unknown data asset type \"{typeName}\".");
        return DataAssets.Decode(bytes, type);
    }
}
