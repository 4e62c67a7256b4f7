using System.Numerics;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Tweening;

/// <summary>
/// Glides of the engine's own properties. Each is bound to its object (kill-by-target matches it;
/// destroying it ends the glide quietly) and reads its start value when its first pass begins.
/// </summary>
public static class GlideShortcuts
{
    public static Glide GlidePosition(this Transform transform, Vector3 end, float duration)
        => ValueGlide<Vector3, Vector3Math>.Of(GlideProperties.Position, transform, end, duration);

    /// <summary>Moves by <paramref name="offset"/> in world space from where the transform stands when the glide begins.</summary>
    public static Glide GlidePositionBy(this Transform transform, Vector3 offset, float duration)
        => ValueGlide<Vector3, Vector3Math>.Of(GlideProperties.Position, transform, offset, duration).MakeRelative();

    public static Glide GlideLocalPosition(this Transform transform, Vector3 end, float duration)
        => ValueGlide<Vector3, Vector3Math>.Of(GlideProperties.LocalPosition, transform, end, duration);

    /// <summary>Moves by <paramref name="offset"/> from where the transform stands when the glide begins.</summary>
    public static Glide GlideLocalPositionBy(this Transform transform, Vector3 offset, float duration)
        => ValueGlide<Vector3, Vector3Math>.Of(GlideProperties.LocalPosition, transform, offset, duration).MakeRelative();

    public static Glide GlideScale(this Transform transform, Vector3 end, float duration)
        => ValueGlide<Vector3, Vector3Math>.Of(GlideProperties.LocalScale, transform, end, duration);

    /// <summary>The world Euler angles as three numbers.</summary>
    public static Glide GlideEulerAngles(this Transform transform, Vector3 end, float duration)
        => ValueGlide<Vector3, Vector3Math>.Of(GlideProperties.EulerAngles, transform, end, duration);

    /// <summary>The local Euler angles as three numbers.</summary>
    public static Glide GlideLocalEulerAngles(this Transform transform, Vector3 end, float duration)
        => ValueGlide<Vector3, Vector3Math>.Of(GlideProperties.LocalEulerAngles, transform, end, duration);

    public static Glide GlideRotation(this Transform transform, Vector3 angles, float duration, RotationPath path = RotationPath.Shortest)
        => RotationGlide.Of(transform, angles, duration, path, local: false);

    public static Glide GlideLocalRotation(this Transform transform, Vector3 angles, float duration, RotationPath path = RotationPath.Shortest)
        => RotationGlide.Of(transform, angles, duration, path, local: true);

    public static Glide GlideAnchoredPosition(this RectTransform rect, Vector2 end, float duration)
        => ValueGlide<Vector2, Vector2Math>.Of(GlideProperties.AnchoredPosition, rect, end, duration);

    public static Glide GlideAnchoredPosition3D(this RectTransform rect, Vector3 end, float duration)
        => ValueGlide<Vector3, Vector3Math>.Of(GlideProperties.AnchoredPosition3D, rect, end, duration);

    public static Glide GlideSizeDelta(this RectTransform rect, Vector2 end, float duration)
        => ValueGlide<Vector2, Vector2Math>.Of(GlideProperties.SizeDelta, rect, end, duration);

    /// <summary>Shakes the anchored position by up to <paramref name="strength"/> units and returns it to where it was; linear unless eased otherwise.</summary>
    public static Glide ShakeAnchoredPosition(this RectTransform rect, float duration, float strength = 100f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => ShakeGlide.Of(rect, duration, new Vector2(strength, strength), vibrato, randomness, snapping, fadeOut);

    public static Glide ShakeAnchoredPosition(this RectTransform rect, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => ShakeGlide.Of(rect, duration, strength, vibrato, randomness, snapping, fadeOut);

    public static Glide GlideColor(this Graphic graphic, Color end, float duration)
        => ValueGlide<Color, ColorMath>.Of(GlideProperties.GraphicColor, graphic, end, duration);

    public static Glide GlideAlpha(this Graphic graphic, float end, float duration)
        => ValueGlide<float, FloatMath>.Of(GlideProperties.GraphicAlpha, graphic, end, duration);

    public static Glide GlideFillAmount(this Image image, float end, float duration)
        => ValueGlide<float, FloatMath>.Of(GlideProperties.FillAmount, image, end, duration);

    public static Glide GlideAlpha(this WidgetGroup group, float end, float duration)
        => ValueGlide<float, FloatMath>.Of(GlideProperties.GroupAlpha, group, end, duration);

    /// <summary>The material's main colour ("_Color").</summary>
    public static Glide GlideColor(this Material material, Color end, float duration)
        => ValueGlide<Color, ColorMath>.Of(GlideProperties.MaterialColor, material, end, duration);

    public static Glide GlideAlpha(this Material material, float end, float duration)
        => ValueGlide<float, FloatMath>.Of(GlideProperties.MaterialAlpha, material, end, duration);

    /// <summary>Kills the running glides whose target is <paramref name="target"/>; the number killed.</summary>
    public static int KillGlides(this Component target, bool finish = false) => Glides.KillAllOf(target, finish);

    public static int KillGlides(this Material target, bool finish = false) => Glides.KillAllOf(target, finish);
}
