/*
 * Checks reading and writing of PNG and JPEG through Texture2D, and how broken image bytes are
 * handled. Pattern supplies a small texture for the round trip and for the corrupt cases;
 * HugePngHeader uses Crc32 to build a PNG header with a valid checksum. Pixel row 0 is the bottom
 * of a texture but the last row of an image file, so several checks look at row order.
 */
using System.Buffers.Binary;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Tests.Assets;

public sealed class ImageTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    private static Texture2D Pattern(int height = 2)
    {
        var t = new Texture2D(3, height) { name = "pattern" };
        // Red and alpha vary with x and green with y, so swapped rows or columns show up. For y =
        // 2 the green value 400 wraps to 144 in the cast, still different from the 0 and 200 of
        // the other rows.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < 3; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 100), (byte)(y * 200), 50, (byte)(255 - x * 40)));
        return t;
    }

    // Rows are flipped in place on decode; an odd height leaves a middle row that must stay put.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void PngRoundTripKeepsEveryPixelAndRowOrder(int height)
    {
        var original = Pattern(height);
        var png = original.EncodeToPNG();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        // The file's first row is the top of the image: the texture's last row.
        var file = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Data[1] is the green byte of the file's first pixel. At height 2 it must be 200, the
        // value of row 1.
        Assert.Equal(original.GetPixel32(0, height - 1).g, file.Data[1]);

        var loaded = new Texture2D(1, 1);
        // LoadImage replaces size and pixels of the existing 1x1 texture, and the version must
        // change with them.
        int version = loaded.ContentVersion;
        Assert.True(loaded.LoadImage(png));
        Assert.Equal((3, height), (loaded.width, loaded.height));
        Assert.Equal(original.GetPixels32(), loaded.GetPixels32());
        Assert.NotEqual(version, loaded.ContentVersion);
    }

    [Fact]
    public void JpegEncodesCloseToTheOriginal()
    {
        var t = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, y < 8 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 1));
        var jpg = t.EncodeToJPG(90);
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        var back = Texture2D.Decode(jpg, "photo");
        // JPEG is lossy, so colours are checked by range and away from the border between the
        // halves. Red at y = 2 and blue at y = 13 also show that the rows were not turned over.
        Assert.InRange(back.GetPixel32(4, 2).r, 200, 255);
        Assert.InRange(back.GetPixel32(4, 13).b, 200, 255);
        Assert.InRange(back.GetPixel32(4, 13).r, 0, 60);
    }

    /// <summary>A PNG whose header claims a huge size: refused before any pixel memory is taken.</summary>
    private static byte[] HugePngHeader()
    {
        var ihdr = new byte[13];
        // Width and height are big-endian; at 4 bytes a pixel, 60000 x 60000 would need 14.4 GB.
        // The bytes set next are bit depth 8 and colour type 6, RGBA.
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, 60000);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), 60000);
        ihdr[8] = 8; ihdr[9] = 6;
        var chunk = new List<byte>();
        chunk.AddRange([0, 0, 0, 13]);
        // A PNG checksum covers the chunk's type and data but not its length, so these are joined
        // first. With a matching checksum, the size is what is left to object to.
        var typed = "IHDR"u8.ToArray().Concat(ihdr).ToArray();
        chunk.AddRange(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        chunk.AddRange(crc);
        return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. chunk];
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            // This is the bitwise, reflected form of CRC-32, as PNG uses it: eight shifts per
            // byte, with the start value and the result inverted.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    public static TheoryData<string, byte[]> CorruptImages => new()
    {
        { "empty", [] },
        { "text", "not an image at all"u8.ToArray() },
        { "truncated png", Pattern().EncodeToPNG()[..40] },
        { "huge header", HugePngHeader() },
    };

    [Theory]
    [MemberData(nameof(CorruptImages))]
    public void CorruptImageBytesAreLoggedAndChangeNothing(string what, byte[] bytes)
    {
        var errors = new List<string>();
        Application.loggedOnMainThread += (m, _, t) => { if (t == LogSeverity.Error) errors.Add(m); };
        var t = Pattern();
        var before = t.GetPixels32();
        // The same bytes are tried both ways: LoadImage returns false, logs an error with the
        // texture's name and leaves size and pixels alone, while Decode has no texture to keep and
        // throws.
        Assert.False(t.LoadImage(bytes), what);
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.Equal(before, t.GetPixels32());
        Assert.Contains(errors, e => e.Contains("pattern") && e.Contains("cannot load image"));
        var e = Assert.Throws<AssetDecodeException>(() => Texture2D.Decode(bytes, "ui/bg"));
        Assert.Equal("ui/bg", e.AssetName);
    }
}
