/*
 * Maps points between the screen and UI rectangles on the footing that world X and Y are screen
 * pixels, so no camera is involved. The hit test goes through the local-space conversion, which
 * undoes the rectangle's whole transform and so copes with scale and with rotation in the screen
 * plane. FlipLayoutOnAxis stands apart: it mirrors pivot, anchors and position, calling itself for
 * children.
 */
using System.Numerics;

namespace Quaysong.Engine.UI;

/// <summary>Conversions between screen pixels (origin bottom-left) and UI rectangles.</summary>
public static class RectGeometry
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local)) return false;
        var r = rect.rect;
        // All four edges count as inside, so a point on a shared border hits both neighbours.
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>The screen point in the rectangle's local space (origin at its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        // A zero scale leaves the matrix without an inverse; the caller then gets false and a zero
        // point, and the hit test misses.
        if (!Matrix4x4.Invert(rect.localToWorldMatrix, out var inv))
        {
            localPoint = default;
            return false;
        }
        localPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint, rect.position.Z);
        return true;
    }

    /// <summary>The screen rectangle covering a UI rectangle.</summary>
    public static Rect ScreenBounds(RectTransform rect) => CanvasWalker.ScreenBounds(rect.localToWorldMatrix, rect.rect);

    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);

    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        // Children are flipped with keepPositioning false, so that flag spares only the rectangle
        // first passed in.
        if (recursive)
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i) is RectTransform child) FlipLayoutOnAxis(child, axis, false, true);
        var pivot = rect.pivot;
        var ap = rect.anchoredPosition;
        var aMin = rect.anchorMin;
        var aMax = rect.anchorMax;
        if (axis == 0)
        {
            // Each anchor becomes its complement and the two swap, which keeps min below max: 0.1
            // and 0.4 become 0.6 and 0.9.
            pivot.X = 1 - pivot.X;
            if (!keepPositioning) ap.X = -ap.X;
            (aMin.X, aMax.X) = (1 - aMax.X, 1 - aMin.X);
        }
        else
        {
            pivot.Y = 1 - pivot.Y;
            if (!keepPositioning) ap.Y = -ap.Y;
            (aMin.Y, aMax.Y) = (1 - aMax.Y, 1 - aMin.Y);
        }
        rect.pivot = pivot;
        rect.anchoredPosition = ap;
        rect.anchorMin = aMin;
        rect.anchorMax = aMax;
    }
}
