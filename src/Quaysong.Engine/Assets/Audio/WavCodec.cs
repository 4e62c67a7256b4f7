/*
 * Turns WAV bytes into interleaved floats and writes floats back out as WAV. Decode walks the
 * chunks, remembering the format fields until it meets the sample data, then hands both to
 * Convert, which validates the format before it allocates or scales anything. EncodeFloat writes a
 * fixed 44-byte header whose fields satisfy those same checks.
 */
using System.Buffers.Binary;

namespace Quaysong.Engine;

/// <summary>RIFF WAVE: PCM 8/16/24/32-bit and IEEE float 32/64-bit, plain or extensible format.</summary>
internal static class WavCodec
{
    /// <summary>
    /// OggCodec applies this limit and the next one to its streams too.
    /// </summary>
    public const int MaxChannels = 32;
    public const int MaxFrequency = 768_000;

    /// <summary>
    /// Bytes 4 to 7 hold the RIFF size, which is not checked here.
    /// </summary>
    public static bool IsWav(ReadOnlySpan<byte> b) => b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static (float[] Samples, int Channels, int Frequency) Decode(byte[] bytes)
    {
        var b = bytes.AsSpan();
        // Chunks start after the 12-byte RIFF header. Shorter input skips the loop and ends in the
        // "no format chunk" error.
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            // Held as a long so that sizes above int.MaxValue stay positive in the sums below.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) throw new InvalidDataException("the format chunk is truncated");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                // Clamped so a huge rate cannot wrap to a negative int; Convert then rejects it as
                // out of range.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b[(body + 4)..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                if (format == 0xFFFE)
                {
                    // Only the first two bytes of the sub-format, at offset 24, are read, so 26
                    // bytes must be present even though the declared size must be 40.
                    if (size < 40 || body + 26 > b.Length) throw new InvalidDataException("the extensible format chunk is truncated");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 24)..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) throw new InvalidDataException("the data chunk comes before the format chunk");
                // A length past the end (streamed files write 0xFFFFFFFF) means "up to the end".
                int length = (int)Math.Min(size, b.Length - body);
                // The first data chunk ends the walk, so later chunks are never read.
                return (Convert(b.Slice(body, length), format, channels, rate, bits, blockAlign), channels, rate);
            }
            // Chunks are padded to even length: a size of 5 advances 8 + 5 + 1 = 14 bytes. A size
            // past the end stops the loop.
            pos = (int)Math.Min(b.Length, body + size + (size & 1));
        }
        throw new InvalidDataException(format < 0 ? "no format chunk" : "no data chunk");
    }

    private static float[] Convert(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, int blockAlign)
    {
        if (channels is < 1 or > MaxChannels) throw new InvalidDataException($"{channels} channels are not supported");
        if (rate is < 1 or > MaxFrequency) throw new InvalidDataException($"a sample rate of {rate} Hz is not supported");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits is 32 or 64;
        if (!pcm && !ieee) throw new InvalidDataException($"sample format {format} with {bits} bits is not supported");
        int bytesPer = bits / 8;
        // Also guarantees a non-zero divisor for the frame count below.
        if (blockAlign != bytesPer * channels) throw new InvalidDataException("the block alignment does not match the sample format");
        // A trailing partial frame is dropped: 10 bytes of 16-bit stereo give 2 frames.
        int frames = data.Length / blockAlign;
        if ((long)frames * channels > AudioClip.MaxSampleCount) throw new InvalidDataException("the sound is too long");
        var result = new float[frames * channels];
        for (int i = 0; i < result.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // Integer samples are divided by half their range, giving -1 up to just under 1. 8-bit
            // is unsigned, so 128 is silence and 0 is -1. In 24-bit, the top byte is cast to sbyte
            // to carry the sign: FF FF FF gives -1/8388608. Float input is not clamped.
            result[i] = (ieee, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return result;
    }

    /// <summary>A 32-bit float WAV file of interleaved samples.</summary>
    public static byte[] EncodeFloat(float[] samples, int channels, int rate)
    {
        int dataBytes = samples.Length * 4;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8 leading bytes: 44 + dataBytes - 8.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        // Format 3 is IEEE float, the case Convert accepts with 32 bits.
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 3);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        // Bytes per second: 48000 Hz stereo gives 384000.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * channels * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 32);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(s[(44 + i * 4)..], samples[i]);
        return b;
    }
}
