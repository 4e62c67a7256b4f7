namespace Quaysong.Engine.Assets.Images;

/// <summary>How large a decoded picture may be. Checked from the header, before any pixel memory is taken.</summary>
public static class ImageLimits
{
    /// <summary>The default budget: 4096 × 4096 pixels (64 MiB of RGBA).</summary>
    public const long DefaultMaxPixels = 4096L * 4096L;

    private static long s_maxPixels = DefaultMaxPixels;

    /// <summary>Most pixels (width × height) one decoded picture may hold.</summary>
    public static long MaxPixels
    {
        get => Volatile.Read(ref s_maxPixels);
        set => Volatile.Write(ref s_maxPixels, value is >= 1 and <= 16384L * 16384L ? value : throw new ArgumentOutOfRangeException(nameof(value)));
    }
}
