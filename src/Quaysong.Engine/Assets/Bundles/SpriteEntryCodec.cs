using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quaysong.Engine.Assets.Bundles;

/// <summary>What a sprite entry stores: the texture it is cut from (by entry name), its rectangle, pivot and borders.</summary>
public sealed class SpriteEntryData
{
    [JsonPropertyName("texture")] public string Texture { get; set; } = "";
    /// <summary>x, y, width, height in pixels, from the bottom-left corner.</summary>
    [JsonPropertyName("rect")] public float[] Rect { get; set; } = [];
    /// <summary>Fractions of the rectangle; (0.5, 0.5) is the centre.</summary>
    [JsonPropertyName("pivot")] public float[] Pivot { get; set; } = [0.5f, 0.5f];
    [JsonPropertyName("pixelsPerUnit")] public float PixelsPerUnit { get; set; } = 100f;
    /// <summary>Nine-slice borders: left, bottom, right, top.</summary>
    [JsonPropertyName("border")] public float[] Border { get; set; } = [0, 0, 0, 0];

    public byte[] Encode() => JsonSerializer.SerializeToUtf8Bytes(this, SpriteJson.Default.SpriteEntryData);

    public static SpriteEntryData? Decode(byte[] bytes) => JsonSerializer.Deserialize(bytes, SpriteJson.Default.SpriteEntryData);
}

[JsonSerializable(typeof(SpriteEntryData))]
internal sealed partial class SpriteJson : JsonSerializerContext;

/// <summary>Sprite entries: resolves the texture (normally in the same bundle) and cuts the rectangle.</summary>
internal sealed class SpriteEntryCodec : IBundleEntryCodec
{
    public static readonly SpriteEntryCodec Instance = new();

    public Type? AssetType(string typeName) => typeof(Sprite);

    public bool DecodesOffMainThread => false;

    public EngineObject? Decode(byte[] bytes, string name, string typeName, IBundleAssetResolver resolver)
    {
        var data = SpriteEntryData.Decode(bytes) ?? throw new InvalidDataException($"Sprite \"{name}\" has no data.");
        if (data.Rect.Length != 4 || data.Pivot.Length != 2 || data.Border.Length != 4)
            throw new InvalidDataException($"Sprite \"{name}\" has a malformed rectangle, pivot or border.");
        if (resolver.Resolve(data.Texture, typeof(Texture2D)) is not Texture2D texture)
            throw new InvalidDataException($"Sprite \"{name}\" refers to the texture \"{data.Texture}\", which cannot be loaded.");
        var rect = new Rect(data.Rect[0], data.Rect[1], data.Rect[2], data.Rect[3]);
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.x + rect.width > texture.width || rect.y + rect.height > texture.height)
            throw new InvalidDataException($"Sprite \"{name}\" lies outside its texture \"{data.Texture}\".");
        var ppu = data.PixelsPerUnit > 0 ? data.PixelsPerUnit : 100f;
        return new Sprite(texture, rect, new Vector2(data.Pivot[0], data.Pivot[1]), ppu,
            new Vector4(data.Border[0], data.Border[1], data.Border[2], data.Border[3])) { name = name };
    }
}
