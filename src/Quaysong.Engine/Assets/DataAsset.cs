using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

/// <summary>
/// Base of typed data assets: plain data stored in a data-asset document and read with the same
/// serializer as templates. Implement <see cref="ISerializationHooks"/> to rebuild
/// derived state after reading.
/// </summary>
public abstract class DataAsset : EngineObject
{
    public static T CreateInstance<T>() where T : DataAsset => (T)CreateInstance(typeof(T));

    public static DataAsset CreateInstance(Type type)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete data-asset type.", nameof(type));
        return (DataAsset)(GeneratedAccessors.FindFactory(type) is { } make ? make() : Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Creates a data asset by type name (short or full).</summary>
    public static DataAsset CreateInstance(string typeName)
        => CreateInstance(AssetTypeRegistry.Resolve(typeName) ?? throw new ArgumentException($"Unknown data-asset type \"{typeName}\".", nameof(typeName)));
}
