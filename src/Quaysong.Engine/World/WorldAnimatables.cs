using Quaysong.Engine.Animation;

namespace Quaysong.Engine.Rendering;

/// <summary>
/// What clips animate on renderers: a sprite renderer's sprite, colour and flips, and a
/// renderer's material colour and a few common material floats, written through the renderer's
/// property block so the shared material stays untouched. Particle-system floats (start size,
/// speed, rate) are public properties and found without registration.
/// </summary>
internal static class WorldAnimatables
{
    /// <summary>Material floats clips may animate as "material.NAME".</summary>
    public static readonly string[] MaterialFloats = ["_Intensity", "_Speed", "_Alpha", "_Cutoff", "_ShadowStrength"];

    [ThreadStatic] private static PropertyBlock? t_block;

    public static void Register()
    {
        AnimatableProperties.RegisterAsset<SpriteRenderer, Sprite>("sprite", (r, s) => r.sprite = s);
        AnimatableProperties.RegisterColor<SpriteRenderer>("color", r => r.color, (r, c) => r.color = c);
        AnimatableProperties.RegisterFlag<SpriteRenderer>("flipX", r => r.flipX, (r, on) => r.flipX = on);
        AnimatableProperties.RegisterFlag<SpriteRenderer>("flipY", r => r.flipY, (r, on) => r.flipY = on);
        AnimatableProperties.RegisterColor<Renderer>("material._Color", ReadColor, WriteColor);
        foreach (var name in MaterialFloats)
            AnimatableProperties.RegisterFloat<Renderer>("material." + name, r => ReadFloat(r, name), (r, v) => WriteFloat(r, name, v));
    }

    private static Color ReadColor(Renderer r) =>
        r.Block is { } b && b.HasProperty("_Color") ? b.GetColor("_Color") : r.DrawMaterial.GetColor("_Color");

    private static void WriteColor(Renderer r, Color c) => Edit(r, b => b.SetColor("_Color", c));

    private static float ReadFloat(Renderer r, string name) =>
        r.Block is { } b && b.HasProperty(name) ? b.GetFloat(name) : r.DrawMaterial.GetFloat(name);

    private static void WriteFloat(Renderer r, string name, float v) => Edit(r, b => b.SetFloat(name, v));

    private static void Edit(Renderer r, Action<PropertyBlock> change)
    {
        var block = t_block ??= new PropertyBlock();
        r.GetBlock(block);
        change(block);
        r.SetBlock(block);
    }
}
