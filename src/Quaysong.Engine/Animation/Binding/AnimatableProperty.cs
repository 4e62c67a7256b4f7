namespace Quaysong.Engine.Animation;

/// <summary>What kind of value an animatable property takes.</summary>
public enum AnimatableKind
{
    /// <summary>A number; blended between states and layers.</summary>
    Float = 0,
    /// <summary>On or off (keys below 0.5 are off); taken from the heaviest state, not blended.</summary>
    Flag = 1,
    /// <summary>An asset reference such as a sprite; taken from the heaviest state, not blended.</summary>
    Asset = 2,
}

/// <summary>
/// One property a clip can drive, registered by the owner of its component type in
/// <see cref="AnimatableProperties"/>: its kind and typed access to it on a target (the
/// component, or the scene object for <see cref="AnimatableProperties.ObjectTypeName"/>).
/// </summary>
public abstract class AnimatableProperty
{
    private protected AnimatableProperty(Type targetType, string path, AnimatableKind kind, Type? assetType)
    {
        TargetType = targetType;
        Path = path;
        Kind = kind;
        AssetType = assetType;
    }

    public Type TargetType { get; }
    public string Path { get; }
    public AnimatableKind Kind { get; }

    /// <summary>For asset properties, the asset type the keys name (e.g. a sprite).</summary>
    public Type? AssetType { get; }

    public virtual float ReadFloat(object target) => 0f;
    public virtual void WriteFloat(object target, float value) { }
    public virtual void WriteAsset(object target, EngineObject? value) { }
}

internal sealed class FloatProperty<T>(string path, Func<T, float> read, Action<T, float> write, AnimatableKind kind)
    : AnimatableProperty(typeof(T), path, kind, null) where T : class
{
    public override float ReadFloat(object target) => read((T)target);
    public override void WriteFloat(object target, float value) => write((T)target, value);
}

internal sealed class AssetProperty<T, TAsset>(string path, Action<T, TAsset?> write)
    : AnimatableProperty(typeof(T), path, AnimatableKind.Asset, typeof(TAsset)) where T : class where TAsset : EngineObject
{
    public override void WriteAsset(object target, EngineObject? value) => write((T)target, value as TAsset);
}
