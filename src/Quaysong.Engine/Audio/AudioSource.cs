namespace Quaysong.Engine.Audio;

/// <summary>
/// Plays a clip on its object: one main voice (<see cref="Play"/>, looping if asked) and any
/// number of one-shots over it. Positioned by its object when <see cref="spatialWeight"/> is above
/// 0. Disabling or destroying the source stops it.
/// </summary>
public class AudioSource : ScriptBehaviour
{
    private readonly List<AudioVoice> _oneShots = new();
    private AudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatial;
    private float _minDistance = 1f;
    private float _maxDistance = 50f;
    private string _mixerGroup = "";

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            _clip = value;
            // A new clip starts over; the old one stops sounding.
            if (_voice is { Playing: true }) Stop();
            _voice?.Release();
        }
    }

    /// <summary>0..1; NaN is ignored.</summary>
    public float volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed and pitch together, 0.05..4; NaN is ignored.</summary>
    public float pitch
    {
        get => _pitch;
        set { if (!float.IsNaN(value)) _pitch = Math.Clamp(value, 0.05f, 4f); }
    }

    public bool loop { get; set; }

    public bool mute { get; set; }

    /// <summary>Starts the clip when the source first runs.</summary>
    public bool playOnStart { get; set; }

    /// <summary>0: heard the same everywhere; 1: fully by distance and side to the listener.</summary>
    public float spatialWeight
    {
        get => _spatial;
        set { if (!float.IsNaN(value)) _spatial = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Full loudness up to this distance.</summary>
    public float minDistance
    {
        get => _minDistance;
        set { if (float.IsFinite(value)) _minDistance = Math.Max(0f, value); }
    }

    /// <summary>Silent from this distance on; loudness falls linearly between the two.</summary>
    public float maxDistance
    {
        get => _maxDistance;
        set { if (float.IsFinite(value)) _maxDistance = Math.Max(0f, value); }
    }

    /// <summary>Name of the mixer group the source plays through; empty for the master.</summary>
    public string mixerGroup
    {
        get => _mixerGroup;
        set => _mixerGroup = value ?? "";
    }

    [PersistSkip]
    public AudioMixerGroup? outputGroup
    {
        get => _mixerGroup.Length == 0 ? null : AudioSystem.Mixer.GetGroup(_mixerGroup);
        set => _mixerGroup = value?.name ?? "";
    }

    /// <summary>True while the main clip sounds (not while paused).</summary>
    public bool isPlaying => _voice is { Playing: true, Paused: false };

    public bool isPaused => _voice is { Playing: true, Paused: true };

    /// <summary>Position of the main clip in seconds; setting it seeks (clamped to the clip).</summary>
    public float time
    {
        get => _voice is { Clip: { } c } v ? (float)(v.Position / c.frequency) : 0f;
        set
        {
            if (_clip is null || !float.IsFinite(value)) return;
            var v = MainVoice();
            bool sounding = v.Playing;
            double frames = Math.Clamp(value, 0f, _clip.length) * (double)_clip.frequency;
            if (v.Clip is null) v.Start(_clip, frames);
            else v.Position = Math.Clamp(frames, 0, Math.Max(0, _clip.samples - 1));
            v.Playing = sounding;
        }
    }

    /// <summary>Plays the clip from the start (or from <see cref="time"/> when it was set while stopped).</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (!isActiveAndEnabled) { Debug.LogWarning($"AudioSource on \"{name}\" cannot play while it is inactive."); return; }
        var v = MainVoice();
        double from = v.Clip is not null && !v.Playing ? v.Position : 0;
        v.Start(_clip, from);
        if (v.Playing) AudioSystem.Output.Add(v);
    }

    public void Pause()
    {
        if (_voice is { Playing: true }) _voice.Paused = true;
    }

    public void Resume()
    {
        if (_voice is { Playing: true, Paused: true }) _voice.Paused = false;
    }

    public void Stop()
    {
        if (_voice is null) return;
        AudioSystem.Output.Remove(_voice);
        _voice.Playing = false;
        _voice.Paused = false;
        _voice.Position = 0;
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever this source plays; stopping the source stops it too.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null || oneShotClip.samples == 0) return;
        if (!isActiveAndEnabled) { Debug.LogWarning($"AudioSource on \"{name}\" cannot play while it is inactive."); return; }
        var v = AudioVoice.Rent(this, oneShot: true);
        v.VolumeScale = float.IsNaN(volumeScale) ? 1f : Math.Clamp(volumeScale, 0f, 1f);
        v.Start(oneShotClip, 0);
        _oneShots.Add(v);
        AudioSystem.Output.Add(v);
    }

    /// <summary>Main clip and one-shots, all stopped.</summary>
    public void StopAll()
    {
        Stop();
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            AudioSystem.Output.Remove(v);
            v.Return();
        }
        _oneShots.Clear();
    }

    private AudioVoice MainVoice() => _voice ??= AudioVoice.Rent(this, oneShot: false);

    internal void VoiceFinished(AudioVoice v)
    {
        if (v.OneShot)
        {
            _oneShots.Remove(v);
            v.Return();
        }
        else
        {
            v.Playing = false;
            v.Position = 0;
        }
    }

    protected internal override void Start()
    {
        if (playOnStart) Play();
    }

    protected internal override void OnDisable() => StopAll();

    protected internal override void OnDestroy()
    {
        StopAll();
        _voice?.Return();
        _voice = null;
    }
}
