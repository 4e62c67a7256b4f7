namespace Quaysong.Engine.Assets.Images;

public enum ImageFormat { Png = 1, Jpeg = 2 }

/// <summary>What an image file's header says: its format and its size in pixels.</summary>
public readonly record struct ImageHeader(ImageFormat Format, int Width, int Height)
{
    public long PixelCount => (long)Width * Height;

    /// <summary>
    /// Reads the header of a PNG or JPEG file after walking its structure (every chunk or segment
    /// inside the data, the size within <see cref="ImageLimits.MaxPixels"/>). No pixel memory is
    /// taken; a file that fails here is never handed to a decoder.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out ImageHeader header, out string problem)
    {
        header = default;
        bool ok;
        if (PngStructure.HasSignature(data)) ok = PngStructure.TryRead(data, out header, out problem);
        else if (JpegStructure.HasSignature(data)) ok = JpegStructure.TryRead(data, out header, out problem);
        else { problem = "not a PNG or JPEG image"; return false; }
        if (!ok) return false;
        if (header.Width <= 0 || header.Height <= 0)
        {
            problem = $"image size {header.Width}x{header.Height} is not allowed";
            return false;
        }
        if (header.PixelCount > ImageLimits.MaxPixels)
        {
            problem = $"image size {header.Width}x{header.Height} is over the budget of {ImageLimits.MaxPixels} pixels";
            return false;
        }
        return true;
    }
}
