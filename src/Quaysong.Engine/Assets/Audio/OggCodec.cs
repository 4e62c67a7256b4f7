using NVorbis;

namespace Quaysong.Engine;

/// <summary>Ogg Vorbis decoded to float samples with NVorbis.</summary>
internal static class OggCodec
{
    public static bool IsOgg(ReadOnlySpan<byte> b) => b.Length >= 4 && b[..4].SequenceEqual("OggS"u8);

    public static (float[] Samples, int Channels, int Frequency) Decode(byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is < 1 or > WavCodec.MaxChannels || rate is < 1 or > WavCodec.MaxFrequency)
                throw new InvalidDataException($"{channels} channels at {rate} Hz are not supported");
            // The header's length is only a hint: grow as samples arrive, never past the cap.
            long hinted = reader.TotalSamples * channels;
            var data = new float[hinted is > 0 and <= AudioClip.MaxSampleCount ? hinted : 65536];
            var buffer = new float[4096 * channels];
            int count = 0;
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if ((long)count + read > AudioClip.MaxSampleCount) throw new InvalidDataException("the sound is too long");
                if (count + read > data.Length) Array.Resize(ref data, (int)Math.Min(AudioClip.MaxSampleCount, Math.Max(data.Length * 2L, count + read)));
                Array.Copy(buffer, 0, data, count, read);
                count += read;
            }
            if (count == 0) throw new InvalidDataException("the stream holds no samples");
            count -= count % channels;
            if (count != data.Length) Array.Resize(ref data, count);
            return (data, channels, rate);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException or IOException)
        {
            throw new InvalidDataException($"the Ogg Vorbis data is corrupt ({e.Message})", e);
        }
    }
}
