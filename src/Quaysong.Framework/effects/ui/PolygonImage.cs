using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>An image that reacts to touches only inside the 2D polygon collider on its object.</summary>
public class PolygonImage : Image, IHitFilter
{
    public PolygonCollider2D? polygonCollider2D;

    protected override void Awake()
    {
        base.Awake();
        polygonCollider2D = GetComponent<PolygonCollider2D>();
    }

    /// <summary>The screen point goes through <paramref name="eventCamera"/> into the world when there is one, else is taken as it is.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var collider = polygonCollider2D;
        if (collider is null || !IsAlive(collider)) return false;
        var world = eventCamera is not null && IsAlive(eventCamera)
            ? eventCamera.ScreenToWorld(new Vector3(screenPoint, 0f))
            : new Vector3(screenPoint, collider.transform.position.Z);
        return collider.Contains(world);
    }

    bool IHitFilter.IsRaycastLocationValid(Vector2 screenPoint) => IsRaycastLocationValid(screenPoint, null);
}
