using System.Numerics;

namespace Quaysong.Engine;

/// <summary>A box in its object's space (centre and size) and its axis-aligned box in world space.</summary>
public sealed class BoxVolume : Component
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    public Bounds LocalBounds => new(center, size);

    public Bounds bounds => LocalBounds.Transformed(transform.localToWorldMatrix);

    public bool Contains(Vector3 worldPoint)
    {
        var local = Vector3.Transform(worldPoint, transform.worldToLocalMatrix);
        return LocalBounds.Contains(local);
    }
}
