/*
 * Tests audio playback and mixing without a sound device. Playback moves on in two ways here:
 * stepping the host advances it by game time, and calling AudioSystem.Output.Render advances it by
 * the frames rendered, writing left and right samples in turn. Clips are mostly constant or a
 * short ramp, so the expected samples can be worked out by hand. The number of active voices shows
 * whether finished, stopped or destroyed sources have let go of the output. The mixer tests at the
 * end need no host and check how the group tree is rebuilt and searched.
 */
using System.Numerics;
using Quaysong.Engine.Audio;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Audio;

public sealed class AudioPlaybackTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>A mono clip of constant value, <paramref name="seconds"/> long at 1 kHz.</summary>
    private static AudioClip Tone(float seconds, float value = 0.5f, int rate = 1000)
    {
        var clip = AudioClip.Create("tone", (int)(seconds * rate), 1, rate);
        // The array is sized by the same expression as the clip, so it fills it exactly: 0.2 s at
        // 1000 Hz is 200 samples.
        clip.SetData(Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 0);
        return clip;
    }

    private static AudioSource Source(AudioClip? clip = null, string name = "speaker")
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    [Fact]
    public void SilentDeviceAdvancesTimeByTheClockAndEndsTheClip()
    {
        var source = Source(Tone(1f));
        source.Play();
        Assert.True(source.isPlaying);
        _host.StepSeconds(0.5f, 0.05f);
        Assert.InRange(source.time, 0.49f, 0.51f);
        // This brings the total to 1.1 s, past the end of the 1 s clip, so the source must stop by
        // itself and give up its voice.
        _host.StepSeconds(0.6f, 0.05f);
        Assert.False(source.isPlaying);
        Assert.Equal(0, AudioSystem.Output.activeVoiceCount);
    }

    [Fact]
    public void LoopWrapsPitchSpeedsUpPauseHolds()
    {
        var source = Source(Tone(1f));
        source.loop = true;
        source.pitch = 2f;
        source.Play();
        _host.StepSeconds(0.75f, 0.05f);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0.48f, 0.52f); // 1.5 s of clip at double speed, wrapped once
        source.Pause();
        float held = source.time;
        // A full second passes while paused, and the position must not move at all, hence the
        // exact comparison.
        _host.StepSeconds(1f, 0.05f);
        Assert.Equal(held, source.time);
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        source.Resume();
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void OneShotsPlayOverTheMainClipAndStopWithTheSource()
    {
        var source = Source(Tone(2f));
        source.Play();
        source.PlayOneShot(Tone(0.2f));
        source.PlayOneShot(Tone(0.2f));
        // One voice for the main clip and one for each one-shot; a second one-shot does not
        // replace the first.
        Assert.Equal(3, AudioSystem.Output.activeVoiceCount);
        // 0.3 s outlasts both 0.2 s one-shots but not the 2 s main clip, which leaves one voice.
        _host.StepSeconds(0.3f, 0.05f);
        Assert.Equal(1, AudioSystem.Output.activeVoiceCount);
        // Started so that deactivating the object has both a main clip and a one-shot to stop.
        source.PlayOneShot(Tone(1f));
        source.gameObject.SetActive(false);
        Assert.Equal(0, AudioSystem.Output.activeVoiceCount);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void TimeSeeksAndStopRewinds()
    {
        var source = Source(Tone(1f));
        // The position is set before Play, which must start from there: 0.6 plus 0.1 played gives
        // about 0.7.
        source.time = 0.6f;
        source.Play();
        _host.StepSeconds(0.1f, 0.05f);
        Assert.InRange(source.time, 0.69f, 0.71f);
        source.Stop();
        Assert.Equal(0f, source.time);
        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void VolumeIsClampedAndNaNIgnored(float set, float expected)
    {
        var source = Source();
        // NaN leaves the volume as it was, which is 1 on a new source. Numbers outside 0 to 1 go
        // to the nearer end, so 1.5 gives 1 and -2 gives 0.
        source.volume = set;
        Assert.Equal(expected, source.volume);
    }

    [Fact]
    public void RenderMixesGainsOfVolumeGroupAndPosition()
    {
        var mixer = AudioSystem.Mixer;
        var output = AudioSystem.Output;
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        var music = mixer.GetGroup("Music");
        music.volume = 0.5f;

        var flat = Source(Tone(1f, 0.8f), "flat");
        flat.outputGroup = music;
        flat.Play();
        var buffer = new float[8];
        output.Render(buffer, 1000);
        // Sample 0.8 times group volume 0.5 is 0.4, the same in both channels because this source
        // is not positioned.
        Assert.All(buffer, s => Assert.Equal(0.4f, s, 4));
        // Without this stop, its 0.4 would be added to the samples of the next source.
        flat.Stop();

        // Fully positioned, to the listener's right, at half the fading range: left silent, right halved.
        var placed = Source(Tone(1f, 0.8f), "placed");
        placed.spatialWeight = 1f;
        placed.minDistance = 0f;
        placed.maxDistance = 10f;
        // A distance of 5 in a range from 0 to 10 gives a gain of 0.5, so 0.8 becomes 0.4 on the
        // right. Even buffer indexes are the left channel, odd ones the right.
        placed.transform.position = listener.transform.position + new Vector3(5, 0, 0);
        placed.Play();
        output.Render(buffer, 1000);
        Assert.Equal(0f, buffer[0], 4);
        Assert.Equal(0.4f, buffer[1], 4);

        music.mute = true;
        // The source is already playing when it moves to the muted group, and the next Render must
        // follow the change.
        placed.outputGroup = music;
        output.Render(buffer, 1000);
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void RenderResamplesToTheOutputRate()
    {
        var clip = AudioClip.Create("ramp", 4, 1, 1000);
        clip.SetData([0f, 0.2f, 0.4f, 0.6f], 0);
        var source = Source(clip);
        source.Play();
        var buffer = new float[8];
        AudioSystem.Output.Render(buffer, 2000); // four output frames cover two clip frames
        // At twice the clip's rate each output frame moves half a clip frame, so positions 0, 0.5,
        // 1 and 1.5 are interpolated to 0, 0.1, 0.2 and 0.3. Only the left samples are compared.
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f], [buffer[0], buffer[2], buffer[4], buffer[6]], new ToleranceComparer(1e-4f));
        // Four frames at 2000 Hz last 0.002 s.
        Assert.InRange(source.time, 0.0019f, 0.0021f);
    }

    [Fact]
    public void StreamedOggPlaysBlockByBlockLikeTheDecodedOne()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone440.ogg"));
        var decoded = AudioClip.Decode(bytes, "tone");
        var streamed = AudioClip.DecodeStreamed(bytes, "tone");
        Assert.False(decoded.isStreamed);
        Assert.True(streamed.isStreamed);
        Assert.Equal((decoded.channels, decoded.frequency), (streamed.channels, streamed.frequency));

        var a = Source(decoded, "a");
        var b = Source(streamed, "b");
        var outA = new float[2 * 6000];
        var outB = new float[2 * 6000];
        a.Play();
        // Rendering at the clip's own rate keeps resampling out of the comparison, and stopping
        // this source before the other plays keeps each buffer to one source.
        AudioSystem.Output.Render(outA, decoded.frequency);
        a.Stop();
        b.Play();
        AudioSystem.Output.Render(outB, decoded.frequency);
        Assert.Equal(outA, outB, new ToleranceComparer(1e-3f));
        // Two silent buffers would also be equal, so this makes sure that there was sound.
        Assert.Contains(outB, s => Math.Abs(s) > 0.05f);
    }

    [Fact]
    public void DestroyedSourceLeavesTheMixer()
    {
        var source = Source(Tone(1f));
        source.Play();
        source.PlayOneShot(Tone(1f));
        EngineObject.Destroy(source.gameObject);
        // Destroy only takes effect when the frame ends, so a step is needed before counting
        // voices.
        _host.Step();
        Assert.Equal(0, AudioSystem.Output.activeVoiceCount);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must therefore share a hash code; a
        /// constant is the simple way to ensure that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}

public sealed class AudioMixerTests
{
    [Fact]
    public void StoredGroupsRebuildTheirTreeAndMatchByPath()
    {
        // The stored form is a flat list in which groups name their parents. The tree is built in
        // OnAfterDeserialize, which has to be called by hand because no deserialiser made this
        // object.
        var mixer = new AudioMixer
        {
            groupSettings =
            [
                new MixerGroupSettings { name = "Music", volume = 0.5f },
                new MixerGroupSettings { name = "Battle", parent = "Music", volume = 0.5f },
                new MixerGroupSettings { name = "Effects" },
                new MixerGroupSettings { name = "Lost", parent = "Nowhere" },
            ],
        };
        ((ISerializationHooks)mixer).OnAfterDeserialize();
        Assert.Equal("Master/Music/Battle", mixer.FindGroup("Battle")!.ToString());
        // Gains multiply along the path: 0.5 for Battle times 0.5 for Music, with Master adding no
        // change.
        Assert.Equal(0.25f, mixer.FindGroup("Battle")!.EffectiveGain());
        // A group whose parent does not exist is hung under Master and not dropped.
        Assert.Equal("Master/Lost", mixer.FindGroup("Lost")!.ToString());
        // A match brings the group's descendants along. Names are compared whole, so "Mus" below
        // finds nothing.
        Assert.Equal(["Music", "Battle"], mixer.FindMatchingGroups("Music").Select(g => g.name));
        Assert.Equal(["Battle"], mixer.FindMatchingGroups("Master/Music/Battle").Select(g => g.name));
        Assert.Empty(mixer.FindMatchingGroups("Mus"));
    }
}
