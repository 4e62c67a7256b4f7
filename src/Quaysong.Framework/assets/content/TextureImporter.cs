using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quaysong.Engine;
using Quaysong.Engine.Assets.Bundles;
using Quaysong.Engine.Serialization;

namespace Quaysong.Framework.Assets.Content;

/// <summary>
/// PNG and JPEG images: a texture entry with the file's bytes, plus a sprite entry of the same
/// name when the rule asks for sprites (the whole image, pivot in the centre) or a companion
/// "name.png.sprite.json" lies beside the image: {"rect": [x, y, w, h], "pivot": [x, y],
/// "pixelsPerUnit": 100, "border": [l, b, r, t]}, each key optional.
/// </summary>
public sealed class TextureImporter : IAssetImporter
{
    public const string SpriteSuffix = ".sprite.json";
    private static readonly string[] s_images = [".png", ".jpg", ".jpeg"];

    public string Id => "texture/1";

    public bool Accepts(string relativePath, BundleRule rule) => AssetImporters.HasExtension(relativePath, s_images);

    /// <summary>"a.png.sprite.json" describes the sprite of "a.png"; other "*.sprite.json" files are sprite assets of their own.</summary>
    public static bool IsSpriteCompanion(string relativePath) =>
        relativePath.EndsWith(SpriteSuffix, StringComparison.OrdinalIgnoreCase)
        && AssetImporters.HasExtension(relativePath[..^SpriteSuffix.Length], s_images);

    public IEnumerable<string> Companions(string relativePath, BundleRule rule, Func<string, bool> exists)
    {
        var companion = relativePath + SpriteSuffix;
        if (exists(companion)) yield return companion;
    }

    public ImportResult Import(ImportInput input)
    {
        var name = input.ResourceName;
        Texture2D texture;
        // The build decodes every picture fully, so a damaged one fails the build rather than a player's frame.
        try { texture = Texture2D.DecodeNow(input.Content, name); }
        catch (AssetDecodeException e) { throw new ContentException($"{input.RelativePath}: {e.Message}"); }
        try
        {
            var entries = new List<ImportedEntry> { new(name, BundleEntryKinds.Texture, "", input.Content) };
            var companionPath = input.RelativePath + SpriteSuffix;
            bool hasCompanion = input.Companions.TryGetValue(companionPath, out var companion);
            if (input.Rule.Sprites || hasCompanion)
            {
                var sprite = CutSprite(texture, name, hasCompanion ? ReadCompanion(companionPath, companion!) : new SpriteSettings(), companionPath);
                entries.Add(new ImportedEntry(name, BundleEntryKinds.Sprite, "", sprite.Encode()));
                EngineObject.DestroyImmediate(sprite);
            }
            return new ImportResult(entries, []);
        }
        finally
        {
            EngineObject.DestroyImmediate(texture);
        }
    }

    private static Sprite CutSprite(Texture2D texture, string name, SpriteSettings s, string companionPath)
    {
        float[] rect = s.Rect is { Length: > 0 } r ? r : [0, 0, texture.width, texture.height];
        if (rect.Length != 4 || s.Pivot.Length != 2 || s.Border.Length != 4)
            throw new ContentException($"{companionPath}: \"rect\" needs 4 numbers, \"pivot\" 2 and \"border\" 4");
        if (rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > texture.width || rect[1] + rect[3] > texture.height)
            throw new ContentException($"{companionPath}: the sprite rectangle lies outside the {texture.width}x{texture.height} image");
        if (s.PixelsPerUnit <= 0) throw new ContentException($"{companionPath}: \"pixelsPerUnit\" must be above 0");
        return new Sprite(texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(s.Pivot[0], s.Pivot[1]), s.PixelsPerUnit,
            new Vector4(s.Border[0], s.Border[1], s.Border[2], s.Border[3])) { name = name };
    }

    private static SpriteSettings ReadCompanion(string path, byte[] bytes)
    {
        try
        {
            return JsonSerializer.Deserialize(bytes, SpriteSettingsJson.Default.SpriteSettings) ?? new SpriteSettings();
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path}: not a valid sprite description ({e.Message})");
        }
    }
}

/// <summary>The companion file of an image: how to cut its sprite.</summary>
public sealed class SpriteSettings
{
    [JsonPropertyName("rect")] public float[]? Rect { get; set; }
    [JsonPropertyName("pivot")] public float[] Pivot { get; set; } = [0.5f, 0.5f];
    [JsonPropertyName("pixelsPerUnit")] public float PixelsPerUnit { get; set; } = 100f;
    [JsonPropertyName("border")] public float[] Border { get; set; } = [0, 0, 0, 0];
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SpriteSettings))]
internal sealed partial class SpriteSettingsJson : JsonSerializerContext;
