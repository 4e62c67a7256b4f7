/*
 * Turns a sprite, a colour and a set of drawing options into a mesh, and answers layout and
 * hit-test questions from the same state. Setters that affect the mesh ignore an equal value and
 * otherwise mark it dirty; the base class then calls OnPopulateMesh when the mesh is next needed.
 * That method picks a builder by type, and ImageMesh adds the quads or the radial fan in local
 * space. Sprite reads go through activeSprite, so drawing, sizing and hit testing agree on which
 * sprite is in use.
 */
using System.Numerics;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.UI;

/// <summary>
/// Draws a sprite (or flat colour without one): stretched, nine-sliced by the sprite's
/// borders, tiled, or filled part-way (horizontally, vertically or radially) for bars and timers.
/// </summary>
public class Image : ClippableGraphic, ISizeSource, IHitFilter
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillPattern { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum HorizontalStart { Left = 0, Right = 1 }
    public enum VerticalStart { Bottom = 0, Top = 1 }
    public enum QuarterStart { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    /// <summary>
    /// The numbers run clockwise here but counter-clockwise in CircleStart, so origin 1 means left
    /// for a half fill and right for a full circle.
    /// </summary>
    public enum HalfStart { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum CircleStart { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillPattern _fillPattern = FillPattern.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _ppuMultiplier = 1f;

    /// <summary>
    /// A new sprite can change the texture and the preferred size as well as the mesh, so
    /// everything is marked dirty, not just the vertices.
    /// </summary>
    public Sprite? sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); } }

    /// <summary>Shown instead of <see cref="sprite"/> while set (sprite-swap transitions use it).</summary>
    [PersistSkip]
    public Sprite? overrideSprite { get => activeSprite; set { if (ReferenceEquals(_overrideSprite, value)) return; _overrideSprite = value; SetAllDirty(); } }

    /// <summary>
    /// A live override wins, then a live sprite. Destroyed sprites count as absent, so the image
    /// falls back to flat colour rather than using a dead object.
    /// </summary>
    private Sprite? activeSprite => _overrideSprite is not null && IsAlive(_overrideSprite) ? _overrideSprite : (_sprite is not null && IsAlive(_sprite) ? _sprite : null);

    public Type type { get => _type; set { if (_type == value) return; _type = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect == value) return; _preserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// Changing the pattern resets the origin to 0, because the same number means another side in
    /// each pattern. Set fillOrigin after this property, not before.
    /// </summary>
    public FillPattern fillPattern { get => _fillPattern; set { if (_fillPattern == value) return; _fillPattern = value; _fillOrigin = 0; SetVerticesDirty(); } }

    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (_fillAmount == v) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise == value) return; _fillClockwise = value; SetVerticesDirty(); } }

    /// <summary>Where filling starts; the meaning follows the method (<see cref="HorizontalStart"/>, <see cref="CircleStart"/>...).</summary>
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; SetVerticesDirty(); } }

    /// <summary>
    /// Held at 0.01 or more because pixelsPerUnit, which it scales, is used as a divisor.
    /// </summary>
    public float pixelsPerUnitMultiplier { get => _ppuMultiplier; set { float v = Math.Max(0.01f, value); if (_ppuMultiplier == v) return; _ppuMultiplier = v; SetVerticesDirty(); } }

    /// <summary>Pixels of sprite texture per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // A sprite of 200 pixels per unit on a canvas with a reference of 100 gives 2, so 64
            // texture pixels cover 32 canvas units. Without a sprite or a canvas, 100 stands in
            // for the missing number.
            var s = activeSprite;
            float spritePpu = s?.pixelsPerUnit ?? 100f;
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / reference * _ppuMultiplier;
        }
    }

    /// <summary>Points where the sprite's alpha is below this threshold let the pointer through; 0 turns the test off.</summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    public override Texture2D? mainTexture => activeSprite?.texture;

    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null) return;
        float ppu = pixelsPerUnit;
        var rt = rectTransform;
        // With both anchors at one point, sizeDelta is the size itself and no longer an offset
        // from the parent's size.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
    }

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        vh.Clear();
        var s = activeSprite;
        var r = meshRect;
        Color32 c = color;
        // Without a sprite the whole 0 to 1 range is used, which still gives the flat-colour quad
        // valid coordinates.
        var (uvMin, uvMax) = s is null ? (Vector2.Zero, Vector2.One) : s.UV;
        switch (_type)
        {
            // The conditions on these cases matter: a sliced image without borders, or a tiled one
            // without a sprite, falls through to the default and is drawn as one stretched quad.
            case Type.Sliced when s is not null && hasBorder:
                ImageMesh.Sliced(vh, r, s, pixelsPerUnit, c, _fillCenter, tiled: false);
                break;
            case Type.Tiled when s is not null:
                ImageMesh.Sliced(vh, r, s, pixelsPerUnit, c, _fillCenter, tiled: true);
                break;
            case Type.Filled:
                if (_preserveAspect && s is not null) r = ImageMesh.PreserveAspect(r, s, rectTransform.pivot);
                ImageMesh.Filled(vh, r, uvMin, uvMax, c, _fillPattern, _fillAmount, _fillOrigin, _fillClockwise);
                break;
            default:
                if (_preserveAspect && s is not null) r = ImageMesh.PreserveAspect(r, s, rectTransform.pivot);
                vh.AddRect(r.min, r.max, uvMin, uvMax, c);
                break;
        }
    }

    // ---- layout --------------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    /// <summary>
    /// Sliced and tiled images ask only for their left and right borders, the least width at which
    /// those are not squeezed, since the middle can take any size. Other types ask for the sprite's
    /// full width.
    /// </summary>
    public virtual float preferredWidth => activeSprite is { } s ? (_type is Type.Sliced or Type.Tiled ? (s.border.X + s.border.Z) / pixelsPerUnit : s.rect.width / pixelsPerUnit) : 0;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => 0;
    /// <summary>
    /// The same rule as for the width, with the bottom and top borders.
    /// </summary>
    public virtual float preferredHeight => activeSprite is { } s ? (_type is Type.Sliced or Type.Tiled ? (s.border.Y + s.border.W) / pixelsPerUnit : s.rect.height / pixelsPerUnit) : 0;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    // ---- hit test --------------------------------------------------------------------------

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        // A threshold of 0 or less accepts every point without reading the texture, and one above
        // 1 rejects every point because no alpha can reach it.
        if (alphaHitTestMinimumThreshold <= 0f) return true;
        if (alphaHitTestMinimumThreshold > 1f) return false;
        var s = activeSprite;
        if (s is null) return true;
        if (!RectGeometry.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, out var local)) return false;
        var r = rectTransform.rect;
        // The picture may cover only part of the rectangle, so the point is measured against the
        // same reduced area that the mesh uses.
        if (_preserveAspect && _type is Type.Simple or Type.Filled) r = ImageMesh.PreserveAspect(r, s, rectTransform.pivot);
        if (r.width <= 0 || r.height <= 0) return false;
        float u = (local.X - r.x) / r.width, v = (local.Y - r.y) / r.height;
        var tex = s.texture;
        // Clamping and scaling by width - 1 keep the index inside the sprite's own area of the
        // texture. For a sprite at x 32 with width 64, u = 0.5 reads pixel 63 and u = 1 reads 95,
        // the last one.
        int px = (int)MathF.Floor(s.rect.x + Math.Clamp(u, 0f, 1f) * (s.rect.width - 1));
        int py = (int)MathF.Floor(s.rect.y + Math.Clamp(v, 0f, 1f) * (s.rect.height - 1));
        return tex.GetPixel(px, py).a >= alphaHitTestMinimumThreshold;
    }
}

