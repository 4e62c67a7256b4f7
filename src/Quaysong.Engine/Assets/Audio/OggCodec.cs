using NVorbis;

namespace Quaysong.Engine;

/// <summary>Ogg Vorbis decoded to float samples with NVorbis.</summary>
internal static class OggCodec
{
    public static bool IsOgg(ReadOnlySpan<byte> b) => b.Length >= 4 && b[..4].SequenceEqual("OggS"u8);

    /// <summary>How long one decode may take before it is given up as a hostile stream.</summary>
    public static readonly TimeSpan DecodeDeadline = TimeSpan.FromSeconds(10);

    /// <summary>Channels, rate and length in frames (0 when the stream gives none), from a stream whose pages all check out.</summary>
    public static (int Channels, int Frequency, long Samples) ReadHeader(byte[] bytes)
    {
        var summary = OggStructure.Walk(bytes);
        if (summary.Channels is < 1 or > WavCodec.MaxChannels || summary.SampleRate is < 1 or > WavCodec.MaxFrequency)
            throw new InvalidDataException($"{summary.Channels} channels at {summary.SampleRate} Hz are not supported");
        return (summary.Channels, summary.SampleRate, Math.Max(0, Math.Min(summary.LastGranule, summary.MaxSamplesPerChannel)));
    }

    public static (float[] Samples, int Channels, int Frequency) Decode(byte[] bytes)
    {
        // The decoder trusts the stream's structure, so it only ever sees one whose pages all check out.
        var summary = OggStructure.Walk(bytes);
        if (summary.Channels is < 1 or > WavCodec.MaxChannels || summary.SampleRate is < 1 or > WavCodec.MaxFrequency)
            throw new InvalidDataException($"{summary.Channels} channels at {summary.SampleRate} Hz are not supported");
        long bound = summary.MaxSamplesPerChannel * summary.Channels;
        if (bound > AudioClip.MaxSampleCount) bound = AudioClip.MaxSampleCount;
        try
        {
            var guard = new GuardedReadStream(bytes, DecodeDeadline);
            using var reader = new VorbisReader(guard, closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels != summary.Channels || rate != summary.SampleRate)
                throw new InvalidDataException("the Ogg stream disagrees with its header");
            // Grow as samples arrive, never past what the pages allow.
            var data = new float[(int)Math.Min(bound, 65536)];
            var buffer = new float[4096 * channels];
            int count = 0;
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                guard.CheckDeadline();
                if ((long)count + read > bound) throw new InvalidDataException("the Ogg stream decodes to more samples than its pages hold");
                if (count + read > data.Length) Array.Resize(ref data, (int)Math.Min(bound, Math.Max(data.Length * 2L, count + read)));
                Array.Copy(buffer, 0, data, count, read);
                count += read;
            }
            if (count == 0) throw new InvalidDataException("the stream holds no samples");
            count -= count % channels;
            if (count != data.Length) Array.Resize(ref data, count);
            return (data, channels, rate);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the Ogg Vorbis data is corrupt ({e.Message})", e);
        }
    }

    /// <summary>
    /// The file as a stream that gives up (throws) once the decoder has read it over many times or
    /// past the deadline: a decoder caught in a loop over damaged data fails instead of spinning.
    /// </summary>
    private sealed class GuardedReadStream(byte[] data, TimeSpan deadline) : MemoryStream(data, writable: false)
    {
        private readonly long _readBudget = data.Length * 4L + (1 << 20);
        private readonly long _startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        private long _read;

        public void CheckDeadline()
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(_startedAt) > deadline)
                throw new InvalidDataException("the Ogg stream takes too long to decode");
        }

        public override int Read(byte[] buffer, int offset, int count) => Count(base.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Count(base.Read(buffer));

        public override int ReadByte()
        {
            int b = base.ReadByte();
            if (b >= 0) Count(1);
            return b;
        }

        private int Count(int n)
        {
            _read += n;
            if (_read > _readBudget) throw new InvalidDataException("the Ogg stream makes the decoder read it over and over");
            CheckDeadline();
            return n;
        }
    }
}
