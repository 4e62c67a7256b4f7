using System.Numerics;

namespace Quaysong.Engine.Audio;

/// <summary>
/// One sounding clip: the source's main clip or one of its one-shots. Holds the play position in
/// the clip's own frames; pitch and the clip/output rate ratio set how fast it moves.
/// </summary>
internal sealed class AudioVoice
{
    private static readonly Stack<AudioVoice> s_pool = new();

    private ClipReader? _reader;
    private AudioClip? _clip;

    public AudioSource? Owner;
    public bool OneShot;
    public float VolumeScale = 1f;
    public bool Playing;
    public bool Paused;
    public bool InMixer;
    public double Position;

    public AudioClip? Clip => _clip;

    public static AudioVoice Rent(AudioSource owner, bool oneShot)
    {
        var v = s_pool.Count > 0 ? s_pool.Pop() : new AudioVoice();
        v.Owner = owner;
        v.OneShot = oneShot;
        v.VolumeScale = 1f;
        return v;
    }

    public void Return()
    {
        Release();
        Owner = null;
        if (s_pool.Count < 256) s_pool.Push(this);
    }

    public void Start(AudioClip clip, double position)
    {
        if (!ReferenceEquals(clip, _clip)) Release();
        _clip = clip;
        Position = Math.Clamp(position, 0, Math.Max(0, clip.samples - 1));
        Playing = clip.samples > 0;
        Paused = false;
    }

    public void Release()
    {
        _reader?.Dispose();
        _reader = null;
        _clip = null;
        Playing = false;
        Paused = false;
        Position = 0;
    }

    private double Step(int outputRate)
    {
        float pitch = Owner?.pitch ?? 1f;
        return _clip is null ? 0 : _clip.frequency * (double)pitch / outputRate;
    }

    private bool Looping => !OneShot && Owner is { loop: true };

    /// <summary>Moves on without sound; ends or wraps at the clip's end.</summary>
    public void Skip(int frames, int outputRate)
    {
        if (_clip is null) { Playing = false; return; }
        Position += frames * Step(outputRate);
        WrapOrEnd();
    }

    private bool WrapOrEnd()
    {
        long length = _clip!.samples;
        if (Position < length) return true;
        if (Looping && length > 0) { Position %= length; return true; }
        Playing = false;
        return false;
    }

    /// <summary>Left and right gains: volume, group and, by the spatial weight, distance and side to the listener.</summary>
    public void Gains(AudioListener? listener, out float left, out float right)
    {
        var source = Owner;
        if (source is null || source.mute) { left = right = 0; return; }
        float gain = source.volume * VolumeScale * (source.outputGroup?.EffectiveGain() ?? AudioSystem.Mixer.master.EffectiveGain());
        float spatial = source.spatialWeight;
        if (spatial <= 0f || listener is null) { left = right = gain; return; }

        Vector3 offset = source.transform.position - listener.transform.position;
        float distance = offset.Length();
        float min = source.minDistance, max = Math.Max(source.minDistance, source.maxDistance);
        float attenuation = distance <= min ? 1f : distance >= max ? 0f : 1f - (distance - min) / (max - min);
        float pan = distance > 1e-5f ? Math.Clamp(Vector3.Dot(offset / distance, listener.transform.right), -1f, 1f) : 0f;
        float l3 = attenuation * Math.Min(1f, 1f - pan), r3 = attenuation * Math.Min(1f, 1f + pan);
        left = gain * ((1f - spatial) + spatial * l3);
        right = gain * ((1f - spatial) + spatial * r3);
    }

    /// <summary>Adds this voice to the stereo output with linear interpolation and advances it.</summary>
    public void MixInto(Span<float> output, int frames, int outputRate, float left, float right)
    {
        var clip = _clip;
        if (clip is null) { Playing = false; return; }
        double step = Step(outputRate);
        if (step <= 0) return;
        int channels = clip.channels;
        try
        {
            _reader ??= clip.CreateReader();
            for (int f = 0; f < frames; f++)
            {
                long index = (long)Position;
                var block = _reader.Block(index, out long start);
                int local = (int)(index - start) * channels;
                if (local < 0 || local + channels > block.Length)
                {
                    // A stream can hold fewer frames than its header claims: that is its end.
                    if (Looping && index > 0) { Position = 0; f--; continue; }
                    Playing = false;
                    return;
                }
                float frac = (float)(Position - index);
                int next = local + channels < block.Length ? local + channels : local;
                float a0 = block[local], a1 = block[next];
                float l = a0 + (a1 - a0) * frac, r = l;
                if (channels > 1)
                {
                    float b0 = block[local + 1], b1 = block[next + 1];
                    r = b0 + (b1 - b0) * frac;
                }
                output[2 * f] += l * left;
                output[2 * f + 1] += r * right;
                Position += step;
                if (!WrapOrEnd()) return;
            }
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning($"AudioClip \"{clip.name}\" stopped: {e.Message}");
            Playing = false;
        }
    }

    /// <summary>The mixer let go of the voice: its clip ended or every voice was stopped.</summary>
    public void Finished()
    {
        var owner = Owner;
        if (owner is not null) owner.VoiceFinished(this);
        else Return();
    }
}
