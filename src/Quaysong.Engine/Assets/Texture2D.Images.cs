using StbImageSharp;
using StbImageWriteSharp;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

public partial class Texture2D
{
    /// <summary>Largest image side the decoder accepts; larger headers are refused before any pixel memory is taken.</summary>
    public const int MaxImageSize = 16384;

    /// <summary>
    /// Replaces the texture's size and pixels with a PNG or JPEG image. Corrupt or unsupported data
    /// is logged and leaves the texture as it was.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (!TryDecodeImage(data, out int w, out int h, out var rgba, out var problem))
        {
            Debug.LogError($"Texture {name}: cannot load image: {problem}");
            return false;
        }
        width = w;
        height = h;
        _rgba = rgba;
        ContentVersion++;
        return true;
    }

    /// <summary>A texture from PNG or JPEG bytes; throws <see cref="AssetDecodeException"/> for corrupt data.</summary>
    public static Texture2D Decode(byte[] data, string name)
    {
        if (!TryDecodeImage(data, out int w, out int h, out var rgba, out var problem))
            throw new AssetDecodeException(name, $"Texture2D \"{name}\": {problem}");
        return new Texture2D(w, h, rgba) { name = name };
    }

    private static bool TryDecodeImage(byte[]? data, out int width, out int height, out byte[] rgba, out string problem)
    {
        width = height = 0;
        rgba = [];
        if (data is null || data.Length == 0) { problem = "no image data"; return false; }
        try
        {
            using (var probe = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is null) { problem = "not a PNG or JPEG image"; return false; }
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxImageSize || info.Value.Height > MaxImageSize)
                {
                    problem = $"image size {info.Value.Width}x{info.Value.Height} is not allowed";
                    return false;
                }
            }
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
            {
                problem = "the image data is corrupt";
                return false;
            }
            width = image.Width;
            height = image.Height;
            // The decoder's array is ours alone, so it is flipped where it lies.
            FlipRowsInPlace(image.Data, width, height);
            rgba = image.Data;
            problem = "";
            return true;
        }
        catch (Exception e)
        {
            problem = $"the image data is corrupt ({e.Message})";
            return false;
        }
    }

    // Image files run top to bottom; textures bottom to top.
    internal static void FlipRowsInPlace(byte[] pixels, int width, int height)
    {
        int stride = width * 4;
        var spare = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * stride, stride);
            var b = pixels.AsSpan(bottom * stride, stride);
            a.CopyTo(spare);
            b.CopyTo(a);
            spare.CopyTo(b);
        }
    }

    private static byte[] FlipRows(byte[] src, int width, int height)
    {
        int stride = width * 4;
        var dst = new byte[src.Length];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(src, y * stride, dst, (height - 1 - y) * stride, stride);
        return dst;
    }

    /// <summary>The texture as a PNG file (RGBA, 8 bits a channel).</summary>
    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(FlipRows(_rgba, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>The texture as a JPEG file; <paramref name="quality"/> 1..100.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(FlipRows(_rgba, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}
