using System.Collections.Concurrent;
using System.Text.Json;

namespace Quaysong.Engine.Assets.Bundles;

/// <summary>Hooks a data asset runs around (de)serialisation, e.g. to rebuild lookup maps that are not stored.</summary>
public interface IDataAssetHooks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}

/// <summary>
/// Typed data assets stored as JSON of their public fields. The entry's type name picks the type,
/// which its owner registers (<see cref="Register{T}"/>) under its short name.
/// </summary>
public static class DataAssets
{
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public static void Register<T>() where T : EngineObject, new() => s_types[typeof(T).Name] = typeof(T);

    public static Type? Find(string typeName) => s_types.TryGetValue(typeName, out var t) ? t : null;

    /// <summary>The JSON bytes of a data asset, field order as declared (so equal objects give equal bytes).</summary>
    public static byte[] Encode(EngineObject asset)
    {
        (asset as IDataAssetHooks)?.OnBeforeSerialize();
        return JsonSerializer.SerializeToUtf8Bytes(asset, asset.GetType(), s_json);
    }

    public static T? Decode<T>(byte[] json) where T : EngineObject => Decode(json, typeof(T)) as T;

    public static EngineObject? Decode(byte[] json, Type type)
    {
        var obj = JsonSerializer.Deserialize(json, type, s_json) as EngineObject;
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
