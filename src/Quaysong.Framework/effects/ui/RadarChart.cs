using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;

/// <summary>
/// A filled radar chart: one weight per axis, the first axis pointing up and the rest following
/// counter-clockwise; weight 1 reaches half the smaller side of the rectangle. Touches hit only
/// inside the polygon (its outline included).
/// </summary>
public class RadarChart : ClippableGraphic, IHitFilter
{
    // Weights past this many half-sizes are drawn at it: a huge value never makes a huge mesh.
    public const float MaxWeight = 16f;

    public List<float> m_Weights { get; set; } = new();

    public List<float> Weights => m_Weights;

    public int EdgeCount => m_Weights?.Count ?? 0;

    public void SetEdges(float[]? edges)
    {
        m_Weights = edges is null ? new List<float>() : new List<float>(edges);
        SetVerticesDirty();
    }

    /// <summary>The polygon point of axis <paramref name="i"/> in local space; NaN and negative weights sit at the centre.</summary>
    private Vector2 AxisPoint(int i, int n, float radius)
    {
        float w = m_Weights[i];
        w = float.IsNaN(w) || w < 0f ? 0f : Math.Min(w, MaxWeight);
        double angle = (i * (360.0 / n) + 90.0) * Math.PI / 180.0;
        return new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * (radius * w);
    }

    private float Radius()
    {
        var r = rectTransform.rect;
        return Math.Min(r.width, r.height) / 2f;
    }

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        int n = EdgeCount;
        if (n < 3)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        float radius = Math.Min(meshRect.width, meshRect.height) / 2f;
        Color32 c = color;
        for (int i = 0; i < n; i++)
        {
            vh.AddVert(Vector2.Zero, c, new Vector2(0, 0));
            vh.AddVert(AxisPoint((i + 1) % n, n, radius), c, new Vector2(0, 1));
            vh.AddVert(AxisPoint(i, n, radius), c, new Vector2(1, 0));
            vh.AddTriangle(3 * i, 3 * i + 1, 3 * i + 2);
        }
    }

    /// <summary>True inside one of the chart's triangles (centre, next axis point, axis point); edges count as inside.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!hitTarget) return false;
        if (!RectGeometry.ScreenPointToLocalPointInRectangle(rectTransform, sp, out var p)) return false;
        int n = EdgeCount;
        float radius = Radius();
        for (int i = 0; i < n; i++)
        {
            var a = Vector2.Zero;
            var b = AxisPoint((i + 1) % n, n, radius);
            var c = AxisPoint(i, n, radius);
            if (InTriangle(a, b, c, p)) return true;
        }
        return false;
    }

    bool IHitFilter.IsRaycastLocationValid(Vector2 screenPoint) => IsRaycastLocationValid(screenPoint, null);

    internal static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        Vector2 e = c - a, f = b - a, g = p - a;
        float ee = Vector2.Dot(e, e), ef = Vector2.Dot(e, f), eg = Vector2.Dot(e, g);
        float ff = Vector2.Dot(f, f), fg = Vector2.Dot(f, g);
        float det = ee * ff - ef * ef;
        if (det == 0f) return false; // a flat triangle covers no area
        float k = 1f / det;
        float u = (ff * eg - ef * fg) * k;
        float v = (ee * fg - ef * eg) * k;
        const float edge = 1e-5f; // points on the outline are inside despite rounding
        return u >= -edge && v >= -edge && u + v <= 1f + edge;
    }
}
