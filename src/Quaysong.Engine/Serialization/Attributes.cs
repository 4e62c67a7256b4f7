namespace Quaysong.Engine;

/// <summary>Stores a non-public field (or property) in templates, scenes and data assets.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Keeps a public field or property out of templates, scenes and data assets.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializeIgnoreAttribute : Attribute;

/// <summary>
/// Hooks around the serializer: <see cref="OnBeforeSerialize"/> runs before an object is written or
/// copied, <see cref="OnAfterDeserialize"/> after all its stored fields have been read.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
