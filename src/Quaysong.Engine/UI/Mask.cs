using System.Numerics;
using Quaysong.Engine.Interaction;

namespace Quaysong.Engine.UI;

/// <summary>
/// Clips everything below to this object's rectangle (its screen bounds), both for drawing and
/// for the pointer. The object's own graphic is drawn unless <see cref="showMaskGraphic"/> is off.
/// </summary>
[NeedsComponent(typeof(RectTransform))]
[OnePerObject]
public sealed class Mask : WidgetBehaviour, IHitFilter
{
    public bool showMaskGraphic { get; set; } = true;

    public RectTransform rectTransform => (RectTransform)transform;

    public Graphic? graphic => GetComponent<Graphic>();

    public bool MaskEnabled() => IsActive() && graphic is not null;

    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        !isActiveAndEnabled || RectGeometry.RectangleContainsScreenPoint(rectTransform, screenPoint);
}

/// <summary>Clips everything below to this object's rectangle without needing a graphic.</summary>
[NeedsComponent(typeof(RectTransform))]
[OnePerObject]
public sealed class RectClip : WidgetBehaviour, IHitFilter
{
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clip rectangle in screen pixels as it stands now.</summary>
    public Rect canvasRect => RectGeometry.ScreenBounds(rectTransform);

    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        !isActiveAndEnabled || RectGeometry.RectangleContainsScreenPoint(rectTransform, screenPoint);
}
