/*
 * Builds four basic meshes in code and shares them. Find parses a name into an enum value and
 * passes it to Get, which builds that mesh on first request and then serves it from a static
 * cache. The builder methods can also be called directly, and then return a new mesh that is not
 * cached. They all list triangles so that the cross product of a triangle's first two edges points
 * against its vertex normals, and a new shape must keep to that winding.
 */
using System.Numerics;

namespace Quaysong.Engine;

public enum PrimitiveShape { Plane, Cube, Quad, Sphere }

/// <summary>
/// The built-in meshes, shared and found by name ("Plane", "Cube", "Quad", "Sphere"): a 10×10
/// plane facing up, a unit cube, a unit quad facing −z (towards a camera looking along +z) and a
/// sphere of radius 0.5.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveShape, Mesh> s_cache = new();
    private static readonly object s_lock = new();

    /// <summary>
    /// Callers share the returned mesh, so editing it changes it for all who hold it. The lock
    /// covers lookup and build together, so two threads asking at once cannot build the same shape
    /// twice.
    /// </summary>
    public static Mesh Get(PrimitiveShape shape)
    {
        lock (s_lock)
        {
            // A cached mesh may have been destroyed since it was stored; it then fails the IsAlive
            // test and is rebuilt over the old entry.
            if (s_cache.TryGetValue(shape, out var m) && EngineObject.IsAlive(m)) return m;
            m = shape switch
            {
                PrimitiveShape.Plane => Plane(10f, 10),
                PrimitiveShape.Cube => Cube(),
                PrimitiveShape.Quad => Quad(),
                _ => Sphere(24, 16),
            };
            m.name = shape.ToString();
            return s_cache[shape] = m;
        }
    }

    /// <summary>
    /// Matching is case-sensitive: "Cube" gives the cube, "cube" gives null.
    /// </summary>
    public static Mesh? Find(string name) => Enum.TryParse<PrimitiveShape>(name, false, out var s) ? Get(s) : null;

    /// <summary>A square in the xz plane, facing +y, of <paramref name="size"/> with <paramref name="cells"/> cells a side.</summary>
    public static Mesh Plane(float size, int cells)
    {
        // At least one cell, because the count is a divisor below.
        cells = Math.Max(1, cells);
        // Vertices outnumber cells by one along a side: 10 cells need 11 × 11 = 121 vertices.
        int row = cells + 1;
        var v = new Vector3[row * row];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                int i = z * row + x;
                float fx = x / (float)cells, fz = z / (float)cells;
                // Centred on the origin: with size 10 and 10 cells, x runs from -5 to 5 in steps
                // of 1.
                v[i] = new Vector3((fx - 0.5f) * size, 0, (fz - 0.5f) * size);
                n[i] = Vector3.UnitY;
                uv[i] = new Vector2(fx, fz);
            }
        var t = new List<int>(cells * cells * 6);
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners of the cell: b is one step along x from a, c one step along z, d both.
                // The two triangles share the diagonal a to d.
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                t.AddRange([a, d, c, a, b, d]);
            }
        return new Mesh("Plane") { vertices = v, normals = n, uv = uv, triangles = t.ToArray() };
    }

    public static Mesh Quad()
    {
        return new Mesh("Quad")
        {
            vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            triangles = [0, 2, 1, 0, 3, 2],
        };
    }

    public static Mesh Cube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        // Each face gets four vertices of its own, 24 in all, because corners shared between faces
        // could not carry a different normal for each.
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in normals)
        {
            // Two axes across the face, chosen so (u × w) points along the normal.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // For the +x face, u is +y and w = x × y = +z, so u × w is +x again.
            var w = Vector3.Cross(normal, u);
            int b = v.Count;
            var c = normal * 0.5f;
            // The corners go round the face in order, so b and b + 2 are opposite and both
            // triangles can share that diagonal.
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f + w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f);
            for (int k = 0; k < 4; k++) n.Add(normal);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            // Counter-clockwise on screen seen from outside: with x right, y up and the view along +z
            // that is a negative winding about the outward normal.
            if (Vector3.Dot(Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]), normal) < 0) t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            else t.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        return new Mesh("Cube") { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }

    /// <summary>
    /// Both counts are divisors, so they must be at least 1.
    /// </summary>
    public static Mesh Sphere(int segments, int rings)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            // Runs from 0 at the +y pole to π at the -y pole.
            float phi = MathF.PI * r / rings;
            // The last column repeats the first one's positions with u = 1 instead of 0, so the
            // texture does not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                // A point on the unit sphere, so it serves unchanged as the normal, and halved as
                // the position.
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(p * 0.5f);
                n.Add(p);
                uv.Add(new Vector2(s / (float)segments, 1 - r / (float)rings));
            }
        }
        var t = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // At the poles a whole row falls on one point, so one triangle of each cell there
                // collapses to practically no area.
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                t.AddRange([a, d, b, a, c, d]);
            }
        var mesh = new Mesh("Sphere") { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
        return mesh;
    }
}
