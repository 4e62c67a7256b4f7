using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

/// <summary>
/// Base of typed data assets: plain data stored in a data-asset document and read with the same
/// serializer as templates. Implement <see cref="ISerializationCallbackReceiver"/> to rebuild
/// derived state after reading.
/// </summary>
public abstract class ScriptableObject : EngineObject
{
    public static T CreateInstance<T>() where T : ScriptableObject => (T)CreateInstance(typeof(T));

    public static ScriptableObject CreateInstance(Type type)
    {
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete data-asset type.", nameof(type));
        return (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
    }

    /// <summary>Creates a data asset by type name (short or full).</summary>
    public static ScriptableObject CreateInstance(string typeName)
        => CreateInstance(AssetTypeRegistry.Resolve(typeName) ?? throw new ArgumentException($"Unknown data-asset type \"{typeName}\".", nameof(typeName)));
}
