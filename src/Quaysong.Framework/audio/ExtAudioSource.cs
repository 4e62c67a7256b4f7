using Quaysong.Engine;
using Quaysong.Engine.Audio;

/// <summary>
/// A sound channel: an engine audio source on the same object (its own, added at creation) and the
/// wrapped clip it played last.
/// </summary>
public sealed class ExtAudioSource : ScriptBehaviour
{
    public AudioSource? audioSource;
    public ExtAudioClip? clip;

    public bool isPlaying => audioSource is { } s && IsAlive(s) && s.isPlaying;

    public float volume
    {
        get => audioSource?.volume ?? 0f;
        set { if (audioSource is not null) audioSource.volume = value; }
    }

    public bool loop
    {
        get => audioSource?.loop ?? false;
        set { if (audioSource is not null) audioSource.loop = value; }
    }

    protected override void Awake()
    {
        // Several channels may share an object: each owns the source it adds.
        audioSource ??= gameObject.AddComponent<AudioSource>();
    }

    public void Play() => audioSource?.Play();

    public void Play(ExtAudioClip? extClip)
    {
        clip = extClip;
        if (audioSource is null) return;
        audioSource.clip = extClip?.audioClip;
        audioSource.Play();
    }

    /// <summary>Plays the clip once over whatever the channel plays.</summary>
    public void PlayOneShot(ExtAudioClip? extClip)
    {
        clip = extClip;
        if (audioSource is null || extClip?.audioClip is null) return;
        if (!audioSource.isPlaying) audioSource.clip = extClip.audioClip;
        audioSource.PlayOneShot(extClip.audioClip);
    }

    public void Stop() => audioSource?.StopAll();
}
