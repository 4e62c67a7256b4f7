using System.Text.Json;
using Quaysong.Engine.Assets.Bundles;
using StbImageSharp;

namespace Quaysong.Framework.Assets.Content;

/// <summary>
/// PNG and JPEG images: a texture entry with the file's bytes, plus a sprite entry when the rule
/// asks for sprites (the whole image, pivot in the centre) or a "name.png.sprite.json" lies beside
/// the image (its rectangle, pivot, pixels per unit and borders).
/// </summary>
public sealed class TextureImporter : IAssetImporter
{
    public const string SpriteSuffix = ".sprite.json";

    public string Id => "texture/1";

    public bool Accepts(string relativePath, BundleRule rule) => AssetImporters.HasExtension(relativePath, ".png", ".jpg", ".jpeg");

    public IEnumerable<string> Companions(string relativePath, BundleRule rule, Func<string, bool> exists)
    {
        var sidecar = relativePath + SpriteSuffix;
        if (exists(sidecar)) yield return sidecar;
    }

    public ImportResult Import(ImportInput input)
    {
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(input.Content, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            info = null;
        }
        if (info is not { Width: > 0, Height: > 0 })
            throw new ContentException($"{input.RelativePath}: not a readable PNG or JPEG image");

        var name = input.ResourceName;
        var entries = new List<ImportedEntry> { new(name, BundleEntryKinds.Texture, "", input.Content) };
        var sidecarPath = input.RelativePath + SpriteSuffix;
        bool hasSidecar = input.Companions.TryGetValue(sidecarPath, out var sidecar);
        if (input.Rule.Sprites || hasSidecar)
        {
            var sprite = hasSidecar ? ReadSidecar(sidecarPath, sidecar!) : new SpriteEntryData();
            sprite.Texture = name;
            if (sprite.Rect.Length == 0) sprite.Rect = [0, 0, info.Value.Width, info.Value.Height];
            if (sprite.Rect.Length != 4 || sprite.Pivot.Length != 2 || sprite.Border.Length != 4)
                throw new ContentException($"{sidecarPath}: \"rect\" needs 4 numbers, \"pivot\" 2 and \"border\" 4");
            if (sprite.Rect[0] < 0 || sprite.Rect[1] < 0 || sprite.Rect[2] <= 0 || sprite.Rect[3] <= 0
                || sprite.Rect[0] + sprite.Rect[2] > info.Value.Width || sprite.Rect[1] + sprite.Rect[3] > info.Value.Height)
                throw new ContentException($"{sidecarPath}: the sprite rectangle lies outside the {info.Value.Width}x{info.Value.Height} image {input.RelativePath}");
            entries.Add(new ImportedEntry(name, BundleEntryKinds.Sprite, "", sprite.Encode()));
        }
        return new ImportResult(entries, []);
    }

    private static SpriteEntryData ReadSidecar(string path, byte[] bytes)
    {
        try
        {
            return SpriteEntryData.Decode(bytes) ?? throw new ContentException($"{path}: empty sprite description");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path}: not a valid sprite description ({e.Message})");
        }
    }
}
