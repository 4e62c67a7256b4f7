/*
 * Draws a canvas tree and finds the graphics under a screen point. Draw and HitTest both start
 * from the render root's screen matrix and go down through the children, with Place deriving each
 * child's matrix and rectangle from its parent's. DrawSelf opens clips that its caller closes once
 * the subtree and any post-children drawing are done; RaySelf answers instead whether the point
 * may enter the subtree. The two walks must keep the same skipping and counting rules, or hits
 * would stop following what is drawn. They share one depth counter, so they must not overlap on
 * one instance.
 */
using System.Numerics;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.UI;

/// <summary>Something drawn after a node's children (a caret over its text).</summary>
internal interface IPostChildrenDraw
{
    /// <summary>
    /// Gets the node's own matrix and rectangle, and runs while the node's clips are still open. It
    /// is called at a group alpha of 0 too, unlike Graphic.Emit.
    /// </summary>
    void DrawAfterChildren(DrawList list, in Matrix4x4 world, in Rect rect, float groupAlpha);
}

/// <summary>
/// Walks a canvas tree once, top-down, carrying each node's world matrix and rectangle, so no
/// node recomputes its ancestors. Drawing and hit testing use the same walk: tree order is draw
/// order, masks clip their subtree, nested canvases that sort on their own are skipped.
/// </summary>
internal sealed class CanvasWalker
{
    /// <summary>
    /// Next number in draw order; both walks restart it at 0.
    /// </summary>
    private int _depth;

    // HitTest state
    private Vector2 _point;
    /// <summary>
    /// The references below are set for one HitTest call and are null outside it.
    /// </summary>
    private List<PointerHit>? _results;
    private GraphicHitTester? _module;
    /// <summary>
    /// The owner is the canvas whose hits are wanted; the root is where the walk starts and
    /// supplies the sorting values of each hit. They differ when the owner is nested.
    /// </summary>
    private Canvas? _owner;
    private Canvas? _root;

    public void Draw(Canvas root, DrawList list)
    {
        _depth = 0;
        var rt = root.rectTransform;
        if (!root.TryGetScreenMatrix(out var world)) return;
        float alpha = DrawSelf(rt, world, rt.rect, 1f, list, out int clips);
        DrawChildrenOf(rt, world, rt.rect, alpha, list);
        PostDraw(rt, world, rt.rect, alpha, list);
        // Pops exactly what DrawSelf pushed, and after PostDraw, so a caret is clipped like the
        // children.
        for (int i = 0; i < clips; i++) list.PopClip();
    }

