/*
 * Decodes image bytes to four-channel pixel data through StbImageSharp, holding the result to the
 * header the caller passes in. For PNG, Decode first runs CheckInflatedSize, which walks the chunk
 * structure, streams the compressed data through ZLibStream and counts the output.
 * ChunkConcatStream feeds that pass by presenting the separate data chunks as one stream. Failures
 * these checks detect or translate surface as InvalidDataException, while OutOfMemoryException
 * from the decoder passes through.
 */
using System.IO.Compression;
using StbImageSharp;

namespace Quaysong.Engine.Assets.Images;

/// <summary>
/// The engine's managed decoder. It trusts the structure of what it reads, so a PNG's zlib stream
/// is first inflated into a scratch buffer and must come to exactly the size the header implies:
/// a stream that claims more is refused before the decoder allocates for it.
/// </summary>
public sealed class StbImageDecoder : IImageDecoder
{
    public static readonly StbImageDecoder Instance = new();

    public string Name => "StbImageSharp";

    public byte[] Decode(byte[] data, ImageHeader header)
    {
        if (header.Format == ImageFormat.Png) CheckInflatedSize(data);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports corrupt data with whatever exception it meets ("bad TQ", index errors).
            throw new InvalidDataException("the image data is corrupt (" + e.Message + ")", e);
        }
        // Each pixel takes four bytes, so a PixelCount of 6 needs an array of exactly 24. Callers
        // can therefore index the result by the header's dimensions.
        if (image?.Data is null || image.Width != header.Width || image.Height != header.Height || image.Data.Length != header.PixelCount * 4)
            throw new InvalidDataException("the image data is corrupt");
        return image.Data;
    }

    private static void CheckInflatedSize(byte[] data)
    {
        if (!PngStructure.TryWalk(data, out _, out var layout, out var problem)) throw new InvalidDataException(problem);
        long expected = layout.InflatedSize;
        using var zlib = new ZLibStream(new ChunkConcatStream(PngStructure.ImageData(data)), CompressionMode.Decompress);
        // Every read overwrites this one buffer, so memory use stays at 16 KB however much the
        // stream inflates to; only the count matters.
        var scratch = new byte[16384];
        long total = 0;
        int n;
        try
        {
            while ((n = zlib.Read(scratch, 0, scratch.Length)) > 0)
            {
                total += n;
                // Testing inside the loop stops a stream that runs over after at most one extra
                // buffer, 16384 bytes past the expected size, instead of inflating it to the end.
                if (total > expected) throw new InvalidDataException("the PNG image data inflates to more than its size");
            }
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            throw new InvalidDataException("the PNG image data is corrupt (" + e.Message + ")", e);
        }
        if (total != expected) throw new InvalidDataException("the PNG image data inflates to less than its size");
    }

    /// <summary>
    /// Joins the chunks without copying them into one array. It is forward-only, and the enumerator
    /// advances only when the current chunk is used up.
    /// </summary>
    private sealed class ChunkConcatStream(IEnumerable<ReadOnlyMemory<byte>> chunks) : Stream
    {
        private readonly IEnumerator<ReadOnlyMemory<byte>> _chunks = chunks.GetEnumerator();
        private ReadOnlyMemory<byte> _current;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // Empty chunks are skipped because a return of 0 means end of stream to the reader,
            // which would cut off the chunks that follow.
            while (_current.IsEmpty)
                if (!_chunks.MoveNext()) return 0;
                else _current = _chunks.Current;
            // A read never spans two chunks: with 10 bytes left and a 16-byte buffer it returns
            // 10, and the next call moves on.
            int n = Math.Min(buffer.Length, _current.Length);
            _current.Span[..n].CopyTo(buffer);
            _current = _current[n..];
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
