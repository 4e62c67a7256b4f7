/*
 * Checks decoding, encoding and refusal of sound files. Wav and Pcm16 build WAV files in memory,
 * which the data rows and the refusal test hand to AudioClip.Decode; Ogg data comes from a fixture
 * file beside the test binaries. The last test covers clips made in code, whose samples are
 * changed and then written out.
 */
using System.Buffers.Binary;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Tests.Assets;

public sealed class AudioTests
{
    /// <summary>A WAV file with the given format tag and samples already encoded.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, uint? dataSize = null, bool extensible = false)
    {
        // The plain format block has 16 bytes; the extensible one adds a 2-byte size field and 22
        // bytes of extension.
        int fmtSize = extensible ? 40 : 16;
        var b = new byte[12 + 8 + fmtSize + 8 + data.Length];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes, which are the tag and the size field itself.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(b.Length - 8));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], (uint)fmtSize);
        // 0xFFFE marks the extensible form; the real format tag then stands at offset 44, at the
        // start of the sub-format field.
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], (ushort)(extensible ? 0xFFFE : format));
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(s[36..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(s[44..], (ushort)format);
        }
        // The data chunk starts right after the format block: at 36 for the plain form, at 60 for
        // the extensible one.
        int d = 20 + fmtSize;
        "data"u8.CopyTo(s[d..]);
        // A caller can state a length that differs from the bytes present, as the streamed row
        // does.
        BinaryPrimitives.WriteUInt32LittleEndian(s[(d + 4)..], dataSize ?? (uint)data.Length);
        data.CopyTo(s[(d + 8)..]);
        return b;
    }

    private static byte[] Pcm16(params short[] v)
    {
        var b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), v[i]);
        return b;
    }

    /// <summary>
    /// A row holds a label, the file, channels, rate and expected samples. Integers are divided by
    /// half their range: 16384 / 32768 = 0.5, and 0x400000 / 0x800000 = 0.5 at 24 bits. 8-bit
    /// samples are unsigned around 128, so 0 gives -1. The streamed row claims 0xFFFFFFFF bytes,
    /// and the decoder must settle for those that are there.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float[]> Wavs => new()
    {
        { "16-bit stereo", Wav(1, 2, 44100, 16, Pcm16(16384, -16384, 0, 32767)), 2, 44100, [0.5f, -0.5f, 0f, 32767 / 32768f] },
        { "8-bit mono", Wav(1, 1, 8000, 8, [128, 255, 0]), 1, 8000, [0f, 127 / 128f, -1f] },
        { "24-bit mono", Wav(1, 1, 48000, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0]), 1, 48000, [0.5f, -0.5f] },
        { "float mono", Wav(3, 1, 22050, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-1f)).ToArray()), 1, 22050, [0.25f, -1f] },
        { "extensible 16-bit", Wav(1, 1, 16000, 16, Pcm16(8192), extensible: true), 1, 16000, [0.25f] },
        { "streamed length", Wav(1, 1, 16000, 16, Pcm16(8192, 8192), dataSize: 0xFFFFFFFF), 1, 16000, [0.25f, 0.25f] },
    };

    [Theory]
    [MemberData(nameof(Wavs))]
    public void WavDecodesToFloatSamples(string what, byte[] file, int channels, int rate, float[] samples)
    {
        var clip = AudioClip.Decode(file, "sfx/" + what);
        // The clip counts samples per channel, so four interleaved stereo values make 2.
        Assert.Equal((channels, rate, samples.Length / channels), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(samples, clip.InterleavedSamples.ToArray());
        Assert.Equal((float)clip.samples / rate, clip.length);
        // A clip whose samples were not changed gives back its source file byte for byte.
        Assert.Equal(file, clip.Encode());
    }

    [Theory]
    [InlineData("no format chunk")]
    [InlineData("12-bit samples")]
    [InlineData("zero channels")]
    [InlineData("foreign bytes")]
    public void BrokenSoundFilesAreRefused(string what)
    {
        byte[] file = what switch
        {
            "no format chunk" => "RIFF\0\0\0\0WAVEdata\u0002\0\0\0\0\0"u8.ToArray(),
            "12-bit samples" => Wav(1, 1, 8000, 12, [0, 0, 0]),
            "zero channels" => Wav(1, 0, 8000, 16, [0, 0]),
            _ => "ID3\u0003 this is an mp3 maybe"u8.ToArray(),
        };
        var e = Assert.Throws<AssetDecodeException>(() => AudioClip.Decode(file, "sfx/bad"));
        Assert.Contains("sfx/bad", e.Message);
    }

    /// <summary>
    /// The file is read anew on each call, so a test may damage its copy and still get intact bytes
    /// from the next call.
    /// </summary>
    private static byte[] Fixture() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone440.ogg"));

    [Fact]
    public void OggVorbisDecodesToTheToneItHolds()
    {
        // A quarter second of a 440 Hz sine at 22050 Hz, mono, made with oggenc.
        var clip = AudioClip.Decode(Fixture(), "music/tone");
        Assert.Equal((1, 22050), (clip.channels, clip.frequency));
        // A quarter of 22050 is 5512.5, and the range leaves some room around it.
        Assert.InRange(clip.samples, 5400, 5600);
        Assert.InRange(clip.length, 0.24f, 0.26f);
        var s = clip.InterleavedSamples;
        float peak = 0;
        int crossings = 0;
        // The window skips both ends of the clip, and starting above 0 keeps s[i - 1] in range.
        for (int i = 1000; i < 4000; i++)
        {
            peak = Math.Max(peak, Math.Abs(s[i]));
            if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        }
        Assert.InRange(peak, 0.25f, 0.5f);
        Assert.InRange(crossings, 57, 63); // 3000 samples at 22050 Hz of 440 Hz: about 60 periods
    }

    [Fact]
    public void CorruptOggIsRefused()
    {
        var bytes = Fixture();
        // The first 60 bytes stay intact, so the start of the file still looks like Ogg and the
        // damage is met later. XOR with a non-zero value changes each byte it touches.
        for (int i = 60; i < bytes.Length; i += 7) bytes[i] ^= 0x5A;
        Assert.Throws<AssetDecodeException>(() => AudioClip.Decode(bytes, "music/broken"));
        Assert.Throws<AssetDecodeException>(() => AudioClip.Decode(Fixture()[..30], "music/short"));
    }

    [Fact]
    public void ChangedSamplesAreWrittenAsFloatWav()
    {
        var clip = AudioClip.Create("made", 4, 2, 8000);
        // The offset counts samples per channel: with 2 channels, offset 1 fills array places 2 to
        // 5. Reading from offset 2 below starts at place 4 and so yields 0.3 and 0.4.
        Assert.True(clip.SetData([0.1f, 0.2f, 0.3f, 0.4f], 1));
        var back = AudioClip.Decode(clip.Encode(), "made");
        // Exact equality holds because the samples are stored as floats; 0.1 would not survive
        // rounding to 16 bits.
        Assert.Equal(clip.InterleavedSamples.ToArray(), back.InterleavedSamples.ToArray());
        var buffer = new float[2];
        Assert.True(back.GetData(buffer, 2));
        Assert.Equal([0.3f, 0.4f], buffer);
    }
}
