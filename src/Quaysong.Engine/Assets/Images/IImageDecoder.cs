namespace Quaysong.Engine.Assets.Images;

/// <summary>
/// Decodes a PNG or JPEG file whose structure and size <see cref="ImageHeader.TryRead"/> accepted
/// into RGBA pixels, 8 bits a channel, rows top to bottom, exactly <c>width × height × 4</c> bytes.
/// Throws <see cref="InvalidDataException"/> for data it cannot decode. Must be safe to call from
/// several threads at once.
/// </summary>
public interface IImageDecoder
{
    string Name { get; }

    byte[] Decode(byte[] data, ImageHeader header);
}

/// <summary>The decoder pictures go through; the host installs the fastest one it ships.</summary>
public static class ImageDecoders
{
    private static IImageDecoder s_current = StbImageDecoder.Instance;

    public static IImageDecoder Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
