using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Audio;

namespace GameLogic;

/// <summary>
/// Background music with cross-fades and short effects on five channels, under two persisted
/// switches and two volumes. Every audio asset it plays is held by a pooled wrapper, and the
/// wrapper going back to the pool unloads the asset from the resource facade: an asset stays
/// loaded exactly while a channel or the waiting track holds it.
/// </summary>
public sealed class SoundManager : FerroxSingleton<SoundManager>
{
    public const string IsPlayMusicKey = "IsPlayMusicKey";
    public const string IsPlayAudioKey = "IsPlayAudioKey";
    public const string MusicVolumeKey = "MusicVolumeKey";
    public const string AudioVolumeKey = "AudioVolumeKey";

    // Volume a frame's fade moves: 50 frames from full to silence.
    private const float FadeStep = 0.02f;
    // Float steps of 0.02 leave residues; closer than this counts as arrived.
    private const float Arrived = 1e-4f;

    public GameCore.ObjectPool<ExtAudioClip> audioClipPool = new(null, ReleaseAsset);
    public int aduioCount = 5;
    public float musicVolume = 1f;
    public float aduioVolume = 1f;
    public bool isPlayMusic = true;
    public bool isPlayAudio = true;
    public ExtAudioSource? audioSource;
    public ExtAudioSource[] audioSources = Array.Empty<ExtAudioSource>();
    public ExtAudioClip? nextBGM;

    private static void ReleaseAsset(ExtAudioClip wrapper)
    {
        var assetName = wrapper.name;
        wrapper.audioClip = null;
        if (assetName.Length > 0) ResourcesManager.Instance.UnLoadAsset(assetName);
    }

    protected override void Awake()
    {
        isPlayMusic = PrefsStore.GetInt(IsPlayMusicKey, 1) == 1;
        isPlayAudio = PrefsStore.GetInt(IsPlayAudioKey, 1) == 1;
        if (gameObject.GetComponent<AudioListener>() is null) gameObject.AddComponent<AudioListener>();
        audioSources = new ExtAudioSource[aduioCount];
        for (int i = 0; i < aduioCount; i++) audioSources[i] = gameObject.AddComponent<ExtAudioSource>();
        audioSource = gameObject.AddComponent<ExtAudioSource>();
        audioSource.volume = 0f;
        audioSource.loop = true;
        nextBGM = null;
    }

    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            if (float.IsNaN(value)) return;
            musicVolume = Math.Clamp(value, 0f, 1f);
            PrefsStore.SetFloat(MusicVolumeKey, musicVolume);
            // A lower volume takes effect at once; a higher one is faded up to by the frame loop.
            if (audioSource is not null && nextBGM is null && audioSource.volume > musicVolume) audioSource.volume = musicVolume;
        }
    }

    public float AduioVolume
    {
        get => aduioVolume;
        set
        {
            if (float.IsNaN(value)) return;
            aduioVolume = Math.Clamp(value, 0f, 1f);
            PrefsStore.SetFloat(AudioVolumeKey, aduioVolume);
        }
    }

    public bool IsPlayMusic
    {
        get => isPlayMusic;
        set
        {
            isPlayMusic = value;
            PrefsStore.SetInt(IsPlayMusicKey, value ? 1 : 0);
        }
    }

    public bool IsPlayAudio
    {
        get => isPlayAudio;
        set
        {
            isPlayAudio = value;
            PrefsStore.SetInt(IsPlayAudioKey, value ? 1 : 0);
            if (!value) StopAllAudio();
        }
    }

    public ExtAudioClip GetClip(AudioClip? clip)
    {
        var wrapper = audioClipPool.Get();
        wrapper.audioClip = clip;
        return wrapper;
    }

    public void ReleaseClip(ExtAudioClip? extAudioClip)
    {
        if (extAudioClip is null) return;
        audioClipPool.Release(extAudioClip);
    }

    /// <summary>Switches the background music to the audio asset <paramref name="name"/>, fading the old track out first.</summary>
    public void PlayMusic(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (audioSource?.clip is { } current && current.name == name) return;
        try
        {
            ResourcesManager.Instance.LoadAssetAsync<AudioClip>(name, (assetName, clip) =>
            {
                if (clip is null || !IsAlive(this) || nextBGM is not null && ReferenceEquals(nextBGM.audioClip, clip))
                {
                    ResourcesManager.Instance.UnLoadAsset(name);
                    return;
                }
                // A track still waiting is replaced: its asset goes back rather than staying loaded unheld.
                ReleaseClip(nextBGM);
                nextBGM = GetClip(clip);
            });
        }
        catch (Exception e)
        {
            BaseLogger.LogErrorFormat("PlayMusic error:{0}", e.Message);
        }
    }

    /// <summary>Plays the audio asset <paramref name="name"/> once as an effect.</summary>
    public void PlayAudio(string name)
    {
        if (string.IsNullOrEmpty(name) || !isPlayAudio) return;
        ResourcesManager.Instance.LoadAssetAsync(name, _onEffectLoaded ??= OnEffectLoaded);
    }

    // One delegate for every effect load: starting an effect allocates nothing once assets are loaded.
    private Action<string, AudioClip?>? _onEffectLoaded;

    private void OnEffectLoaded(string assetName, AudioClip? clip)
    {
        if (clip is null || !IsAlive(this))
        {
            ResourcesManager.Instance.UnLoadAsset(assetName);
            return;
        }
        var channel = GetAudioSoure();
        if (channel.isPlaying) channel.Stop();
        channel.volume = aduioVolume;
        channel.loop = false;
        channel.Play(GetClip(clip));
    }

    public void StopAllAudio()
    {
        foreach (var channel in audioSources)
        {
            if (!IsAlive(channel)) continue;
            channel.Stop();
            ReleaseClip(channel.clip);
            channel.clip = null;
            if (channel.audioSource is not null) channel.audioSource.clip = null;
        }
    }

    /// <summary>The last idle effect channel, or the first when all play; its old clip goes back to the pool.</summary>
    public ExtAudioSource GetAudioSoure()
    {
        ExtAudioSource? chosen = null;
        for (int i = audioSources.Length - 1; i >= 0; i--)
        {
            if (!audioSources[i].isPlaying) { chosen = audioSources[i]; break; }
        }
        chosen ??= audioSources[0];
        if (chosen.clip is not null)
        {
            chosen.Stop();
            ReleaseClip(chosen.clip);
            chosen.clip = null;
        }
        return chosen;
    }

    protected override void Update()
    {
        var channel = audioSource;
        if (channel is null || !IsAlive(channel)) return;

        if (nextBGM is not null && isPlayMusic)
        {
            if (channel.clip is not null && channel.volume > Arrived)
            {
                channel.volume = Lower(channel.volume);
                return;
            }
            ReleaseClip(channel.clip);
            channel.volume = 0f;
            channel.Play(nextBGM);
            nextBGM = null;
            return;
        }

        if (channel.clip is not null && channel.volume < musicVolume - Arrived && isPlayMusic)
        {
            if (!channel.isPlaying) channel.Play();
            float raised = channel.volume + Math.Min(FadeStep, musicVolume - channel.volume);
            channel.volume = musicVolume - raised < Arrived ? musicVolume : raised;
            return;
        }

        if (!isPlayMusic && channel.volume > 0f)
        {
            channel.volume = Lower(channel.volume);
            if (channel.volume <= 0f) channel.Stop();
        }
    }

    private static float Lower(float volume)
    {
        float lowered = volume - FadeStep;
        return lowered < Arrived ? 0f : lowered;
    }
}
