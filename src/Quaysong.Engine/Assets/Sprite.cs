using System.Numerics;

namespace Quaysong.Engine;

/// <summary>A rectangle of a texture with a pivot and optional nine-slice borders.</summary>
public partial class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) => new(texture, rect, pivot, pixelsPerUnit);

    public Texture2D texture { get; }
    public Rect rect { get; }
    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public Rect textureRect => rect;
    public Vector2 bounds => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Texture coordinates of the rectangle: min and max.</summary>
    public (Vector2 Min, Vector2 Max) UV => (
        new Vector2(rect.x / texture.width, rect.y / texture.height),
        new Vector2((rect.x + rect.width) / texture.width, (rect.y + rect.height) / texture.height));
}
