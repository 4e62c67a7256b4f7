/*
 * Connects value glides to the engine objects they animate. A shortcut hands one of the shared
 * accessors to a value glide together with the target object; the start value comes through Read
 * when the first pass begins, and interpolated values go out through Write. Accessors hold no
 * target, so it arrives with each call as a plain object and is cast there. The compiler checks
 * the value type but not the target's class, so whoever pairs an accessor with an object must
 * match them.
 */
using System.Numerics;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Tweening;

/// <summary>Reads and writes one property of a target, so a glide of that property needs no closure.</summary>
internal interface IGlideProperty<T>
{
    /// <summary>
    /// A target of the wrong class compiles but throws InvalidCastException here, on first use, not
    /// where the glide is created.
    /// </summary>
    T Read(object target);
    /// <summary>
    /// Implementations pass the value on unclamped, and the Lerp methods don't clamp either: from 0
    /// to 1 at t = 1.1 writes 1.1. An exception thrown here during a frame's tick makes GlideRunner
    /// log it and end that glide.
    /// </summary>
    void Write(object target, T value);
}

/// <summary>The built-in properties glides drive. Each is one shared, stateless instance.</summary>
internal static class GlideProperties
{
    /// <summary>
    /// All glides of a property share its instance, so per-glide state must not be added to these
    /// classes.
    /// </summary>
    public static readonly IGlideProperty<Vector3> Position = new PositionProperty();
    public static readonly IGlideProperty<Vector3> LocalPosition = new LocalPositionProperty();
    public static readonly IGlideProperty<Vector3> LocalScale = new LocalScaleProperty();
    public static readonly IGlideProperty<Vector3> EulerAngles = new EulerAnglesProperty();
    public static readonly IGlideProperty<Vector3> LocalEulerAngles = new LocalEulerAnglesProperty();
    /// <summary>
    /// Carries x and y only; a glide that must also drive z needs AnchoredPosition3D.
    /// </summary>
    public static readonly IGlideProperty<Vector2> AnchoredPosition = new AnchoredPositionProperty();
    public static readonly IGlideProperty<Vector3> AnchoredPosition3D = new AnchoredPosition3DProperty();
    public static readonly IGlideProperty<Vector2> SizeDelta = new SizeDeltaProperty();
    public static readonly IGlideProperty<Color> GraphicColor = new GraphicColorProperty();
    public static readonly IGlideProperty<float> GraphicAlpha = new GraphicAlphaProperty();
    /// <summary>
    /// The target is the material itself, so killing by a component that displays it does not match
    /// these glides.
    /// </summary>
    public static readonly IGlideProperty<Color> MaterialColor = new MaterialColorProperty();
    public static readonly IGlideProperty<float> MaterialAlpha = new MaterialAlphaProperty();
    public static readonly IGlideProperty<float> FillAmount = new FillAmountProperty();
    public static readonly IGlideProperty<float> GroupAlpha = new GroupAlphaProperty();

    private sealed class PositionProperty : IGlideProperty<Vector3>
    {
        public Vector3 Read(object t) => ((Transform)t).position;
        public void Write(object t, Vector3 v) => ((Transform)t).position = v;
    }

    private sealed class LocalPositionProperty : IGlideProperty<Vector3>
    {
        public Vector3 Read(object t) => ((Transform)t).localPosition;
        public void Write(object t, Vector3 v) => ((Transform)t).localPosition = v;
    }

    private sealed class LocalScaleProperty : IGlideProperty<Vector3>
    {
        public Vector3 Read(object t) => ((Transform)t).localScale;
        public void Write(object t, Vector3 v) => ((Transform)t).localScale = v;
    }

    /// <summary>
    /// The three angles are interpolated as separate numbers, with no wrap at 360: from 350 to 10,
    /// halfway is 350 + (10 - 350) * 0.5 = 180, the long way round. RotationGlide takes a
    /// RotationPath for turns where the direction matters.
    /// </summary>
    private sealed class EulerAnglesProperty : IGlideProperty<Vector3>
    {
        public Vector3 Read(object t) => ((Transform)t).eulerAngles;
        public void Write(object t, Vector3 v) => ((Transform)t).eulerAngles = v;
    }

    private sealed class LocalEulerAnglesProperty : IGlideProperty<Vector3>
    {
        public Vector3 Read(object t) => ((Transform)t).localEulerAngles;
        public void Write(object t, Vector3 v) => ((Transform)t).localEulerAngles = v;
    }

    private sealed class AnchoredPositionProperty : IGlideProperty<Vector2>
    {
        public Vector2 Read(object t) => ((RectTransform)t).anchoredPosition;
        public void Write(object t, Vector2 v) => ((RectTransform)t).anchoredPosition = v;
    }

    private sealed class AnchoredPosition3DProperty : IGlideProperty<Vector3>
    {
        public Vector3 Read(object t) => ((RectTransform)t).anchoredPosition3D;
        public void Write(object t, Vector3 v) => ((RectTransform)t).anchoredPosition3D = v;
    }

    private sealed class SizeDeltaProperty : IGlideProperty<Vector2>
    {
        public Vector2 Read(object t) => ((RectTransform)t).sizeDelta;
        public void Write(object t, Vector2 v) => ((RectTransform)t).sizeDelta = v;
    }

    private sealed class GraphicColorProperty : IGlideProperty<Color>
    {
        public Color Read(object t) => ((Graphic)t).color;
        public void Write(object t, Color v) => ((Graphic)t).color = v;
    }

    private sealed class GraphicAlphaProperty : IGlideProperty<float>
    {
        public float Read(object t) => ((Graphic)t).color.a;
        public void Write(object t, float v)
        {
            // Red, green and blue are read afresh on each write, so changes other code makes to
            // them during the fade survive. With v = 0.25, (1, 0.5, 0, 1) becomes (1, 0.5, 0,
            // 0.25). A colour glide on the same graphic writes alpha too, so the two would
            // overwrite each other's alpha.
            var g = (Graphic)t;
            var c = g.color;
            c.a = v;
            g.color = c;
        }
    }

    private sealed class MaterialColorProperty : IGlideProperty<Color>
    {
        public Color Read(object t) => ((Material)t).color;
        public void Write(object t, Color v) => ((Material)t).color = v;
    }

    private sealed class MaterialAlphaProperty : IGlideProperty<float>
    {
        public float Read(object t) => ((Material)t).color.a;
        public void Write(object t, float v)
        {
            // Same read, replace and write back as for graphics: only alpha comes from the glide.
            var m = (Material)t;
            var c = m.color;
            c.a = v;
            m.color = c;
        }
    }

    /// <summary>
    /// Needs an Image; another Graphic fails the cast.
    /// </summary>
    private sealed class FillAmountProperty : IGlideProperty<float>
    {
        public float Read(object t) => ((Image)t).fillAmount;
        public void Write(object t, float v) => ((Image)t).fillAmount = v;
    }

    private sealed class GroupAlphaProperty : IGlideProperty<float>
    {
        public float Read(object t) => ((WidgetGroup)t).alpha;
        public void Write(object t, float v) => ((WidgetGroup)t).alpha = v;
    }
}
