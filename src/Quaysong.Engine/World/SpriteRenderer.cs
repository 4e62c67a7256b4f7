using System.Numerics;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine;

/// <summary>
/// Draws a sprite as a quad in its object's plane (x right, y up), sized by the sprite's pixels
/// per unit around its pivot, tinted by <see cref="color"/>, optionally mirrored. Sprites that
/// share a material and a texture and sort next to each other draw in one call.
/// </summary>
public class SpriteRenderer : Renderer
{
    private static Material? s_default;

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public override Bounds LocalBounds
    {
        get
        {
            if (sprite is null || !IsAlive(sprite)) return default;
            var (lo, hi) = Extent(sprite);
            var b = new Bounds();
            b.SetMinMax(new Vector3(lo, 0), new Vector3(hi, 0));
            return b;
        }
    }

    protected override Material DefaultMaterial => s_default is not null && IsAlive(s_default) ? s_default : s_default = new Material("Sprites/Default") { name = "Default Sprite Material" };

    internal override bool HasContent => sprite is not null && IsAlive(sprite) && IsAlive(sprite.texture);
    internal override bool IsGeometry => true;
    internal override Texture? MainTextureOverride => sprite?.texture;

    private static (Vector2 Lo, Vector2 Hi) Extent(Sprite s)
    {
        float w = s.rect.width / s.pixelsPerUnit, h = s.rect.height / s.pixelsPerUnit;
        var lo = new Vector2(-s.pivot.X * w, -s.pivot.Y * h);
        return (lo, lo + new Vector2(w, h));
    }

    internal override void EmitGeometry(WorldFrame frame, CameraPass pass)
    {
        var s = sprite!;
        var (lo, hi) = Extent(s);
        var (uvMin, uvMax) = s.UV;
        if (flipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (flipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        var m = transform.localToWorldMatrix;
        var normal = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m));
        var c = color.ToColor32();
        var v = frame.ReserveVertices(4, out int first);
        v[0] = new WorldVertex(Vector3.Transform(new Vector3(lo.X, lo.Y, 0), m), normal, uvMin, c);
        v[1] = new WorldVertex(Vector3.Transform(new Vector3(lo.X, hi.Y, 0), m), normal, new Vector2(uvMin.X, uvMax.Y), c);
        v[2] = new WorldVertex(Vector3.Transform(new Vector3(hi.X, hi.Y, 0), m), normal, uvMax, c);
        v[3] = new WorldVertex(Vector3.Transform(new Vector3(hi.X, lo.Y, 0), m), normal, new Vector2(uvMax.X, uvMin.Y), c);
        frame.AddQuadIndices(first);
    }
}
