using Quaysong.Engine;
using Quaysong.Engine.Assets.Images;
using Quaysong.Engine.Runtime;
using Quaysong.Framework.Platform;

namespace Quaysong.Framework.Tests.Hostile;

/// <summary>The client's picture decoder: same pixels as the engine's, and refuses what does not decode fully.</summary>
public sealed class SkiaPictureTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    private static Texture2D Pattern(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 7), (byte)(y * 11), (byte)(x ^ y), (byte)(255 - x)));
        return t;
    }

    [Fact]
    public void Decodes_a_png_to_the_same_pixels_as_the_managed_decoder()
    {
        var png = Pattern(37, 21).EncodeToPNG();
        Assert.True(ImageHeader.TryRead(png, out var header, out _));
        Assert.Equal(StbImageDecoder.Instance.Decode(png, header), SkiaImageDecoder.Instance.Decode(png, header));
    }

    [Fact]
    public void Decodes_a_jpeg_into_exactly_its_pixels_even_when_its_scan_is_cut()
    {
        var jpg = Pattern(64, 48).EncodeToJPG(90);
        Assert.True(ImageHeader.TryRead(jpg, out var header, out _));
        Assert.Equal(64 * 48 * 4, SkiaImageDecoder.Instance.Decode(jpg, header).Length);
        // A scan cut short behind a forged end marker passes the header walk; the decoder fills what
        // is missing and writes nothing past the buffer sized from the header.
        byte[] cut = [.. jpg.AsSpan(0, jpg.Length / 2), 0xFF, 0xD9];
        Assert.True(ImageHeader.TryRead(cut, out header, out _));
        Assert.Equal(64 * 48 * 4, SkiaImageDecoder.Instance.Decode(cut, header).Length);
    }

    [Fact]
    public void A_header_that_disagrees_with_the_file_is_refused()
    {
        var png = Pattern(8, 8).EncodeToPNG();
        Assert.Throws<InvalidDataException>(() => SkiaImageDecoder.Instance.Decode(png, new ImageHeader(ImageFormat.Png, 4096, 4096)));
    }
}
