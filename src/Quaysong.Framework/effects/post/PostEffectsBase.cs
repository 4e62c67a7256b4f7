using Quaysong.Engine;
using Quaysong.Engine.Rendering;

/// <summary>
/// A camera post-process: on the camera's object, each frame the camera's image goes through
/// <see cref="shader"/>'s material (the image as its "_MainTex") before it reaches the target.
/// Effects stack in the order of their components. Subclasses set their material's values in
/// <see cref="UpdateMaterial"/>.
/// </summary>
public abstract class PostEffectsBase : ScriptBehaviour, IImageEffect
{
    public Shader? shader;

    private Material? _material;

    /// <summary>False once the shader is found missing (logged once); the effect then passes the image through untouched.</summary>
    public bool isAvailable { get; private set; } = true;

    /// <summary>The shader used when none is set.</summary>
    protected abstract string DefaultShaderName { get; }

    protected abstract void UpdateMaterial(Material material);

    /// <summary>The effect's material, made from the shader on first use.</summary>
    public Material? EffectMaterial()
    {
        if (_material is not null && IsAlive(_material)) return _material;
        if (!isAvailable) return null;
        var s = shader ?? Shader.Find(DefaultShaderName);
        if (s is null || !s.HasSource)
        {
            isAvailable = false;
            Debug.LogError($"{GetType().Name} on \"{name}\": shader \"{s?.name ?? DefaultShaderName}\" is not available; the effect is off.");
            return null;
        }
        _material = new Material(s) { name = GetType().Name };
        return _material;
    }

    Material? IImageEffect.ImageEffectMaterial
    {
        get
        {
            var m = EffectMaterial();
            if (m is not null) UpdateMaterial(m);
            return m;
        }
    }

    protected override void OnDestroy()
    {
        if (_material is not null) DestroyImmediate(_material);
        _material = null;
    }
}

/// <summary>Turns the camera's image towards grey by <see cref="intensity"/> (0: untouched, 1: fully grey).</summary>
public sealed class GreyScaleEffect : PostEffectsBase
{
    public float intensity = 1f;

    protected override string DefaultShaderName => "Hidden/GreyScale";

    protected override void UpdateMaterial(Material material) => material.SetFloat("_Intensity", Math.Clamp(intensity, 0f, 1f));
}
