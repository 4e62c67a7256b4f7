namespace Quaysong.Engine.Audio;

/// <summary>
/// A named volume stage between sources and the output. Groups nest: a source's loudness is its
/// own volume times every group's on the way to the master.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _volume = 1f;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        this.name = name;
        this.parent = parent;
    }

    public string name { get; }
    public AudioMixerGroup? parent { get; }

    /// <summary>0..1; NaN is ignored.</summary>
    public float volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    public bool mute { get; set; }

    internal float EffectiveGain()
    {
        float g = 1f;
        for (var group = this; group is not null; group = group.parent)
        {
            if (group.mute) return 0f;
            g *= group._volume;
        }
        return g;
    }

    public override string ToString() => parent is null ? name : $"{parent}/{name}";
}

/// <summary>
/// The engine's mixer: the master group, named groups below it, and every playing voice. The
/// device pulls mixed frames from it (<see cref="Render"/>) or, when silent, only advances the
/// voices (<see cref="Advance"/>). Main thread only.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    internal readonly List<AudioVoice> Voices = new();
    private float[] _scratch = Array.Empty<float>();

    public AudioMixer()
    {
        master = new AudioMixerGroup("Master", null);
        _groups[master.name] = master;
    }

    public AudioMixerGroup master { get; }

    /// <summary>The group of that name, created under <paramref name="parent"/> (the master by default) when missing.</summary>
    public AudioMixerGroup GetGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_groups.TryGetValue(name, out var g)) return g;
        g = new AudioMixerGroup(name, parent ?? master);
        _groups[name] = g;
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.GetValueOrDefault(name);

    public IReadOnlyCollection<AudioMixerGroup> groups => _groups.Values;

    /// <summary>Voices currently sounding (main voices and one-shots).</summary>
    public int activeVoiceCount
    {
        get
        {
            int n = 0;
            foreach (var v in Voices) if (v.Playing && !v.Paused) n++;
            return n;
        }
    }

    internal void Add(AudioVoice voice)
    {
        if (!voice.InMixer) { Voices.Add(voice); voice.InMixer = true; }
    }

    internal void Remove(AudioVoice voice)
    {
        if (!voice.InMixer) return;
        voice.InMixer = false;
        Voices.Remove(voice);
    }

    /// <summary>Advances every playing voice by <paramref name="frames"/> output frames without producing sound.</summary>
    public void Advance(int frames, int outputRate)
    {
        for (int i = Voices.Count - 1; i >= 0; i--)
        {
            var v = Voices[i];
            if (v.Playing && !v.Paused) v.Skip(frames, outputRate);
            if (!v.Playing) Retire(i, v);
        }
    }

    /// <summary>
    /// Mixes <paramref name="output"/>.Length / 2 stereo frames (interleaved, -1..1) and advances the
    /// voices by as much. The listener decides position-dependent gains.
    /// </summary>
    public void Render(Span<float> output, int outputRate)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (_scratch.Length < output.Length) _scratch = new float[output.Length];
        var listener = AudioListener.Active;
        for (int i = Voices.Count - 1; i >= 0; i--)
        {
            var v = Voices[i];
            if (v.Playing && !v.Paused)
            {
                v.Gains(listener, out float left, out float right);
                v.MixInto(output, frames, outputRate, left, right);
            }
            if (!v.Playing) Retire(i, v);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private void Retire(int index, AudioVoice voice)
    {
        Voices.RemoveAt(index);
        voice.InMixer = false;
        voice.Finished();
    }

    /// <summary>Stops every voice (a host that quits, a restart).</summary>
    public void StopAll()
    {
        for (int i = Voices.Count - 1; i >= 0; i--)
        {
            var v = Voices[i];
            v.Playing = false;
            Retire(i, v);
        }
    }
}
