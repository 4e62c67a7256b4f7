using System.Numerics;

namespace Quaysong.Engine;

/// <summary>
/// A polygon in its object's xy plane (points in local units, plus <see cref="offset"/>) with
/// point and polygon overlap tests in world space (the point is brought into the object's plane).
/// </summary>
public sealed class PolygonCollider2D : Component
{
    [PersistField] private List<Vector2> _points = [new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)];

    public Vector2 offset { get; set; }

    [PersistSkip]
    public Vector2[] points
    {
        get => _points.ToArray();
        set => _points = value is null ? [] : [.. value];
    }

    public int pointCount => _points.Count;

    /// <summary>The polygon's points in its own plane (offset applied).</summary>
    public IEnumerable<Vector2> LocalPolygon => _points.Select(p => p + offset);

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPoints()
    {
        var m = transform.localToWorldMatrix;
        return _points.Select(p => Vector3.Transform(new Vector3(p + offset, 0), m)).ToArray();
    }

    /// <summary>True when the world point (projected onto the object's plane) lies inside the polygon (even-odd rule).</summary>
    public bool Contains(Vector2 worldPoint) => Contains(new Vector3(worldPoint, transform.position.Z));

    public bool Contains(Vector3 worldPoint)
    {
        var local = Vector3.Transform(worldPoint, transform.worldToLocalMatrix);
        return Contains(_points, offset, new Vector2(local.X, local.Y));
    }

    /// <summary>True when the two polygons (in the world xy plane) cross or one holds the other.</summary>
    public bool Overlaps(PolygonCollider2D other)
    {
        var a = WorldPoints().Select(p => new Vector2(p.X, p.Y)).ToList();
        var b = other.WorldPoints().Select(p => new Vector2(p.X, p.Y)).ToList();
        if (a.Count < 3 || b.Count < 3) return false;
        for (int i = 0; i < a.Count; i++)
            for (int j = 0; j < b.Count; j++)
                if (SegmentsCross(a[i], a[(i + 1) % a.Count], b[j], b[(j + 1) % b.Count])) return true;
        return Contains(a, Vector2.Zero, b[0]) || Contains(b, Vector2.Zero, a[0]);
    }

    public static bool Contains(IReadOnlyList<Vector2> poly, Vector2 offset, Vector2 p)
    {
        if (poly.Count < 3) return false;
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var pi = poly[i] + offset;
            var pj = poly[j] + offset;
            if ((pi.Y > p.Y) != (pj.Y > p.Y) && p.X < (pj.X - pi.X) * (p.Y - pi.Y) / (pj.Y - pi.Y) + pi.X)
                inside = !inside;
        }
        return inside;
    }

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        float d1 = Cross(q1, q2, p1), d2 = Cross(q1, q2, p2), d3 = Cross(p1, p2, q1), d4 = Cross(p1, p2, q2);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }
}
