using System.Numerics;
using Quaysong.Engine.Interaction;

namespace Quaysong.Engine.UI;

/// <summary>
/// Keeps a picture's shape while it fills its parent: centred, scaled until both sides reach the
/// parent's (the overflow is cut by the window), never stretched. The shape is
/// <see cref="aspectRatio"/>, or the sprite's of the object's image when that is 0.
/// </summary>
[NeedsComponent(typeof(RectTransform))]
public sealed class CoverFitter : WidgetBehaviour
{
    /// <summary>Width over height; 0 takes the image's sprite.</summary>
    public float aspectRatio { get; set; }

    protected internal override void OnEnable() => Fit();

    protected internal override void LateUpdate() => Fit();

    /// <summary>The aspect in use: the set one, else the sprite's, else 0 (nothing to keep).</summary>
    public float EffectiveAspect()
    {
        if (aspectRatio > 0 && float.IsFinite(aspectRatio)) return aspectRatio;
        var sprite = GetComponent<Image>()?.sprite;
        if (sprite is null) return 0;
        var r = sprite.rect;
        return r.width > 0 && r.height > 0 ? r.width / r.height : 0;
    }

    public void Fit()
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        float aspect = EffectiveAspect();
        var size = parent.rect;
        if (aspect <= 0 || size.width <= 0 || size.height <= 0) return;
        float w = size.width, h = size.width / aspect;
        if (h < size.height) (w, h) = (size.height * aspect, size.height);
        var centre = new Vector2(0.5f, 0.5f);
        if (rt.anchorMin != centre) rt.anchorMin = centre;
        if (rt.anchorMax != centre) rt.anchorMax = centre;
        if (rt.anchoredPosition != Vector2.Zero) rt.anchoredPosition = Vector2.Zero;
        var target = new Vector2(w, h);
        if (rt.sizeDelta != target) rt.sizeDelta = target;
    }
}
