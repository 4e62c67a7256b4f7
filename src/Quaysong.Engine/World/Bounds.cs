using System.Numerics;

namespace Quaysong.Engine;

/// <summary>An axis-aligned box in world (or local) space: a centre and half-sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public static Bounds New(Vector3 center, Vector3 size) => new(center, size);

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 lo, Vector3 hi)
    {
        extents = (hi - lo) * 0.5f;
        center = lo + extents;
    }

    /// <summary>Grows the box to hold the point.</summary>
    public void Enclose(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows the box to hold another box.</summary>
    public void Enclose(Bounds other)
    {
        Enclose(other.min);
        Enclose(other.max);
    }

    /// <summary>Grows every side by <paramref name="amount"/>/2 (the size by <paramref name="amount"/>).</summary>
    public void Grow(float amount) => extents += new Vector3(amount * 0.5f);
    public void Grow(Vector3 amount) => extents += amount * 0.5f;

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public readonly bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    /// <summary>The eight corners: x varies fastest, then y, then z.</summary>
    public readonly Vector3 Corner(int i) =>
        new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);

    /// <summary>The box around this one after a transform (the eight corners transformed).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var first = Vector3.Transform(Corner(0), m);
        var lo = first;
        var hi = first;
        for (int i = 1; i < 8; i++)
        {
            var c = Vector3.Transform(Corner(i), m);
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        return b;
    }

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
