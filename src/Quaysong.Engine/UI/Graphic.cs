using System.Numerics;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.UI;

/// <summary>
/// Something a canvas draws: a mesh in its rectangle with a colour, texture and material. The
/// mesh is built in local space by <see cref="OnPopulateMesh"/> only when the graphic or its
/// size changed; each frame the canvas just transforms its vertices to the screen.
/// </summary>
[NeedsComponent(typeof(RectTransform))]
public abstract class Graphic : WidgetBehaviour
{
    private static Material? s_defaultMaterial;

    private Color _color = Color.white;
    [PersistField] private Material? _material;
    private bool _hitTarget = true;
    private readonly UIMeshBuilder _mesh = new();
    private bool _meshDirty = true;
    private Rect _meshRect;
    private readonly TintFade _tint = new();
    private static WidgetVertex[] s_scratch = new WidgetVertex[64];

    /// <summary>The material used when a graphic names none (compare with it to tell custom materials apart).</summary>
    public static Material defaultGraphicMaterial
    {
        get
        {
            if (s_defaultMaterial is null || !IsAlive(s_defaultMaterial))
                s_defaultMaterial = new Material("UI/Default") { name = "Default UI Material" };
            return s_defaultMaterial;
        }
    }

    public virtual Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public virtual bool hitTarget { get => _hitTarget; set => _hitTarget = value; }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The material in use: the one set, else the default UI material. Stored as _material (null when unset).</summary>
    [PersistSkip]
    public virtual Material material
    {
        get => _material is not null && IsAlive(_material) ? _material : defaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = ReferenceEquals(value, defaultGraphicMaterial) ? null : value;
            SetMaterialDirty();
        }
    }

    [PersistSkip]
    public virtual Material materialForRendering => material;

    /// <summary>The texture drawn; null draws flat colour.</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>Draw order inside its canvas in the last frame; -1 before it was drawn.</summary>
    public int depth { get; internal set; } = -1;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return c;
            return null;
        }
    }

    /// <summary>The tint that transitions apply on top of <see cref="color"/>, as it stands now.</summary>
    public Color canvasRendererColor => _tint.Current;

    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
        SetLayoutDirty();
    }

    public virtual void SetVerticesDirty() => _meshDirty = true;
    public virtual void SetMaterialDirty() { }
    public virtual void SetLayoutDirty() { }

    /// <summary>Resizes the rectangle to the graphic's natural size (images: the sprite's).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>The rectangle the mesh fills, in local space.</summary>
    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>Fills <paramref name="vh"/> with the mesh in local space; the default is a quad of the colour.</summary>
    protected virtual void OnPopulateMesh(UIMeshBuilder vh)
    {
        var r = _meshRect;
        vh.Clear();
        vh.AddRect(r.min, r.max, Vector2.Zero, Vector2.One, color);
    }

    /// <summary>The rectangle being built for (valid inside <see cref="OnPopulateMesh"/>).</summary>
    protected Rect meshRect => _meshRect;

    /// <summary>Fades the tint towards a colour; transitions of selectables use this.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
        => _tint.Start(targetColor, duration, ignoreTimeScale, useAlpha, useRGB);

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
        => _tint.Start(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRGB: false);

    /// <summary>
    /// Whether a screen point that lies in the rectangle really hits: asks every
    /// <see cref="IHitFilter"/> on this object and above it, up to a canvas that sorts on its own.
    /// </summary>
    public virtual bool HitTest(Vector2 screenPoint)
    {
        if (!isActiveAndEnabled) return false;
        bool ignoreParentGroups = false;
        for (var t = transform; t is not null;)
        {
            bool keepGoing = true;
            foreach (var c in t.gameObject.Components)
            {
                if (c is Canvas cv && cv.enabled && cv.overrideSorting) keepGoing = false;
                if (c is not IHitFilter filter) continue;
                if (c is Behaviour b && !b.enabled) continue;
                bool valid = true;
                if (c is WidgetGroup group)
                {
                    if (!ignoreParentGroups && group.ignoreParentGroups)
                    {
                        ignoreParentGroups = true;
                        valid = filter.IsRaycastLocationValid(screenPoint);
                    }
                    else if (!ignoreParentGroups) valid = filter.IsRaycastLocationValid(screenPoint);
                }
                else valid = SafeFilter(filter, screenPoint, c);
                if (!valid) return false;
            }
            t = keepGoing ? t.parent : null;
        }
        return true;
    }

    private static bool SafeFilter(IHitFilter filter, Vector2 p, Component c)
    {
        try { return filter.IsRaycastLocationValid(p); }
        catch (Exception e) { Debug.LogException(e, c); return false; }
    }

    protected internal override void OnEnable() => SetAllDirty();

    /// <summary>The local mesh for the current rectangle, as the UI draws it (rebuilt only when something changed).</summary>
    public UIMeshBuilder CurrentMesh() => GetMesh(rectTransform.rect);

    /// <summary>The local mesh for a rectangle, rebuilt when dirty or resized.</summary>
    internal UIMeshBuilder GetMesh(in Rect rect)
    {
        if (_meshDirty || rect != _meshRect)
        {
            _meshRect = rect;
            _meshDirty = false;
            _mesh.Clear();
            try
            {
                OnPopulateMesh(_mesh);
                foreach (var c in gameObject.Components)
                    if (c is IMeshEffect m && (c is not Behaviour b || b.enabled)) m.ModifyMesh(_mesh);
            }
            catch (Exception e)
            {
                _mesh.Clear();
                Debug.LogException(e, this);
            }
        }
        return _mesh;
    }

    /// <summary>Adds the graphic to the frame: local mesh through the world matrix, tinted and faded.</summary>
    internal virtual void Emit(DrawList list, in Matrix4x4 world, in Rect rect, float groupAlpha)
    {
        var mesh = GetMesh(rect);
        var verts = mesh.Vertices;
        if (verts.Length == 0) return;
        var tint = _tint.Current;
        tint.a *= groupAlpha;
        if (tint.a <= 0f) return;
        if (s_scratch.Length < verts.Length) Array.Resize(ref s_scratch, Math.Max(verts.Length, s_scratch.Length * 2));
        var dst = s_scratch.AsSpan(0, verts.Length);
        bool plain = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f;
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            v.position = Vector2.Transform(v.position, world);
            if (!plain) v.color = Multiply(v.color, tint);
            dst[i] = v;
        }
        var mat = materialForRendering;
        list.AddTriangles(mainTexture, dst, mesh.Indices, ReferenceEquals(mat, defaultGraphicMaterial) ? null : mat);
    }

    private static Color32 Multiply(Color32 c, in Color t) => new(
        (byte)Math.Clamp((int)(c.r * t.r + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * t.g + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * t.b + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * t.a + 0.5f), 0, 255));

    /// <summary>A colour fade evaluated when read, so fading costs no per-frame callback.</summary>
    private sealed class TintFade
    {
        private Color _from = Color.white, _to = Color.white;
        private float _start, _duration;
        private bool _unscaled;

        public Color Current
        {
            get
            {
                if (_duration <= 0f) return _to;
                float now = _unscaled ? Time.unscaledTime : Time.time;
                float t = (now - _start) / _duration;
                if (t >= 1f) { _duration = 0f; return _to; }
                return Color.Lerp(_from, _to, t);
            }
        }

        public void Start(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
        {
            var current = Current;
            if (!useRGB) { target.r = current.r; target.g = current.g; target.b = current.b; }
            if (!useAlpha) target.a = current.a;
            _from = current;
            _to = target;
            _unscaled = ignoreTimeScale;
            _start = ignoreTimeScale ? Time.unscaledTime : Time.time;
            _duration = duration > 0f && current != target ? duration : 0f;
        }
    }
}

/// <summary>A graphic that masks clip; the images and texts of the UI derive from it.</summary>
public abstract class ClippableGraphic : Graphic
{
}
