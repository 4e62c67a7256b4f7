/*
 * Keeps a growing list of child audio sources and plays each clip on the first idle one, adding a
 * child when none is free. Both PlayAudio overloads go through TakeChannel and Start, while Reset
 * and UnloadSound stop sources and drop their clips, which makes those channels free again.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Audio;

/// <summary>
/// Plays the clips it is handed on child channels it creates as needed ("0", "1", ...), optionally
/// at a position in the scene.
/// </summary>
public sealed class AudioPlayHelper : ScriptBehaviour
{
    public List<AudioSource> sourceList = new();

    public void GenAudioSources(int count)
    {
        // Adds to the channels already present; zero or a negative count adds none.
        for (int i = 0; i < count; i++) NewChannel();
    }

    public void PlayAudio(AudioClip? clip, float volume)
    {
        if (clip is null) return;
        Start(TakeChannel(), clip, volume);
    }

    public void PlayAudio(AudioClip? clip, float volume, float offset_x, float offset_y, float offset_z)
    {
        if (clip is null) return;
        var channel = TakeChannel();
        // Set in world space before playback starts, so the sound begins at its place.
        channel.transform.position = new Vector3(offset_x, offset_y, offset_z);
        Start(channel, clip, volume);
    }

    public void Reset()
    {
        foreach (var source in sourceList)
        {
            // Destroyed sources stay in the list, so each loop has to skip them.
            if (!IsAlive(source)) continue;
            source.Stop();
            source.clip = null;
        }
    }

    public void UnloadSound(AudioClip? clip)
    {
        if (clip is null) return;
        foreach (var source in sourceList)
        {
            // Matches the same clip object, not an equal name.
            if (!IsAlive(source) || !ReferenceEquals(source.clip, clip)) continue;
            source.Stop();
            source.clip = null;
        }
    }

    private static void Start(AudioSource channel, AudioClip clip, float volume)
    {
        channel.volume = volume;
        channel.clip = clip;
        channel.Play();
    }

    private AudioSource TakeChannel()
    {
        // A playing channel is not interrupted: three overlapping clips end up on "0", "1" and
        // "2".
        foreach (var source in sourceList)
            if (IsAlive(source) && (source.clip is null || !source.isPlaying)) return source;
        return NewChannel();
    }

    private AudioSource NewChannel()
    {
        // Named by the count before adding, so the first child is "0".
        var child = new GameObject(sourceList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        child.transform.SetParent(transform, false);
        child.transform.localPosition = Vector3.Zero;
        var source = child.AddComponent<AudioSource>();
        source.loop = false;
        source.playOnStart = false;
        sourceList.Add(source);
        return source;
    }
}
