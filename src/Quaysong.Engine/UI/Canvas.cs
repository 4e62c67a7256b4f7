using System.Numerics;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of a UI tree, drawn as a screen overlay. A root canvas sizes its rectangle to the
/// screen divided by its scale factor (from a <see cref="CanvasScaler"/> when there is one),
/// with the origin at the bottom left. Canvases draw in <see cref="sortingOrder"/>, equal
/// orders in the order they were enabled. A nested canvas draws inside its parent unless it
/// overrides sorting.
/// </summary>
[NeedsComponent(typeof(RectTransform))]
[OnePerObject]
public sealed class Canvas : WidgetBehaviour, IDrawSource
{
    private int _sortingOrder;
    private float _manualScale = 1f;
    private float _effectiveScale = 1f;
    private readonly CanvasWalker _walker = new();

    /// <summary>
    /// Screen-space canvases (overlay and camera) cover the screen; a world-space canvas keeps its own
    /// placement and size in the world and is drawn, over the scene, where <see cref="worldCamera"/>
    /// (else the main camera) sees it.
    /// </summary>
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a world-space canvas is seen through (and hit tested with); null: the main camera.</summary>
    public Camera? worldCamera { get; set; }

    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>A nested canvas with its own sorting order draws separately, like a root.</summary>
    public bool overrideSorting { get; set; }

    public int sortingLayerID { get; set; }

    public bool pixelPerfect { get; set; }

    private float _referencePixelsPerUnit = 100f;

    /// <summary>Sprite pixels per canvas unit at scale 1; the scaler's value when there is one.</summary>
    public float referencePixelsPerUnit
    {
        get => GetComponent<CanvasScaler>() is { enabled: true } s ? s.referencePixelsPerUnit : _referencePixelsPerUnit;
        set => _referencePixelsPerUnit = value > 0 ? value : 100f;
    }

    /// <summary>Pixels per canvas unit. Set by the canvas scaler when present; nested canvases use the root's.</summary>
    [PersistSkip]
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas._effectiveScale;
            UpdateRootPlacement();
            return _effectiveScale;
        }
        set => _manualScale = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The scale factor must be positive.");
    }

    internal float ManualScale => _manualScale;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest enabled canvas above this one, or null for a root.</summary>
    public Canvas? parentCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return c;
            return null;
        }
    }

    public bool isRootCanvas => parentCanvas is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.parentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>True for canvases that draw on their own (roots and nested ones that override sorting).</summary>
    internal bool IsRenderRoot => overrideSorting || isRootCanvas;

    /// <summary>The canvas whose draw pass contains this one.</summary>
    internal Canvas RenderRoot
    {
        get
        {
            var c = this;
            while (!c.overrideSorting && c.parentCanvas is { } p) c = p;
            return c;
        }
    }

    int IDrawSource.SortOrder => IsRenderRoot ? (isRootCanvas ? _sortingOrder : _sortingOrder) : RenderRoot._sortingOrder;

    /// <summary>The screen rectangle the canvas covers, in pixels.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    /// <summary>Raised before canvases lay out and draw, once a frame.</summary>
    public static event Action? willRenderCanvases;

    /// <summary>Places root canvases and runs pending layout now, instead of at the next draw.</summary>
    public static void ForceUpdateCanvases() => UIFrame.Prepare(force: true);

    protected internal override void OnEnable()
    {
        var list = UIRegistry.Current.Canvases;
        if (!list.Contains(this)) list.Add(this);
        RenderPipeline.Register(this);
        if (isRootCanvas) UpdateRootPlacement();
    }

    protected internal override void OnDisable()
    {
        UIRegistry.Current.Canvases.Remove(this);
        RenderPipeline.Unregister(this);
    }

    internal static void RaiseWillRender()
    {
        try { willRenderCanvases?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Sizes a root canvas to the screen; touches the transform only when something changed.</summary>
    internal void UpdateRootPlacement()
    {
        if (!isRootCanvas || transform is not RectTransform rt) return;
        if (renderMode == RenderMode.WorldSpace) { _effectiveScale = 1f; return; }
        var scaler = GetComponent<CanvasScaler>();
        var screen = new Vector2(Screen.width, Screen.height);
        float scale = scaler is not null && scaler.enabled ? scaler.ComputeScaleFactor(screen, _manualScale) : _manualScale;
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;
        _effectiveScale = scale;

        var half = new Vector2(0.5f, 0.5f);
        if (rt.anchorMin != half) rt.anchorMin = half;
        if (rt.anchorMax != half) rt.anchorMax = half;
        if (rt.pivot != half) rt.pivot = half;
        var size = screen / scale;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var s = new Vector3(scale, scale, scale);
        if (rt.localScale != s) rt.localScale = s;
        if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
        var centre = new Vector3(screen / 2, 0);
        if (rt.parent is null)
        {
            if (rt.anchoredPosition3D != centre) rt.anchoredPosition3D = centre;
        }
        else if (Vector3.DistanceSquared(rt.position, centre) > 1e-6f) rt.position = centre;
    }

    /// <summary>
    /// The matrix from the render root's space to screen pixels: its own world matrix for a screen
    /// canvas; for a world-space one the camera's view of the canvas plane, taken as flat at the
    /// canvas's centre (exact for canvases facing the camera, close for small ones seen at an angle).
    /// False when a world-space canvas has no camera or lies behind it.
    /// </summary>
    internal bool TryGetScreenMatrix(out Matrix4x4 screen)
    {
        var rt = rectTransform;
        screen = rt.localToWorldMatrix;
        var top = rootCanvas;
        if (top.renderMode != RenderMode.WorldSpace) return true;
        var cam = top.worldCamera is { } c && IsAlive(c) && c.isActiveAndEnabled ? c : Camera.FindMain();
        if (cam is null) return false;
        var world = screen;
        var centre = rt.rect.center;
        var o = Vector3.Transform(new Vector3(centre, 0), world);
        var x = Vector3.Transform(new Vector3(centre + Vector2.UnitX, 0), world);
        var y = Vector3.Transform(new Vector3(centre + Vector2.UnitY, 0), world);
        var so = cam.WorldToScreen(o);
        if (so.Z <= cam.nearClipPlane) return false;
        var sx = cam.WorldToScreen(x) - so;
        var sy = cam.WorldToScreen(y) - so;
        // local (u, v) -> screen: so + (u - cx)·sx + (v - cy)·sy, as a row-vector matrix.
        var origin = new Vector2(so.X, so.Y) - centre.X * new Vector2(sx.X, sx.Y) - centre.Y * new Vector2(sy.X, sy.Y);
        screen = new Matrix4x4(
            sx.X, sx.Y, 0, 0,
            sy.X, sy.Y, 0, 0,
            0, 0, 1, 0,
            origin.X, origin.Y, 0, 1);
        return true;
    }

    void IDrawSource.Draw(DrawList list)
    {
        if (!IsRenderRoot || !isActiveAndEnabled) return;
        UIFrame.Prepare(force: false);
        _walker.Draw(this, list);
    }

    internal void HitTest(GraphicHitTester module, Vector2 screenPoint, List<PointerHit> results)
    {
        var root = RenderRoot;
        if (root.isRootCanvas) root.UpdateRootPlacement();
        root._walker.HitTest(root, this, module, screenPoint, results);
    }
}
