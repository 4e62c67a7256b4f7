using Quaysong.Engine;
using Quaysong.Engine.Assets.Images;
using Quaysong.Framework.Platform;

namespace Quaysong.Fuzz.Targets;

/// <summary>
/// A picture as the client reads it: the header and structure walk, then the shipped decoder
/// (SkiaSharp) and the engine's managed one. A refusal is an <see cref="InvalidDataException"/>;
/// a decoded picture must be exactly its header's size.
/// </summary>
public abstract class PictureTarget : CountingTarget
{
    public override void Run(byte[] input, Random random)
    {
        if (!ImageHeader.TryRead(input, out var header, out _)) { Refused++; return; }
        foreach (var decoder in new IImageDecoder[] { SkiaImageDecoder.Instance, StbImageDecoder.Instance })
        {
            try
            {
                var pixels = decoder.Decode(input, header);
                if (pixels.Length != header.PixelCount * 4) throw new InvalidOperationException(decoder.Name + " returned " + pixels.Length + " bytes for " + header);
                Accepted++;
            }
            catch (InvalidDataException) { Refused++; }
        }
    }
}

public sealed class PngTarget : PictureTarget
{
    public override string Name => "png";

    public override IReadOnlyList<byte[]> Seeds() => SampleSeeds.Read(SampleSeeds.Files(SampleSeeds.Game("art"), "*.png")
        .Concat(SampleSeeds.Files(SampleSeeds.Game("updatepanel"), "*.png")), limit: 16);
}

public sealed class JpegTarget : PictureTarget
{
    public override string Name => "jpeg";

    // The sample ships PNGs only: its pictures re-encoded as JPEG, plus the six bytes that used to hang.
    public override IReadOnlyList<byte[]> Seeds()
    {
        var seeds = new List<byte[]> { new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 } };
        foreach (var png in SampleSeeds.Read(SampleSeeds.Files(SampleSeeds.Game("art"), "*.png"), limit: 6))
        {
            var t = Texture2D.Decode(png, "seed");
            seeds.Add(t.EncodeToJPG(80));
        }
        return seeds;
    }
}

/// <summary>
/// PNG as a hostile server would send it: the mutated file's chunk CRCs recomputed, so the damage
/// reaches the zlib streams and the decoders instead of stopping at the chunk walk.
/// </summary>
public sealed class PngChunkTarget : PictureTarget
{
    public override string Name => "png-chunks";

    public override IReadOnlyList<byte[]> Seeds() => new PngTarget().Seeds();

    public override void Run(byte[] input, Random random)
    {
        for (int pos = 8; pos + 12 <= input.Length;)
        {
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(pos));
            if (length > input.Length - pos - 12) break;
            uint crc = System.IO.Hashing.Crc32.HashToUInt32(input.AsSpan(pos + 4, 4 + (int)length));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(input.AsSpan(pos + 8 + (int)length), crc);
            pos += 12 + (int)length;
        }
        base.Run(input, random);
    }
}
