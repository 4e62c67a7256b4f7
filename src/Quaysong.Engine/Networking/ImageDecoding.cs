/*
 * Turns an encoded image into RGBA pixels with StbImageSharp, checking the body and the size in
 * its header before the full decode, and reports a body it refuses as InvalidDataException.
 */
using StbImageSharp;

namespace Quaysong.Engine.Networking;

internal sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>PNG/JPEG/BMP/TGA bytes to RGBA rows bottom to top, as textures keep them.</summary>
internal static class ImageDecoding
{
    /// <summary>
    /// At this limit the pixels take 16384 * 16384 * 4 = 1,073,741,824 bytes, which fits an int;
    /// doubling it would overflow the int offsets in Decode.
    /// </summary>
    public const int MaxSide = 16384;

    public static DecodedImage Decode(byte[] bytes)
    {
        if (bytes.Length == 0) throw new InvalidDataException("The body is empty, not an image.");
        ImageInfo? info;
        using (var probe = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(probe);
        if (info is null) throw new InvalidDataException("The body is not a PNG or JPEG image.");
        if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
            throw new InvalidDataException($"An image of {info.Value.Width}x{info.Value.Height} is not allowed.");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The image could not be decoded: " + e.Message, e);
        }
        int w = image.Width, h = image.Height, stride = w * 4;
        var flipped = new byte[image.Data.Length];
        // Rows swap ends: with h = 3, source row 0 lands in row 2 and row 1 stays.
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(image.Data, y * stride, flipped, (h - 1 - y) * stride, stride);
        return new DecodedImage(w, h, flipped);
    }
}
