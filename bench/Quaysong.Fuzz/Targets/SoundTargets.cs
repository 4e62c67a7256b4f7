using Quaysong.Engine;
using Quaysong.Engine.Serialization;

namespace Quaysong.Fuzz.Targets;

/// <summary>A sound file as an asset: decoded to samples or refused with <see cref="AssetDecodeException"/>.</summary>
public abstract class SoundTarget : CountingTarget
{
    public override void Run(byte[] input, Random random)
    {
        try
        {
            var clip = AudioClip.Decode(input, "fuzz");
            // An empty data chunk is a valid, silent file; anything else decoded must make sense.
            if (clip.samples < 0 || clip.channels <= 0 || clip.frequency <= 0) throw new InvalidOperationException("a decoded clip with no shape");
            Accepted++;
        }
        catch (AssetDecodeException) { Refused++; }
    }
}

public sealed class WavTarget : SoundTarget
{
    public override string Name => "wav";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var seeds = SampleSeeds.Read(SampleSeeds.Files(SampleSeeds.Game("sounds"), "*.wav"));
        var clip = AudioClip.Create("made", 64, 2, 22050);
        seeds.Add(clip.Encode());
        return seeds;
    }
}

public sealed class OggTarget : SoundTarget
{
    public override string Name => "ogg";

    public override IReadOnlyList<byte[]> Seeds() =>
        SampleSeeds.Read(SampleSeeds.Files(SampleSeeds.Game("sounds"), "*.ogg")
            .Append(Path.Combine(SampleSeeds.RepositoryRoot, "tests", "Quaysong.Engine.Tests", "Assets", "Fixtures", "tone440.ogg")));
}

/// <summary>
/// Ogg as a hostile server would send it: the mutated file's page CRCs recomputed, so the damage
/// reaches the Vorbis decoder instead of stopping at the page walk.
/// </summary>
public sealed class OggPacketTarget : SoundTarget
{
    public override string Name => "ogg-packets";

    public override IReadOnlyList<byte[]> Seeds() => new OggTarget().Seeds();

    public override void Run(byte[] input, Random random)
    {
        FixPageCrcs(input);
        base.Run(input, random);
    }

    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(i =>
    {
        uint r = (uint)i << 24;
        for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
        return r;
    }).ToArray();

    private static void FixPageCrcs(byte[] ogg)
    {
        for (int pos = 0; pos + 27 <= ogg.Length;)
        {
            int segments = ogg[pos + 26], body = 0;
            if (pos + 27 + segments > ogg.Length) return;
            for (int i = 0; i < segments; i++) body += ogg[pos + 27 + i];
            int length = 27 + segments + body;
            if (pos + length > ogg.Length) return;
            ogg.AsSpan(pos + 22, 4).Clear();
            uint crc = 0;
            for (int i = pos; i < pos + length; i++) crc = (crc << 8) ^ Table[(crc >> 24) ^ ogg[i]];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(pos + 22), crc);
            pos += length;
        }
    }
}
