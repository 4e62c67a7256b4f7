/*
 * Validates a PNG's chunk structure and header fields without inflating any image data. TryWalk
 * does the work in one pass and yields both the plain header and a Layout; TryRead is the same
 * walk for callers that need only the header. Layout computes the expected size of the inflated
 * stream from the header fields. ImageData then goes over the same chunks to hand out the
 * compressed bytes, and it relies on TryWalk having accepted the data first.
 */
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Quaysong.Engine.Assets.Images;

/// <summary>
/// Walks a PNG file's chunks: each inside the data with a matching CRC, IHDR first and sound,
/// image data present, IEND reached. Also knows how many bytes the image data must inflate to.
/// </summary>
internal static class PngStructure
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    public readonly record struct Layout(int Width, int Height, int BitDepth, int ColourType, bool Interlaced)
    {
        /// <summary>
        /// Samples per pixel. A palette pixel (3) is a single index, and the default covers colour
        /// type 6, the only other one TryHeader accepts.
        /// </summary>
        public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        /// <summary>Bytes the zlib stream must inflate to: every row of every pass with its filter byte.</summary>
        public long InflatedSize
        {
            get
            {
                if (!Interlaced) return RowBytes(Width) * Height;
                long total = 0;
                // Adam7 passes: (x start, y start, x step, y step).
                ReadOnlySpan<int> p = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
                for (int i = 0; i < 28; i += 4)
                {
                    // Rounds up the number of columns the pass touches. For the second pass (start
                    // 4, step 8) a width of 5 gives (5 - 4 + 7) / 8 = 1, and a width of 4 gives 0.
                    long w = (Width - p[i] + p[i + 2] - 1) / p[i + 2];
                    long h = (Height - p[i + 1] + p[i + 3] - 1) / p[i + 3];
                    // An empty pass has no rows in the stream, not even filter bytes, so it must
                    // add nothing.
                    if (w > 0 && h > 0) total += RowBytes(w) * h;
                }
                return total;
            }
        }

        /// <summary>
        /// Pixels are packed into bits and the row is rounded up to whole bytes, plus one filter
        /// byte: 10 pixels of 1-bit palette take 1 + 17 / 8 = 3 bytes.
        /// </summary>
        private long RowBytes(long w) => 1 + (w * Channels * BitDepth + 7) / 8;
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out ImageHeader header, out string problem) =>
        TryWalk(data, out header, out _, out problem);

    /// <summary>
    /// Expects HasSignature to have passed, as it starts right after the eight signature bytes. On
    /// failure the header and layout may already be filled in, so callers must go by the result.
    /// </summary>
    public static bool TryWalk(ReadOnlySpan<byte> data, out ImageHeader header, out Layout layout, out string problem)
    {
        header = default;
        layout = default;
        int pos = 8;
        bool sawHeader = false, sawData = false, sawPalette = false;
        while (true)
        {
            // Twelve bytes is the smallest chunk: length, type and CRC of four bytes each around
            // an empty body. This also keeps the subtraction in the next check from going
            // negative.
            if (data.Length - pos < 12) { problem = "the PNG data is truncated"; return false; }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > int.MaxValue || length > data.Length - pos - 12) { problem = "a PNG chunk runs past the end of the data"; return false; }
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The CRC covers the type and the body but not the length field.
            if (Crc32.HashToUInt32(data.Slice(pos + 4, 4 + (int)length)) != crc) { problem = "a PNG chunk fails its CRC"; return false; }
            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) { problem = "the PNG data does not start with its header chunk"; return false; }
                if (!TryHeader(body, out layout, out problem)) return false;
                header = new ImageHeader(ImageFormat.Png, layout.Width, layout.Height);
                sawHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8)) sawPalette = true;
            else if (type.SequenceEqual("IDAT"u8)) sawData = true;
            else if (type.SequenceEqual("IEND"u8))
            {
                if (!sawData) { problem = "the PNG holds no image data"; return false; }
                // Only palette images need PLTE; in other colour types it is accepted but not
                // required.
                if (layout.ColourType == 3 && !sawPalette) { problem = "the palette PNG holds no palette"; return false; }
                problem = "";
                return true;
            }
            else if ((type[0] & 0x20) == 0) { problem = "the PNG holds an unknown critical chunk"; return false; }
            // Unknown chunks such as tEXt also get here, because bit 0x20 of the first type byte
            // marks them as optional. A second IHDR has that bit clear and is refused above.
            pos += 12 + (int)length;
        }
    }

    private static bool TryHeader(ReadOnlySpan<byte> b, out Layout layout, out string problem)
    {
        layout = default;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b), h = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
        int depth = b[8], colour = b[9];
        // PNG sizes are unsigned 32-bit values; refusing those above int.MaxValue lets the casts
        // below keep their value.
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) { problem = $"image size {w}x{h} is not allowed"; return false; }
        bool depthOk = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        // The bit depths allowed depend on the colour type: 4 bits suit a palette image (3) but
        // not truecolour (2).
        if (!depthOk) { problem = $"PNG colour type {colour} with {depth}-bit samples is not valid"; return false; }
        if (b[10] != 0 || b[11] != 0 || b[12] > 1) { problem = "the PNG names an unknown compression, filter or interlace method"; return false; }
        layout = new Layout((int)w, (int)h, depth, colour, b[12] == 1);
        problem = "";
        return true;
    }

    /// <summary>The IDAT chunks' contents in order (the zlib stream), for a file that passed <see cref="TryWalk"/>.</summary>
    public static IEnumerable<ReadOnlyMemory<byte>> ImageData(ReadOnlyMemory<byte> data)
    {
        int pos = 8;
        // Lengths and CRCs are not checked again here. The slices point into the caller's memory,
        // which must stay unchanged while they are in use.
        while (pos + 12 <= data.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.Span[pos..]);
            var type = data.Slice(pos + 4, 4);
            if (type.Span.SequenceEqual("IDAT"u8)) yield return data.Slice(pos + 8, length);
            if (type.Span.SequenceEqual("IEND"u8)) yield break;
            pos += 12 + length;
        }
    }
}
