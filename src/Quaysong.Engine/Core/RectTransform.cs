/*
 * Stores a rectangle as anchors, pivot, anchored position and size delta, and derives its size and
 * local position when they are read. Both use the parent's rect, which in turn climbs to its own
 * parent, so a change higher up shows at the next read. Under a parent that is not a RectTransform
 * the anchors have no effect: the size is the size delta and the position is the anchored
 * position. Property setters end in TouchTree after changing the fields.
 */
using System.Numerics;

namespace Quaysong.Engine;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (fractions of the
/// parent), a pivot (fraction of itself), an anchored position and a size delta. Its local position
/// follows from the layout, so parent resizes move it without anyone updating it.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; TouchTree(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; TouchTree(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; TouchTree(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; TouchTree(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; TouchTree(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); _z = value.Z; TouchTree(); }
    }

    /// <summary>
    /// Offset of the lower-left corner from the lower anchor point. The setter reads offsetMax
    /// before changing anything, so the opposite corner stays put: with size 100, pivot 0.5 and
    /// position 0, setting -80 gives size 130 and position -15, and offsetMax is still 50.
    /// </summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = offsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            TouchTree();
        }
    }

    /// <summary>
    /// Mirror of offsetMin for the upper-right corner; here the lower-left corner is held while
    /// size and position change.
    /// </summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = offsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
            TouchTree();
        }
    }

    private Rect ParentRect => parent is RectTransform p ? p.rect : new Rect(0, 0, 0, 0);

    /// <summary>The rectangle in this transform's own space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            // The pivot is the origin, so a width of 100 with pivot 0.25 runs from -25 to 75.
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size
    {
        get
        {
            if (parent is not RectTransform) return _sizeDelta;
            var p = ParentRect;
            // The anchors claim a share of the parent and the size delta is added to it: anchors 0
            // to 1 in a parent 800 wide with a delta of -20 give 780. Equal anchors leave just the
            // delta.
            var span = new Vector2(p.width, p.height) * (_anchorMax - _anchorMin);
            return span + _sizeDelta;
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            if (parent is not RectTransform) return new Vector3(_anchoredPosition, _z);
            var p = ParentRect;
            var min = new Vector2(p.x, p.y) + new Vector2(p.width, p.height) * _anchorMin;
            var max = new Vector2(p.x, p.y) + new Vector2(p.width, p.height) * _anchorMax;
            // The pivot picks a point between the anchors. In a parent running from -400 to 400,
            // anchors 0 and 0.5 lie at -400 and 0, pivot 0.5 gives -200, and an anchored position
            // of 10 gives -190.
            var reference = Vector2.Lerp(min, max, _pivot);
            return new Vector3(reference + _anchoredPosition, _z);
        }
        set
        {
            // Moving shifts the anchored position by the difference; anchors and size stay as they
            // are.
            var current = localPosition;
            _anchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
            _z = value.Z;
            TouchTree();
        }
    }

    /// <summary>
    /// Same shift as the localPosition setter but without TouchTree, so the caller must see to
    /// that.
    /// </summary>
    private protected override void SetLocalPositionRaw(Vector3 p)
    {
        var current = localPosition;
        _anchoredPosition += new Vector2(p.X - current.X, p.Y - current.Y);
        _z = p.Z;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = parent is RectTransform ? new Vector2(ParentRect.width, ParentRect.height) : Vector2.Zero;
        int i = (int)axis;
        // Takes the anchors' share off the wanted size: for 300 in a parent 800 wide with anchors
        // 0 to 1, the delta becomes -500.
        float span = (i == 0 ? parentSize.X : parentSize.Y) * ((i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y));
        if (i == 0) _sizeDelta.X = size - span; else _sizeDelta.Y = size - span;
        TouchTree();
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool fromMax = edge is Edge.Right or Edge.Top;
        float anchor = fromMax ? 1f : 0f;
        // Both anchors on this axis collapse onto the chosen edge, and the other axis is
        // untouched. Right edge, inset 10, size 200 and pivot 0.5 give position -110, which puts
        // the right side at -10 from the parent's edge.
        if (horizontal) { _anchorMin.X = _anchorMax.X = anchor; _sizeDelta.X = size; _anchoredPosition.X = fromMax ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { _anchorMin.Y = _anchorMax.Y = anchor; _sizeDelta.Y = size; _anchoredPosition.Y = fromMax ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        TouchTree();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Need an array of four corners.", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>
    /// Same corner order as GetWorldCorners, relative to the pivot; the array must hold at least
    /// four entries.
    /// </summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    internal override void CopyFrom(Transform other)
    {
        // Holds the other transform's local position, despite the variable's name.
        var world = other.localPosition;
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition; _sizeDelta = r._sizeDelta; _z = r._z;
        }
        else
        {
            // A plain transform has no layout to copy, so its position becomes the anchored
            // position, while anchors, pivot and size delta keep the values they had here.
            _anchoredPosition = new Vector2(world.X, world.Y);
            _z = world.Z;
        }
    }
}
