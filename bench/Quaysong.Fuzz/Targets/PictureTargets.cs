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