/// <summary>Mesh builders of the image types, all in local space.</summary>
internal static class ImageMesh
{
    /// <summary>
    /// Upper target for the number of tiles in one image; Tile enlarges its tiles when the count
    /// would exceed it.
    /// </summary>
    private const int MaxTiles = 10_000;

    /// <summary>
    /// Shrinks one side of the rectangle to the sprite's ratio and shares the freed space by the
    /// pivot. A square sprite in a 200 by 100 rectangle becomes 100 wide, and with a pivot of 0.5
    /// it moves right by 50. Zero heights return the rectangle unchanged, avoiding a division by
    /// zero.
    /// </summary>
    public static Rect PreserveAspect(Rect r, Sprite s, Vector2 pivot)
    {
        if (s.rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        if (spriteRatio > rectRatio)
        {
            float old = r.height;
            r.height = r.width / spriteRatio;
            r.y += (old - r.height) * pivot.Y;
        }
        else
        {
            float old = r.width;
            r.width = r.height * spriteRatio;
            r.x += (old - r.width) * pivot.X;
        }
        return r;
    }

    /// <summary>Nine slices from the sprite's borders; the centre stretched or tiled at native size.</summary>
    public static void Sliced(UIMeshBuilder vh, Rect r, Sprite s, float ppu, Color32 c, bool fillCenter, bool tiled)
    {
        var tex = s.texture;
        var border = s.border; // left, bottom, right, top in sprite pixels
        var (uvMin, uvMax) = s.UV;
        // Texture coordinates take the border in texture pixels, while positions further down take
        // it in canvas units, hence the separate division by ppu.
        var uvInnerMin = new Vector2(uvMin.X + border.X / tex.width, uvMin.Y + border.Y / tex.height);
        var uvInnerMax = new Vector2(uvMax.X - border.Z / tex.width, uvMax.Y - border.W / tex.height);
        var b = border / ppu;
        // Borders shrink together when the rectangle is smaller than they are.
        float bw = b.X + b.Z, bh = b.Y + b.W;
        // Borders of 20 and 20 in a width of 30 are scaled by 0.75 to 15 each. They then meet
        // exactly instead of overlapping, and the empty middle column is skipped.
        if (bw > r.width && bw > 0) { float k = r.width / bw; b.X *= k; b.Z *= k; }
        if (bh > r.height && bh > 0) { float k = r.height / bh; b.Y *= k; b.W *= k; }

        float x0 = r.xMin, x1 = r.xMin + b.X, x2 = r.xMax - b.Z, x3 = r.xMax;
        float y0 = r.yMin, y1 = r.yMin + b.Y, y2 = r.yMax - b.W, y3 = r.yMax;
        // Four cut lines per axis, for positions and texture coordinates alike: column i lies
        // between entries i and i + 1, so the loops visit nine cells.
        Span<float> xs = [x0, x1, x2, x3];
        Span<float> ys = [y0, y1, y2, y3];
        Span<float> us = [uvMin.X, uvInnerMin.X, uvInnerMax.X, uvMax.X];
        Span<float> vs = [uvMin.Y, uvInnerMin.Y, uvInnerMax.Y, uvMax.Y];
        for (int ix = 0; ix < 3; ix++)
        for (int iy = 0; iy < 3; iy++)
        {
            if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
            bool centre = ix == 1 && iy == 1;
            if (centre && !fillCenter) continue;
            if (centre && tiled)
            {
                // Only the centre cell repeats; the edges stay stretched. A tile is the sprite
                // without its borders, in canvas units.
                float tileW = (s.rect.width - border.X - border.Z) / ppu;
                float tileH = (s.rect.height - border.Y - border.W) / ppu;
                Tile(vh, Rect.MinMaxRect(x1, y1, x2, y2), tileW, tileH, uvInnerMin, uvInnerMax, c);
                continue;
            }
            vh.AddRect(new Vector2(xs[ix], ys[iy]), new Vector2(xs[ix + 1], ys[iy + 1]),
                new Vector2(us[ix], vs[iy]), new Vector2(us[ix + 1], vs[iy + 1]), c);
        }
    }

    private static void Tile(UIMeshBuilder vh, Rect area, float tileW, float tileH, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        // Borders that use up the whole sprite leave a tile with no size. It then takes the area's
        // size, which also keeps the loops below from stepping by zero.
        if (tileW <= 0) tileW = area.width;
        if (tileH <= 0) tileH = area.height;
        if (tileW <= 0 || tileH <= 0) return;
        // Very small tiles on a large area would make a huge mesh; grow them instead.
        double count = Math.Ceiling(area.width / tileW) * Math.Ceiling(area.height / tileH);
        if (count > MaxTiles)
        {
            // Both sides grow by the square root of the excess: 40,000 tiles give a factor of 2,
            // which brings the count down to about 10,000.
            float k = MathF.Sqrt((float)(count / MaxTiles));
            tileW *= k;
            tileH *= k;
        }
        // The small margin stops rounding errors from adding a sliver of a tile at the far edge.
        for (float y = area.yMin; y < area.yMax - 1e-4f; y += tileH)
        {
            float y1 = MathF.Min(y + tileH, area.yMax);
            // The last row is cut, not squeezed: if 4 units remain for a tile of 10, only the
            // first 40 percent of its texture height is used.
            float vMax = uvMin.Y + (uvMax.Y - uvMin.Y) * ((y1 - y) / tileH);
            for (float x = area.xMin; x < area.xMax - 1e-4f; x += tileW)
            {
                float x1 = MathF.Min(x + tileW, area.xMax);
                float uMax = uvMin.X + (uvMax.X - uvMin.X) * ((x1 - x) / tileW);
                vh.AddRect(new Vector2(x, y), new Vector2(x1, y1), uvMin, new Vector2(uMax, vMax), c);
            }
        }
    }

    public static void Filled(UIMeshBuilder vh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c,
        Image.FillPattern method, float amount, int origin, bool clockwise)
    {
        // Nothing is added, so the mesh stays empty and the graphic is not drawn.
        if (amount <= 0f) return;
        switch (method)
        {
            case Image.FillPattern.Horizontal:
            {
                // Position and texture shrink by the same share, so the picture is uncovered
                // rather than squashed. At 0.25, a width of 200 draws 50 units with a quarter of
                // the texture, on the side given by the origin.
                float w = r.width * amount, du = (uvMax.X - uvMin.X) * amount;
                if (origin == (int)Image.HorizontalStart.Right)
                    vh.AddRect(new Vector2(r.xMax - w, r.yMin), r.max, new Vector2(uvMax.X - du, uvMin.Y), uvMax, c);
                else
                    vh.AddRect(r.min, new Vector2(r.xMin + w, r.yMax), uvMin, new Vector2(uvMin.X + du, uvMax.Y), c);
                return;
            }
            case Image.FillPattern.Vertical:
            {
                float h = r.height * amount, dv = (uvMax.Y - uvMin.Y) * amount;
                if (origin == (int)Image.VerticalStart.Top)
                    vh.AddRect(new Vector2(r.xMin, r.yMax - h), r.max, new Vector2(uvMin.X, uvMax.Y - dv), uvMax, c);
                else
                    vh.AddRect(r.min, new Vector2(r.xMax, r.yMin + h), uvMin, new Vector2(uvMax.X, uvMin.Y + dv), c);
                return;
            }
        }
        // A full radial fill covers the whole rectangle whatever its origin, so one quad replaces
        // the fan.
        if (amount >= 1f)
        {
            vh.AddRect(r.min, r.max, uvMin, uvMax, c);
            return;
        }
        // Radial fills: a fan from the centre over the part of the rectangle the sweep covers.
        Vector2 centre;
        // In degrees, counter-clockwise from the right, as the sine and cosine in RadialFan
        // expect.
        float start, total;
        switch (method)
        {
            // The centre is a corner and the start is one of its two edges, chosen so that the
            // sweep runs into the rectangle. From the bottom left, clockwise goes from 90 down to
            // 0 and counter-clockwise from 0 up to 90. Masking with 3 wraps any origin into 0 to
            // 3.
            case Image.FillPattern.Radial90:
                (centre, start) = (origin & 3) switch
                {
                    (int)Image.QuarterStart.TopLeft => (new Vector2(r.xMin, r.yMax), clockwise ? 0f : 270f),
                    (int)Image.QuarterStart.TopRight => (new Vector2(r.xMax, r.yMax), clockwise ? 270f : 180f),
                    (int)Image.QuarterStart.BottomRight => (new Vector2(r.xMax, r.yMin), clockwise ? 180f : 90f),
                    _ => (new Vector2(r.xMin, r.yMin), clockwise ? 90f : 0f),
                };
                total = 90f;
                break;
            // The centre is the middle of a side and the sweep crosses the half-turn facing
            // inwards: from the bottom, clockwise runs from 180 through 90 to 0.
            case Image.FillPattern.Radial180:
                (centre, start) = (origin & 3) switch
                {
                    (int)Image.HalfStart.Left => (new Vector2(r.xMin, r.center.Y), clockwise ? 90f : 270f),
                    (int)Image.HalfStart.Top => (new Vector2(r.center.X, r.yMax), clockwise ? 0f : 180f),
                    (int)Image.HalfStart.Right => (new Vector2(r.xMax, r.center.Y), clockwise ? 270f : 90f),
                    _ => (new Vector2(r.center.X, r.yMin), clockwise ? 180f : 0f),
                };
                total = 180f;
                break;
            default:
                centre = r.center;
                start = (origin & 3) switch
                {
                    (int)Image.CircleStart.Right => 0f,
                    (int)Image.CircleStart.Top => 90f,
                    (int)Image.CircleStart.Left => 180f,
                    _ => 270f,
                };
                total = 360f;
                break;
        }
        // Clockwise sweeps are negative. A full circle from the bottom starts at 270, so a
        // clockwise amount of 0.25 sweeps -90 and ends at 180, on the left.
        float sweep = total * amount * (clockwise ? -1f : 1f);
        RadialFan(vh, r, centre, start * MathF.PI / 180f, sweep * MathF.PI / 180f, uvMin, uvMax, c);
    }

    /// <summary>
    /// Builds triangles around the centre with rim points at the start, at each corner passed and
    /// at the end. Without the corner points, a triangle spanning a corner would cut it off. The
    /// sweep must not be zero, which the amount check in Filled ensures.
    /// </summary>
    private static void RadialFan(UIMeshBuilder vh, Rect r, Vector2 centre, float start, float sweep, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        // Room for the start, four corners and the end, held as angular distances from the start
        // in the direction of the sweep.
        Span<float> offsets = stackalloc float[6];
        int n = 0;
        offsets[n++] = 0f;
        float dir = MathF.Sign(sweep), span = MathF.Abs(sweep);
        Span<Vector2> corners = [r.min, new Vector2(r.xMin, r.yMax), r.max, new Vector2(r.xMax, r.yMin)];
        foreach (var corner in corners)
        {
            var d = corner - centre;
            // A corner that is itself the centre, as in a quarter fill, has no direction and needs
            // no rim point.
            if (d.LengthSquared() < 1e-8f) continue;
            // Wrapped into one positive turn, so corners compare with the span in either
            // direction. From the top clockwise at 0.25 on a square, the top right corner is 45
            // degrees along a span of 90 and is kept, giving two triangles.
            float off = (MathF.Atan2(d.Y, d.X) - start) * dir;
            off %= MathF.Tau;
            if (off < 0) off += MathF.Tau;
            if (off > 1e-5f && off < span - 1e-5f) offsets[n++] = off;
        }
        offsets[n++] = span;
        // Just the corners need sorting: the start at 0 and the end at the full span already hold
        // the first and last places.
        offsets[1..(n - 1)].Sort();

        // The builder may already hold vertices, so indices count from here: rim point i is
        // centreIndex + i + 1, and each triangle joins the centre to the previous and current rim
        // points.
        int centreIndex = vh.currentVertCount;
        vh.AddVert(centre, c, UV(centre));
        for (int i = 0; i < n; i++)
        {
            float a = start + offsets[i] * dir;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * RayLength(r, centre, a);
            vh.AddVert(p, c, UV(p));
            if (i > 0) vh.AddTriangle(centreIndex, centreIndex + i, centreIndex + i + 1);
        }

        // Maps a local point to the sprite's texture area by its share of the rectangle; the tiny
        // minimum keeps an empty rectangle from dividing by zero.
        Vector2 UV(Vector2 p) => uvMin + (p - r.min) / new Vector2(MathF.Max(r.width, 1e-6f), MathF.Max(r.height, 1e-6f)) * (uvMax - uvMin);
    }

    /// <summary>
    /// Distance from a point to the rectangle's edge along an angle: the nearer of the vertical and
    /// horizontal sides the ray heads for. From the centre of a 200 by 100 rectangle, angle 0 gives
    /// 100 and 45 degrees about 70.7. A ray nearly parallel to a side gets infinity for it, so the
    /// other side decides.
    /// </summary>
    private static float RayLength(Rect r, Vector2 from, float angle)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float tx = dx > 1e-6f ? (r.xMax - from.X) / dx : dx < -1e-6f ? (r.xMin - from.X) / dx : float.PositiveInfinity;
        float ty = dy > 1e-6f ? (r.yMax - from.Y) / dy : dy < -1e-6f ? (r.yMin - from.Y) / dy : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        // A start on the edge can give a slightly negative distance through rounding, which is
        // raised to 0 so the point stays at the centre.
        return float.IsFinite(t) ? MathF.Max(t, 0f) : 0f;
    }
}
