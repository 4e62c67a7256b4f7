namespace Quaysong.Engine;

/// <summary>Stores a non-public field (or property) in templates, scenes and data assets.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class PersistFieldAttribute : Attribute;

/// <summary>Keeps a public field or property out of templates, scenes and data assets.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class PersistSkipAttribute : Attribute;

/// <summary>
/// Hooks around the serializer: <see cref="OnBeforeSerialize"/> runs before an object is written or
/// copied, <see cref="OnAfterDeserialize"/> after all its stored fields have been read.
/// </summary>
public interface ISerializationHooks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
