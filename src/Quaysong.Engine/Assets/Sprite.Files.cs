using System.Numerics;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

public partial class Sprite
{
    /// <summary>A sprite file: {"texture": {"asset": name}, "rect": [x, y, w, h], "pivot": [x, y], "pixelsPerUnit": 100, "border": [l, b, r, t]}.</summary>
    [Serializable]
    internal sealed class SpriteFile
    {
        public Texture2D? texture;
        public Rect rect;
        public Vector2 pivot = new(0.5f, 0.5f);
        public float pixelsPerUnit = 100f;
        public Vector4 border;
    }

    /// <summary>Reads a sprite file; its texture comes from <paramref name="resolver"/>. A missing or empty rectangle means the whole texture.</summary>
    public static Sprite Decode(byte[] data, string name, IAssetResolver resolver)
    {
        var file = PlainDocument.Read<SpriteFile>(data, "Sprite", name, resolver);
        var texture = file.texture ?? throw new TemplateException("Sprite", name, null, null, "texture", "a sprite needs a texture");
        var rect = file.rect.width <= 0 || file.rect.height <= 0 ? new Rect(0, 0, texture.width, texture.height) : file.rect;
        if (rect.x < 0 || rect.y < 0 || rect.x + rect.width > texture.width || rect.y + rect.height > texture.height)
            throw new TemplateException("Sprite", name, null, null, "rect", $"the rectangle lies outside the {texture.width}x{texture.height} texture");
        if (file.pixelsPerUnit <= 0) throw new TemplateException("Sprite", name, null, null, "pixelsPerUnit", "must be above 0");
        return new Sprite(texture, rect, file.pivot, file.pixelsPerUnit, file.border) { name = name };
    }

    public byte[] Encode() => PlainDocument.Write(new SpriteFile { texture = texture, rect = rect, pivot = pivot, pixelsPerUnit = pixelsPerUnit, border = border }, "Sprite", name);

    /// <summary>A sprite of a whole texture with the pivot at its centre.</summary>
    public static Sprite FromTexture(Texture2D texture, string? name = null)
        => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)) { name = name ?? texture.name };
}
