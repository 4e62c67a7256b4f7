/*
 * Decodes damaged Ogg and WAV files and checks that they fail with a telling message or give a
 * clip of bounded length. Most Ogg samples come from one sound tone file: Pages finds the page
 * boundaries, a test changes bytes at offsets within them, and FixCrcs then repairs the checksums
 * so that the damage gets past the CRC check to the one being tested. The WAV case patches sizes
 * in a clip the engine encoded.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Tests.Hostile;

/// <summary>Damaged sound files: refused from their structure, or decoded within bounds, never a hang.</summary>
public sealed class SoundTests
{
    /// <summary>
    /// Reads the file anew on each call, so callers may change the returned array freely.
    /// </summary>
    private static byte[] Tone() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone440.ogg"));

    /// <summary>
    /// A page is a 27-byte header whose last byte counts the segments, a table with one length per
    /// segment, then the body. One segment of 30 bytes gives 27 + 1 + 30 = 58. Lengths are taken as
    /// written, so the framing must be intact.
    /// </summary>
    private static List<(int Start, int Length)> Pages(byte[] ogg)
    {
        var pages = new List<(int, int)>();
        for (int pos = 0; pos + 27 <= ogg.Length;)
        {
            int segments = ogg[pos + 26], body = 0;
            for (int i = 0; i < segments; i++) body += ogg[pos + 27 + i];
            pages.Add((pos, 27 + segments + body));
            pos += 27 + segments + body;
        }
        return pages;
    }

    // What a hostile server would send: damage that keeps every page's CRC right.
    internal static void FixCrcs(byte[] ogg)
    {
        foreach (var (start, length) in Pages(ogg))
        {
            // The checksum is computed with its own field set to zero, so it is cleared first and
            // filled in afterwards.
            BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(start + 22), 0);
            uint crc = 0;
            for (int i = start; i < start + length; i++)
            {
                // Ogg's CRC starts at 0, takes the highest bit first and has no final inversion,
                // unlike the CRC-32 used in PNG.
                crc ^= (uint)ogg[i] << 24;
                for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
            BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(start + 22), crc);
        }
    }

    public static TheoryData<string, byte[], string> Refused()
    {
        // FixCrcs is left out here because the wrong checksum is the point.
        var flipped = Tone(); flipped[^20] ^= 0x40;
        var trailing = Tone().Concat(new byte[64]).ToArray();
        var twoStreams = Tone();
        var pages = Pages(twoStreams);
        // Offset 14 holds the stream's serial number; changing it on the last page alone makes
        // that page belong to another stream.
        BinaryPrimitives.WriteUInt32LittleEndian(twoStreams.AsSpan(pages[^1].Start + 14), 0xBADBAD);
        FixCrcs(twoStreams);
        var hugeGranule = Tone();
        // Offset 6 holds the granule position. A huge value on the second page makes a later,
        // ordinary one look like a step back.
        BinaryPrimitives.WriteInt64LittleEndian(hugeGranule.AsSpan(pages[1].Start + 6), long.MaxValue / 2);
        FixCrcs(hugeGranule);
        return new()
        {
            { "a flipped byte", flipped, "CRC" },
            { "bytes after the last page", trailing, "after its last page" },
            { "a second stream", twoStreams, "more than one stream" },
            { "granules going backwards", hugeGranule, "go backwards" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_ogg_is_refused_from_its_pages(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<AssetDecodeException>(() => AudioClip.Decode(bytes, "music/" + what));
        Assert.Contains(reason, e.Message);
    }

    // Found by the fuzzer (ogg-packets target): sound pages whose comment header claims 512 MiB, and
    // last-page positions short of or far past what the packets hold, which spun the decoder for ever.
    [Theory]
    [InlineData("comment-length-512mib.ogg", "comment")]
    [InlineData("granule-short-hang.ogg", "granule position")]
    [InlineData("granule-past-end-hang.ogg", "granule position")]
    public void Fuzzer_findings_are_refused_quickly_without_allocating(string file, string reason)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "hostile", file));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<AssetDecodeException>(() => AudioClip.Decode(bytes, "music/" + file));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2));
        Assert.Contains(reason, e.Message);
        // 4 MiB leaves room for normal work but is far below the 512 MiB one of the files claims.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);
    }

    [Fact]
    public void Damaged_audio_packets_with_sound_pages_decode_or_fail_within_bounds()
    {
        var tone = Tone();
        // Only packet bytes (after the headers' pages): the page framing stays intact.
        var audio = Pages(tone).Skip(2).SelectMany(p => Enumerable.Range(p.Start + 27 + tone[p.Start + 26], p.Length - 27 - tone[p.Start + 26])).ToArray();
        // The fixed seed makes the damage the same in each run, so a failing round number can be
        // reproduced.
        var random = new Random(23);
        for (int round = 0; round < 60; round++)
        {
            var bytes = (byte[])tone.Clone();
            // Changes one to eight bytes, depending on the round. The positions were taken from
            // the undamaged file and fit the clone, which has the same layout.
            for (int k = 0; k < 1 + round % 8; k++) bytes[audio[random.Next(audio.Length)]] = (byte)random.Next(256);
            FixCrcs(bytes);
            var clock = Stopwatch.StartNew();
            try
            {
                // Success and AssetDecodeException are both fine; another exception type escapes
                // the catch and fails the test.
                var clip = AudioClip.Decode(bytes, "music/damaged");
                Assert.InRange(clip.samples, 1, 5600 + 4096);
            }
            catch (AssetDecodeException) { }
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), "round " + round);
        }
    }

    [Fact]
    public void A_wav_whose_chunk_sizes_lie_reads_only_what_is_there()
    {
        var wav = AudioClip.Create("w", 8, 1, 8000).Encode();
        // Offset 40 is the data chunk's size in a 44-byte header. The claim is cut down to the
        // bytes present, so the 8 samples still come out.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), uint.MaxValue);
        Assert.Equal(8, AudioClip.Decode(wav, "sfx/long").samples);
        // Offset 16 is the format chunk's size; with this claim the decoder must refuse the file.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(16), uint.MaxValue);
        Assert.Throws<AssetDecodeException>(() => AudioClip.Decode(wav, "sfx/fmt"));
    }
}
