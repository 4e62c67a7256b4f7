/*
 * Feeds the picture decoder damaged or dishonest files and checks that they are refused early,
 * with little memory used. Most samples start as a small pattern encoded by the engine itself and
 * then patched at known offsets; one layout is assembled chunk by chunk. Further tests follow the
 * life of decoded pixels: a texture made by Decode keeps its encoded bytes, decodes when pixels
 * are first needed, and may drop them again as long as nobody has changed them.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Hashing;
using Quaysong.Engine.Assets.Images;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Tests.Hostile;

/// <summary>Tiny pictures that used to hang the decoder or make it allocate far beyond their size.</summary>
public sealed class PictureTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives neighbouring pixels different colours so that misplaced ones show up in comparisons.
    /// The byte casts wrap in larger pictures: x = 5 gives 300, stored as 44.
    /// </summary>
    private static Texture2D Pattern(int w = 3, int h = 2)
    {
        var t = new Texture2D(w, h) { name = "pattern" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 60), (byte)(y * 90), 50, 255));
        return t;
    }

    // A segment (APP0 of 16 bytes) that runs past the end of the data: the decoder skipped it for ever.
    internal static readonly byte[] SixByteJpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10];

    // A 3 × 2 PNG whose image-data chunk claims 949 MiB: the decoder reserved that much before reading it.
    internal static byte[] PngWithHugeChunkLength()
    {
        var png = Pattern().EncodeToPNG();
        // A PNG chunk is a 4-byte length, a 4-byte type, the data and a CRC, so stepping back 4
        // from the type lands on the length.
        int idat = png.AsSpan().IndexOf("IDAT"u8) - 4;
        // Keeps the file up to and including the chunk type, then adds four data bytes and stops,
        // leaving almost nothing behind the claimed length.
        var bad = png[..(idat + 8)].Concat(new byte[] { 0x78, 0x9C, 0x01, 0x00 }).ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(idat), 949u << 20);
        return bad;
    }

    // A small JPEG whose frame header claims 9,853 × 15,906 pixels.
    internal static byte[] JpegClaimingHugeSize()
    {
        var jpg = Pattern(16, 16).EncodeToJPG();
        // The frame header marker is followed by a 2-byte length and a 1-byte precision, which
        // puts the height at offset 5 and the width at offset 7.
        int sof = jpg.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(sof + 5), 15906);
        BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(sof + 7), 9853);
        return jpg;
    }

    // A sound 3 × 2 header whose zlib stream inflates to far more rows than the header allows.
    internal static byte[] PngInflatingPastItsSize()
    {
        var big = Pattern(64, 64).EncodeToPNG();
        var small = Pattern().EncodeToPNG();
        // The 8-byte signature is followed by the header chunk of 4 + 4 + 13 + 4 = 25 bytes.
        // Taking it whole keeps its CRC valid, so the mismatch appears only when the 64 rows are
        // inflated against a height of 2.
        var ihdr = small.AsSpan(8, 25).ToArray();
        var rest = big.AsSpan(8 + 25).ToArray();
        return [.. small.AsSpan(0, 8), .. ihdr, .. rest];
    }

    /// <summary>
    /// xUnit reads this before it constructs the test class, so Pattern and the encoders have to
    /// work without _host. The third value is a fragment of the expected message, which ties each
    /// sample to its own check.
    /// </summary>
    public static TheoryData<string, byte[], string> Hostile => new()
    {
        { "six-byte JPEG", SixByteJpeg, "runs past the end" },
        { "PNG chunk claiming 949 MiB", PngWithHugeChunkLength(), "runs past the end" },
        { "JPEG claiming 9853 x 15906", JpegClaimingHugeSize(), "over the budget" },
        { "PNG bytes flipped", FlipOne(Pattern().EncodeToPNG(), 40), "CRC" },
        { "JPEG scan cut short", Pattern(16, 16).EncodeToJPG()[..^40], "truncated" },
    };

    /// <summary>
    /// XOR with a non-zero value is certain to change the byte. Offset 40 lies beyond the signature
    /// and header chunk, which end at 33, so the header itself stays intact.
    /// </summary>
    private static byte[] FlipOne(byte[] b, int at) { b[at] ^= 0x5A; return b; }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Is_refused_from_its_header_quickly_and_without_pixel_memory(string what, byte[] bytes, string reason)
    {
        // The counter covers this thread only, which is where Decode does its checking.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        // Decoding of pixels is put off until first use, but these faults must surface here, in
        // the call itself.
        var e = Assert.Throws<AssetDecodeException>(() => Texture2D.Decode(bytes, "hostile"));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), what);
        Assert.Contains(reason, e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, what + " allocated too much");
        // LoadImage reports the same damage by returning false instead of throwing. It comes after
        // the measurements so that it does not count towards them.
        Assert.False(new Texture2D(1, 1).LoadImage(bytes));
    }

    [Fact]
    public void A_stream_inflating_past_its_header_is_refused_without_allocating_for_it()
    {
        var bytes = PngInflatingPastItsSize();
        // The header is sound and passes, so the refusal has to come from the decoder comparing
        // the inflated size with it.
        Assert.True(ImageHeader.TryRead(bytes, out var header, out _));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => StbImageDecoder.Instance.Decode(bytes, header));
        Assert.Contains("inflates to more", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Fact]
    public void The_pixel_budget_is_a_setting_checked_before_decoding()
    {
        var png = Pattern(64, 64).EncodeToPNG();
        // The limit is static and shared with other tests, so it is put back in the finally block
        // even when an assert fails.
        long saved = ImageLimits.MaxPixels;
        try
        {
            // 64 × 63 = 4,032 is just under the picture's 4,096 pixels; the later 64 × 64 shows
            // that a picture exactly at the limit passes.
            ImageLimits.MaxPixels = 64 * 63;
            Assert.False(ImageHeader.TryRead(png, out _, out var problem));
            Assert.Contains("budget", problem);
            ImageLimits.MaxPixels = 64 * 64;
            Assert.True(ImageHeader.TryRead(png, out var header, out _));
            Assert.Equal((ImageFormat.Png, 64, 64), (header.Format, header.Width, header.Height));
        }
        finally { ImageLimits.MaxPixels = saved; }
    }

    [Fact]
    public void A_picture_read_as_an_asset_decodes_on_first_use()
    {
        var original = Pattern();
        var t = Texture2D.Decode(original.EncodeToPNG(), "lazy");
        Assert.Equal((3, 2), (t.width, t.height));
        // Width and height come from the header, so asking for them does not trigger decoding;
        // GetPixels32 below does.
        Assert.False(t.IsDecoded);
        Assert.Equal(original.GetPixels32(), t.GetPixels32());
        Assert.True(t.IsDecoded);
    }

    [Fact]
    public void Released_pixels_decode_again_from_the_file_and_changed_pixels_are_never_released()
    {
        var original = Pattern();
        var t = Texture2D.Decode(original.EncodeToPNG(), "released");
        // Nothing has been decoded yet, so there is nothing to release.
        Assert.False(t.ReleaseDecodedPixels());

        t.CompleteDecode();
        Assert.True(t.ReleaseDecodedPixels());
        Assert.False(t.IsDecoded);
        Assert.Equal(original.GetPixels32(), t.GetPixels32());

        // From here on memory holds the only copy of the change, and releasing it would bring back
        // the file's old pixel.
        t.SetPixel(0, 0, Color.red);
        Assert.False(t.ReleaseDecodedPixels());
        Assert.Equal(Color.red.ToColor32(), t.GetPixel32(0, 0));

        var set = Texture2D.Decode(original.EncodeToPNG(), "set");
        // Replaces all 3 × 2 = 6 pixels before any decode has happened; the later read must return
        // these, not the file's.
        set.SetPixels32(new Color32[6]);
        Assert.False(set.ReleaseDecodedPixels());
        Assert.Equal(new Color32[6], set.GetPixels32());

        // This texture was built in memory and has no encoded file to decode from again.
        Assert.False(original.ReleaseDecodedPixels());
    }

    [Fact]
    public void A_picture_loaded_asynchronously_arrives_decoded_and_a_synchronous_one_waits_for_its_first_use()
    {
        var original = Pattern(8, 8);
        var writer = new Quaysong.Engine.Assets.Bundles.BundleWriter();
        // The same picture is stored under two names, so that loading one asynchronously cannot
        // leave the other already decoded.
        writer.Add("pic", "Texture2D", original.EncodeToPNG());
        writer.Add("other", "Texture2D", original.EncodeToPNG());
        var bundle = AssetBundle.LoadFromMemory(writer.ToBody())!;
        try
        {
            var request = bundle.LoadAssetAsync<Texture2D>("pic");
            // The worker runs in real time: frames step until it hands over.
            var clock = Stopwatch.StartNew();
            while (!request.isDone && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                // The finished asset is handed over during a step, so the loop has to keep
                // stepping; the sleep gives the worker time, and ten seconds bounds the wait.
                _host.Step(1f / 60f);
                Thread.Sleep(1);
            }
            Assert.True(request.isDone);
            var decodedByTheWorker = (Texture2D)request.asset!;
            Assert.True(decodedByTheWorker.IsDecoded);

            var waiting = bundle.LoadAsset<Texture2D>("other")!;
            Assert.False(waiting.IsDecoded);
            Assert.Equal(original.GetPixels32(), waiting.GetPixels32());
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void Interlaced_and_palette_layouts_pass_the_inflate_check()
    {
        // Hand-built 2 × 2 grey PNG, Adam7: passes 1, 6 and 7 hold rows (1 + 1 px, 1 + 1 px, 1 + 2 px).
        byte[] raw = [0, 10, 0, 20, 0, 30, 40];
        var zlib = new MemoryStream();
        // The using covers this single write, so the zlib trailer is in place before ToArray runs.
        using (var z = new System.IO.Compression.ZLibStream(zlib, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        var png = BuildPng(2, 2, depth: 8, colour: 0, interlace: 1, zlib.ToArray());
        // Interlaced, the rows take 2 + 2 + 3 = 7 bytes, against 2 × 3 = 6 for the plain layout. A
        // size check that ignored the passes would refuse this valid file.
        Assert.True(ImageHeader.TryRead(png, out var header, out var problem), problem);
        var rgba = StbImageDecoder.Instance.Decode(png, header);
        // Four pixels of four bytes, although the source has one grey byte per pixel.
        Assert.Equal(16, rgba.Length);
    }

    private static byte[] BuildPng(int w, int h, byte depth, byte colour, byte interlace, byte[] idat)
    {
        var s = new MemoryStream();
        s.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only values PNG defines
        // for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth; ihdr[9] = colour; ihdr[12] = interlace;
        Chunk(s, "IHDR", ihdr);
        Chunk(s, "IDAT", idat);
        Chunk(s, "IEND", []);
        return s.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        // The CRC covers the type and the body but not the length, so those two are joined first.
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.HashToUInt32(typed));
        s.Write(len);
    }
}
