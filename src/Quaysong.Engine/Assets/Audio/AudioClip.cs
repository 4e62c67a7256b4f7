using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

public enum AudioLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }

/// <summary>
/// Decoded sound: interleaved float samples in -1..1 with their channel count and frequency.
/// Read from WAV (PCM 8/16/24/32-bit, float 32/64-bit) or Ogg Vorbis. Playback is the audio backend's.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Most samples (all channels together) a decoded clip may hold: 2^27 floats, 512 MiB.</summary>
    public const int MaxSampleCount = 1 << 27;

    /// <summary>Ogg Vorbis sounds longer than this many seconds are streamed: decoded block by block as they play.</summary>
    public static float StreamingThresholdSeconds { get; set; } = 30f;

    private float[] _data;
    private byte[]? _source;
    private readonly long _streamedSamples;

    private AudioClip(string name, float[] data, int channels, int frequency, byte[]? source)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        _source = source;
    }

    private AudioClip(string name, byte[] oggBytes, int channels, int frequency, long samples)
        : this(name, Array.Empty<float>(), channels, frequency, oggBytes)
    {
        _streamedSamples = samples;
    }

    /// <summary>True when the samples are decoded while playing instead of held decoded.</summary>
    public bool isStreamed => _streamedSamples > 0 && _data.Length == 0;

    public int channels { get; }
    public int frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int samples => isStreamed ? (int)Math.Min(int.MaxValue, _streamedSamples) : _data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    public AudioLoadState loadState => AudioLoadState.Loaded;

    /// <summary>All samples, channels interleaved.</summary>
    public ReadOnlySpan<float> InterleavedSamples => isStreamed ? Decoded() : _data;

    private float[] Decoded()
    {
        // Asked for the whole sound: decode it once and keep it (the clip stops streaming).
        var (samples, _, _) = OggCodec.Decode(_source!);
        return _data = samples;
    }

    /// <summary>A reader for one voice: the decoded array, or a block decoder over the Ogg bytes.</summary>
    internal Audio.ClipReader CreateReader()
    {
        if (isStreamed) return new OggStreamReader(_source!, channels);
        // Decoded samples need no per-voice state: every voice shares one reader.
        if (_sharedReader is null || !_sharedReader.Reads(_data)) _sharedReader = new Audio.DecodedClipReader(_data);
        return _sharedReader;
    }

    private Audio.DecodedClipReader? _sharedReader;

    /// <summary>Bumped when <see cref="SetData"/> changes the samples.</summary>
    public int DataVersion { get; private set; }

    public object? BackendHandle { get; set; }

    /// <summary>A silent clip to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (channels is < 1 or > WavCodec.MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency is < 1 or > WavCodec.MaxFrequency) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (lengthSamples < 0 || (long)lengthSamples * channels > MaxSampleCount) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency, null);
    }

    /// <summary>Copies samples (interleaved) starting at frame <paramref name="offsetSamples"/>, wrapping at the end like a loop.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (data is null || offsetSamples < 0) return false;
        var all = InterleavedSamples;
        if (all.Length == 0) return false;
        int start = (int)((long)offsetSamples * channels % all.Length);
        for (int i = 0; i < data.Length; i++) data[i] = all[(start + i) % all.Length];
        return true;
    }

    /// <summary>Writes samples (interleaved) starting at frame <paramref name="offsetSamples"/>, wrapping at the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (data is null || offsetSamples < 0) return false;
        if (isStreamed) Decoded();
        if (_data.Length == 0) return false;
        int start = (int)((long)offsetSamples * channels % _data.Length);
        for (int i = 0; i < data.Length; i++) _data[(start + i) % _data.Length] = data[i];
        _source = null;
        DataVersion++;
        return true;
    }

    /// <summary>Decodes WAV or Ogg Vorbis bytes (told apart by their signature).</summary>
    public static AudioClip Decode(byte[] bytes, string name)
    {
        if (bytes is null || bytes.Length < 12) throw new AssetDecodeException(name, $"AudioClip \"{name}\": too short for a sound file");
        try
        {
            if (WavCodec.IsWav(bytes))
            {
                var (samples, ch, hz) = WavCodec.Decode(bytes);
                return new AudioClip(name, samples, ch, hz, bytes);
            }
            if (OggCodec.IsOgg(bytes))
            {
                if (Streamed(bytes, name, StreamingThresholdSeconds) is { } streamed) return streamed;
                var (samples, ch, hz) = OggCodec.Decode(bytes);
                return new AudioClip(name, samples, ch, hz, bytes);
            }
        }
        catch (InvalidDataException e) { throw new AssetDecodeException(name, $"AudioClip \"{name}\": {e.Message}", e); }
        throw new AssetDecodeException(name, $"AudioClip \"{name}\": neither a WAV nor an Ogg Vorbis file");
    }

    /// <summary>An Ogg Vorbis sound that plays decoded block by block, whatever its length (other formats decode whole).</summary>
    public static AudioClip DecodeStreamed(byte[] bytes, string name)
    {
        if (bytes is not null && OggCodec.IsOgg(bytes))
        {
            try
            {
                if (Streamed(bytes, name, 0) is { } streamed) return streamed;
            }
            catch (InvalidDataException e) { throw new AssetDecodeException(name, $"AudioClip \"{name}\": {e.Message}", e); }
        }
        return Decode(bytes!, name);
    }

    private static AudioClip? Streamed(byte[] bytes, string name, float longerThanSeconds)
    {
        var header = OggCodec.ReadHeader(bytes);
        if (header.Samples <= 0 || header.Samples / (double)header.Frequency <= longerThanSeconds) return null;
        if (header.Samples * header.Channels > int.MaxValue) throw new InvalidDataException("the sound is too long");
        return new AudioClip(name, bytes, header.Channels, header.Frequency, header.Samples);
    }

    /// <summary>The file the clip was read from, or a 32-bit float WAV of its samples once they were changed.</summary>
    public byte[] Encode() => _source ?? WavCodec.EncodeFloat(_data, channels, frequency);
}