    /// <summary>Draws a node's graphic and opens its clips; returns the group alpha for its subtree.</summary>
    private float DrawSelf(Transform t, in Matrix4x4 world, in Rect rect, float alpha, DrawList list, out int clips)
    {
        clips = 0;
        var comps = t.gameObject.Components;
        bool maskHidesGraphic = false;
        // Groups and masks are read in a pass of their own, so their position among the components
        // doesn't matter to the graphics drawn next.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case WidgetGroup g when g.enabled:
                    // A 0.5 group under an inherited 0.5 gives 0.25, or 0.5 when it ignores its
                    // parents.
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case Mask m when m.enabled && !m.showMaskGraphic:
                    maskHidesGraphic = true;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.enabled && !maskHidesGraphic)
            {
                // Numbered even when fully transparent, because RaySelf counts such graphics as
                // well.
                g.depth = _depth++;
                if (alpha > 0f) g.Emit(list, world, rect, alpha);
            }
        }
        // Clips open after the node's own graphics are emitted, so they limit the subtree and not
        // the node itself. An object with both a Mask and a RectClip pushes two, hence the count.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Mask { enabled: true } or RectClip { enabled: true })
            {
                list.PushClip(ScreenBounds(world, rect));
                clips++;
            }
        }
        return alpha;
    }

    private void DrawChildrenOf(Transform parent, in Matrix4x4 parentWorld, in Rect parentRect, float alpha, DrawList list)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.gameObject;
            // Checking activeSelf is enough, since the walk never goes below an inactive child.
            if (!go.activeSelf || child.IsDestroyed) continue;
            if (SkipForDraw(go)) continue;
            Place(child, parentWorld, parentRect, parent is RectTransform, out var world, out var rect);
            float a = DrawSelf(child, world, rect, alpha, list, out int clips);
            // Children are visited even at alpha 0, because a group below may ignore its parents
            // and be visible.
            if (child.Children.Count > 0) DrawChildrenOf(child, world, rect, a, list);
            PostDraw(child, world, rect, a, list);
            for (int k = 0; k < clips; k++) list.PopClip();
        }
    }

    private static void PostDraw(Transform t, in Matrix4x4 world, in Rect rect, float alpha, DrawList list)
    {
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPostChildrenDraw p && comps[i] is Behaviour { enabled: true })
            {
                // Caught for each component, so one that throws neither stops the rest of the walk
                // nor leaves the caller's clips unpopped.
                try { p.DrawAfterChildren(list, world, rect, alpha); }
                catch (Exception e) { Debug.LogException(e, comps[i]); }
            }
    }

    /// <summary>A nested canvas that sorts on its own draws itself; a disabled one hides its subtree.</summary>
    private static bool SkipForDraw(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c) return !c.enabled || c.overrideSorting;
        return false;
    }

    /// <summary>World matrix and local rectangle of a child, from its parent's (the same rules as RectTransform).</summary>
    internal static void Place(Transform t, in Matrix4x4 parentWorld, in Rect parentRect, bool parentIsRect, out Matrix4x4 world, out Rect rect)
    {
        Vector3 localPos;
        if (t is RectTransform rt)
        {
            var pivot = rt.pivot;
            var aMin = rt.anchorMin;
            var aMax = rt.anchorMax;
            var ap = rt.anchoredPosition3D;
            Vector2 size;
            if (parentIsRect)
            {
                var pSize = new Vector2(parentRect.width, parentRect.height);
                // With anchors 0 to 1 in an 800 × 600 parent, a sizeDelta of (-20, -20) gives 780
                // × 580. With equal anchors the first term is zero and sizeDelta is the size.
                size = pSize * (aMax - aMin) + rt.sizeDelta;
                var pMin = new Vector2(parentRect.x, parentRect.y);
                // The anchored position is measured from the point lying at the pivot's fraction
                // between the two anchors.
                var reference = pMin + pSize * Vector2.Lerp(aMin, aMax, pivot);
                localPos = new Vector3(reference.X + ap.X, reference.Y + ap.Y, ap.Z);
            }
            else
            {
                // Without a parent rectangle the anchors have nothing to refer to, so they are
                // ignored.
                size = rt.sizeDelta;
                localPos = ap;
            }
            // The rectangle is relative to the pivot, which is the local origin: 780 × 580 with a
            // centred pivot starts at (-390, -290).
            rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
        else
        {
            localPos = t.localPosition;
            rect = default;
        }
        var rot = t.localRotation;
        var scale = t.localScale;
        Matrix4x4 local;
        if (rot.IsIdentity)
        {
            // Same result as scale, rotation and translation combined, without the matrix
            // products.
            local = new Matrix4x4(
                scale.X, 0, 0, 0,
                0, scale.Y, 0, 0,
                0, 0, scale.Z, 0,
                localPos.X, localPos.Y, localPos.Z, 1);
        }
        else
        {
            local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot);
            local.Translation = localPos;
        }
        // Vectors are rows here, so the local matrix goes on the left to apply before the
        // parent's.
        world = local * parentWorld;
    }

    /// <summary>The axis-aligned screen rectangle covering a local rectangle.</summary>
    internal static Rect ScreenBounds(in Matrix4x4 world, in Rect rect)
    {
        // All four corners are needed, as rotation can make any of them the extreme. A 100 × 100
        // square turned 45 degrees covers about 141 × 141.
        var a = Vector2.Transform(new Vector2(rect.xMin, rect.yMin), world);
        var b = Vector2.Transform(new Vector2(rect.xMin, rect.yMax), world);
        var c = Vector2.Transform(new Vector2(rect.xMax, rect.yMax), world);
        var d = Vector2.Transform(new Vector2(rect.xMax, rect.yMin), world);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    internal static bool ContainsScreenPoint(in Matrix4x4 world, in Rect rect, Vector2 point)
    {
        // A scale of 0 on any axis, Z included, leaves no inverse. Such a node can't be hit, and a
        // mask on it shuts out its whole subtree.
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var local = Vector2.Transform(point, inv);
        return local.X >= rect.xMin && local.X <= rect.xMax && local.Y >= rect.yMin && local.Y <= rect.yMax;
    }

    // ---- hit test ---------------------------------------------------------------------------

    /// <summary>Collects the graphics of <paramref name="owner"/> under a point, walking its render root in draw order.</summary>
    public void HitTest(Canvas renderRoot, Canvas owner, GraphicHitTester module, Vector2 point, List<PointerHit> results)
    {
        _depth = 0;
        _point = point;
        _results = results;
        _module = module;
        _owner = owner;
        _root = renderRoot;
        try
        {
            var rt = renderRoot.rectTransform;
            if (!renderRoot.TryGetScreenMatrix(out var world)) return;
            // For a nested owner the walk still starts at the render root, to pick up the
            // matrices, masks and depth numbers above it; collecting begins when RayChildren
            // reaches the owner.
            bool collect = ReferenceEquals(owner, renderRoot);
            if (RaySelf(rt, world, rt.rect, collect))
                RayChildren(rt, world, rt.rect, collect);
        }
        finally
        {
            // Cleared even if a graphic's HitTest throws, so the walker doesn't hold on to the
            // caller's list and module.
            _results = null;
            _module = null;
            _owner = null;
            _root = null;
        }
    }

    /// <summary>Tests this node's graphics; false when a mask excludes the point from its subtree.</summary>
    private bool RaySelf(Transform t, in Matrix4x4 world, in Rect rect, bool collect)
    {
        var comps = t.gameObject.Components;
        bool maskHidesGraphic = false;
        bool clipsOut = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Mask m when m.enabled:
                    if (!m.showMaskGraphic) maskHidesGraphic = true;
                    if (!ContainsScreenPoint(world, rect, _point)) clipsOut = true;
                    break;
                case RectClip r when r.enabled:
                    if (!ContainsScreenPoint(world, rect, _point)) clipsOut = true;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled || maskHidesGraphic) continue;
            // Counted before the filters, so graphics that aren't collected still use a number:
            // after three root graphics, a nested owner's first gets 3. Subtrees shut out by a
            // mask use none, so this can be lower than the depth DrawSelf stored, but it still
            // rises in draw order.
            int depth = _depth++;
            if (!collect || !g.hitTarget) continue;
            // The rectangle test comes first, so the graphic's own test runs only for points
            // inside it.
            if (!ContainsScreenPoint(world, rect, _point)) continue;
            if (!g.HitTest(_point)) continue;
            // The index is the count before adding, so it matches the hit's place in the list even
            // if the list already had entries.
            _results!.Add(new PointerHit
            {
                gameObject = g.gameObject,
                module = _module,
                distance = 0,
                index = _results.Count,
                depth = depth,
                sortingLayer = _root!.sortingLayerID,
                sortingOrder = _root.sortingOrder,
                screenPosition = _point,
                worldPosition = new Vector3(_point, 0),
            });
        }
        return !clipsOut;
    }

    private void RayChildren(Transform parent, in Matrix4x4 parentWorld, in Rect parentRect, bool collect)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.gameObject;
            if (!go.activeSelf || child.IsDestroyed) continue;
            // A nested canvas that is neither the owner nor has an enabled hit tester inherits
            // this, so its graphics count as the surrounding canvas's.
            bool childCollect = collect;
            var comps = go.Components;
            bool skip = false;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Canvas c) continue;
                // Must agree with SkipForDraw, so that what this walk passes over is what the draw
                // pass leaves out.
                if (!c.enabled || c.overrideSorting) { skip = true; break; }
                // A nested canvas with its own hit tester answers for its subtree.
                if (ReferenceEquals(c, _owner)) childCollect = true;
                else if (go.GetComponent<GraphicHitTester>() is { enabled: true }) childCollect = false;
            }
            if (skip) continue;
            Place(child, parentWorld, parentRect, parent is RectTransform, out var world, out var rect);
            // Descends even when not collecting, since the owner may be further down.
            if (RaySelf(child, world, rect, childCollect) && child.Children.Count > 0)
                RayChildren(child, world, rect, childCollect);
        }
    }
}
