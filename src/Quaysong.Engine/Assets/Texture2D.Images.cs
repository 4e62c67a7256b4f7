using StbImageWriteSharp;
using Quaysong.Engine.Assets;
using Quaysong.Engine.Assets.Images;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

public partial class Texture2D
{
    /// <summary>Largest image side; the total is bounded by <see cref="ImageLimits.MaxPixels"/>.</summary>
    public const int MaxImageSize = 16384;

    // A picture read as an asset keeps its file until its pixels are first asked for (drawn, read,
    // changed), so a picture on an object that is never shown is never decoded. The file stays
    // while the pixels are still the file's, so they can be dropped once the GPU has its copy.
    private byte[]? _encoded;
    private ImageHeader _encodedHeader;

    /// <summary>Whether the pixels are in memory (false while a picture waits for its first use).</summary>
    public bool IsDecoded => _pixels is not null;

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
        Pixels = rgba;
        ContentVersion++;
        return true;
    }

    /// <summary>
    /// A texture from PNG or JPEG bytes; throws <see cref="AssetDecodeException"/> when the header or
    /// the structure is bad. The pixels are decoded on first use (or by <see cref="CompleteDecode"/>).
    /// </summary>
    public static Texture2D Decode(byte[] data, string name)
    {
        if (data is null || data.Length == 0) throw new AssetDecodeException(name, $"Texture2D \"{name}\": no image data");
        if (!ImageHeader.TryRead(data, out var header, out var problem))
            throw new AssetDecodeException(name, $"Texture2D \"{name}\": {problem}");
        return new Texture2D(header, data) { name = name };
    }

    /// <summary>
    /// A texture from PNG or JPEG bytes decoded at once; throws <see cref="AssetDecodeException"/> for
    /// any fault, the pixels' included (a download or an import that must know the picture is whole).
    /// </summary>
    public static Texture2D DecodeNow(byte[] data, string name)
    {
        if (!TryDecodeImage(data, out int w, out int h, out var rgba, out var problem))
            throw new AssetDecodeException(name, $"Texture2D \"{name}\": {problem}");
        return new Texture2D(w, h, rgba) { name = name };
    }

    private Texture2D(ImageHeader header, byte[] encoded)
    {
        width = header.Width;
        height = header.Height;
        _encoded = encoded;
        _encodedHeader = header;
    }

    /// <summary>Decodes a waiting picture now (a loading worker calls this, so the main thread does not).</summary>
    public void CompleteDecode() => _ = Pixels;

    private readonly object _decodeGate = new();

    private byte[] DecodeDeferred()
    {
        lock (_decodeGate)
        {
            if (_pixels is not null) return _pixels;
            var encoded = _encoded ?? [];
            byte[] rgba;
            try
            {
                rgba = DecodeChecked(encoded, _encodedHeader);
            }
            catch (InvalidDataException e)
            {
                // The header was sound, the rest was not: the picture stays transparent.
                Debug.LogError($"Texture {name}: cannot decode image: {e.Message}");
                rgba = new byte[width * height * 4];
                _encoded = null;
            }
            _pixels = rgba;
            return rgba;
        }
    }

    // The pixels, about to be changed: from now on they are no longer the file's.
    private byte[] WritablePixels()
    {
        var pixels = Pixels;
        lock (_decodeGate) _encoded = null;
        return pixels;
    }

    /// <summary>
    /// Drops the decoded pixels of a picture read from a file whose pixels were never changed, once
    /// the renderer holds its own copy; the next read of the pixels decodes the file again. False
    /// (nothing dropped) for a picture not decoded yet, or whose pixels were set or changed.
    /// </summary>
    public bool ReleaseDecodedPixels()
    {
        lock (_decodeGate)
        {
            if (_pixels is null || _encoded is null) return false;
            _pixels = null;
            return true;
        }
    }

    private static byte[] DecodeChecked(byte[] data, ImageHeader header)
    {
        byte[] rgba;
        try
        {
            rgba = ImageDecoders.Current.Decode(data, header);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the image data is corrupt ({e.Message})", e);
        }
        if (rgba.Length != header.PixelCount * 4) throw new InvalidDataException("the image data is corrupt");
        // The decoder's array is ours alone, so it is flipped where it lies.
        FlipRowsInPlace(rgba, header.Width, header.Height);
        return rgba;
    }

    private static bool TryDecodeImage(byte[]? data, out int width, out int height, out byte[] rgba, out string problem)
    {
        width = height = 0;
        rgba = [];
        if (data is null || data.Length == 0) { problem = "no image data"; return false; }
        if (!ImageHeader.TryRead(data, out var header, out problem)) return false;
        try
        {
            rgba = DecodeChecked(data, header);
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return false;
        }
        width = header.Width;
        height = header.Height;
        problem = "";
        return true;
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
        new ImageWriter().WritePng(FlipRows(Pixels, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>The texture as a JPEG file; <paramref name="quality"/> 1..100.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(FlipRows(Pixels, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}
