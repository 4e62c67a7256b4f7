using System.Numerics;
using Quaysong.Engine.EventSystems;

namespace Quaysong.Engine.UI;

/// <summary>
/// Clips everything below to this object's rectangle (its screen bounds), both for drawing and
/// for the pointer. The object's own graphic is drawn unless <see cref="showMaskGraphic"/> is off.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter
{
    public bool showMaskGraphic { get; set; } = true;

    public RectTransform rectTransform => (RectTransform)transform;

    public Graphic? graphic => GetComponent<Graphic>();

    public bool MaskEnabled() => IsActive() && graphic is not null;

    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint);
}

/// <summary>Clips everything below to this object's rectangle without needing a graphic.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clip rectangle in screen pixels as it stands now.</summary>
    public Rect canvasRect => RectTransformUtility.ScreenBounds(rectTransform);

    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint);
}
