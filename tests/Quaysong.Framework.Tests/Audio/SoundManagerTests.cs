/*
 * Tests music and sound effects at two levels. SoundManagerTests builds a bundle of generated wav
 * files, lets SoundManager load them through the resource facade, and steps the host so that loads
 * finish and fades advance. Reference counts in the loader's ResMap show whether each clip's asset
 * is held or has been given back. AudioPlayHelperTests needs no bundles: it hands clips straight
 * to AudioPlayHelper on a headless engine host and looks at its list of channels.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Audio;
using Quaysong.Framework.Tests.Assets;
using ResMgr;

namespace Quaysong.Framework.Tests.Audio;

/// <summary>The sound manager over real bundles and the resource facade, on the silent device and the manual clock.</summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly AssetHost _h = new();

    public SoundManagerTests()
    {
        // The sounds folder becomes one bundle, and the tests then ask for its assets by file name
        // without the extension.
        _h.Rules("""{ "globalResources": [], "bundles": [ { "folder": "sounds", "bundle": "lz4/sounds", "compression": "none" } ] }""");
        _h.Bytes("sounds/bgm_city.wav", Wav(3f)).Bytes("sounds/bgm_battle.wav", Wav(3f)).Bytes("sounds/hit.wav", Wav(0.2f)).Bytes("sounds/long_hit.wav", Wav(2f));
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Makes a mono clip of constant 0.1 samples at 8000 Hz, so 0.2 s is 1600 samples. Length is
    /// what matters: the effect tests rely on 0.2 s ending while 2 s is still playing.
    /// </summary>
    private static byte[] Wav(float seconds)
    {
        var clip = AudioClip.Create("x", (int)(seconds * 8000), 1, 8000);
        clip.SetData(Enumerable.Repeat(0.1f, (int)(seconds * 8000)).ToArray(), 0);
        return clip.Encode();
    }

    private static RuntimeResLoader Loader => (RuntimeResLoader)GameLogic.ResourcesManager.Instance.Loader!;

    /// <summary>
    /// An asset with no entry counts as 0, so 0 covers both "never loaded" and "released and
    /// dropped from the map".
    /// </summary>
    private static int Refs(string asset) => Loader.ResMap.TryGetValue(asset, out var d) ? d.RefCount : 0;

    private void Frames(int n) { for (int i = 0; i < n; i++) _h.Step(); }

    /// <summary>
    /// Six sources are one for music (audioSource) and five effect channels (audioSources). The
    /// effect test below depends on that five.
    /// </summary>
    private SoundManager Manager()
    {
        var m = SoundManager.Instance;
        Assert.Equal(6, m.GetComponents<AudioSource>().Length);
        return m;
    }

    /// <summary>
    /// Steps until no entry in ResMap is unfinished. An empty map also satisfies the condition, so
    /// this can follow a request that starts no load.
    /// </summary>
    private void WaitLoads() => _h.StepUntil(() => !Loader.ResMap.Values.Any(d => !d.IsFinish));

    [Fact]
    public void MusicFadesInThenCrossFadesToTheNextTrack()
    {
        var m = Manager();
        Assert.NotNull(m.GetComponent<AudioListener>());
        m.PlayMusic("bgm_city");
        WaitLoads();
        _h.Step();
        Assert.Equal("bgm_city", m.audioSource!.clip!.name);
        Assert.True(m.audioSource.isPlaying);
        // A fade takes 50 frames, so 60 is enough to reach full volume.
        Frames(60);
        Assert.Equal(1f, m.audioSource.volume);

        m.PlayMusic("bgm_city"); // already playing: nothing
        Assert.Null(m.nextBGM);

        m.PlayMusic("bgm_battle");
        WaitLoads();
        Assert.Equal("bgm_battle", m.nextBGM!.name);
        // The old track fades out before the swap. After 25 of 50 frames the volume is near one
        // half and the old clip is still on; 30 more frames pass the end of the fade, and the new
        // clip is in place.
        Frames(25);
        Assert.InRange(m.audioSource.volume, 0.3f, 0.7f);
        Assert.Equal("bgm_city", m.audioSource.clip.name);
        Frames(30);
        Assert.Equal("bgm_battle", m.audioSource.clip.name);
        Assert.Equal(0, Refs("bgm_city")); // the old track's asset went back
        Assert.Equal(1, Refs("bgm_battle"));
        // The new track fades in from silence after the swap, so it needs its own 50 frames to get
        // back to 1.
        Frames(55);
        Assert.Equal(1f, m.audioSource.volume);
    }

    [Fact]
    public void MusicOffFadesOutOverFiftyFramesAndLoadsButWaitsForTheSwitch()
    {
        var m = Manager();
        m.PlayMusic("bgm_city");
        WaitLoads();
        Frames(60);
        m.IsPlayMusic = false;
        Assert.Equal(0, PrefsStoreInt(SoundManager.IsPlayMusicKey));
        // Pins the fade's length exactly: the source still plays after 49 frames, and the 50th
        // brings the volume to 0 and stops it.
        Frames(49);
        Assert.True(m.audioSource!.isPlaying);
        Frames(1);
        Assert.Equal(0f, m.audioSource.volume);
        Assert.False(m.audioSource.isPlaying);

        m.PlayMusic("bgm_battle");
        WaitLoads();
        Frames(10);
        Assert.Equal("bgm_battle", m.nextBGM!.name); // music off: the track waits
        m.IsPlayMusic = true;
        // The old track is already silent, so there is no fade-out to wait for and two frames are
        // enough for the swap.
        Frames(2);
        Assert.Equal("bgm_battle", m.audioSource.clip!.name);
        Assert.True(m.audioSource.isPlaying);
    }

    [Fact]
    public void TheSameTrackAskedTwiceWhileWaitingReleasesTheSecondLoad()
    {
        var m = Manager();
        // With music off the first load stays in nextBGM instead of starting. The second request
        // then meets the same track waiting, and its extra reference must go back or the count
        // would be 2.
        m.IsPlayMusic = false;
        m.PlayMusic("bgm_city");
        WaitLoads();
        m.PlayMusic("bgm_city");
        WaitLoads();
        Assert.Equal(1, Refs("bgm_city"));
    }

    [Fact]
    public void ASixthEffectCutsOffTheFirstChannelAndReusedChannelsReturnTheirAssets()
    {
        var m = Manager();
        // Each request takes its own reference even though the asset is the same, so five busy
        // channels mean a count of 5.
        for (int i = 0; i < 5; i++) m.PlayAudio("long_hit");
        WaitLoads();
        _h.Step();
        Assert.All(m.audioSources, c => Assert.True(c.isPlaying));
        Assert.Equal(5, Refs("long_hit"));
        var first = m.audioSources[0];
        // No channel is idle, so the sixth effect takes channel 0 and cuts its clip short. The
        // count for long_hit drops from 5 to 4 because that channel returns its asset before
        // taking the new one.
        m.PlayAudio("hit");
        WaitLoads();
        Assert.Equal("hit", first.clip!.name);
        Assert.Equal(4, Refs("long_hit")); // the first channel's clip went back before reuse
        Assert.Equal(1, Refs("hit"));

        // Last idle channel first: once the short hit ends, channel 0 is the only idle one.
        _h.StepSeconds(0.5f);
        // Half a second outlasts the 0.2 s hit but not the 2 s clips. Channel 0 still holds the
        // finished hit, and returning it on reuse keeps the count at 1 rather than 2.
        m.PlayAudio("hit");
        WaitLoads();
        Assert.Same(first, m.audioSources.Single(c => c.clip?.name == "hit"));
        Assert.Equal(1, Refs("hit"));

        // Switching effects off stops the channels and returns their assets at once, without a
        // step.
        m.IsPlayAudio = false;
        Assert.All(m.audioSources, c => Assert.False(c.isPlaying));
        Assert.Equal(0, Refs("long_hit"));
        Assert.Equal(0, Refs("hit"));
        // A request made while effects are off must not leave a reference behind once loading has
        // settled.
        m.PlayAudio("hit");
        WaitLoads();
        Assert.Equal(0, Refs("hit"));
    }

    [Fact]
    public void EffectsUseTheVolumeSetBeforeTheyStart()
    {
        var m = Manager();
        m.AduioVolume = 0.3f;
        m.PlayAudio("long_hit");
        WaitLoads();
        Assert.Equal(0.3f, m.audioSources.Single(c => c.isPlaying).volume);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void VolumesAreClampedAndPersisted(float set, float stored)
    {
        var m = Manager();
        m.MusicVolume = set;
        m.AduioVolume = set;
        Assert.Equal(stored, m.MusicVolume);
        Assert.Equal(stored, PrefsStoreFloat(SoundManager.MusicVolumeKey));
        Assert.Equal(stored, PrefsStoreFloat(SoundManager.AudioVolumeKey));
        // NaN fails every comparison, so a plain range clamp would let it through. The setter has
        // to leave the last good value in place.
        m.MusicVolume = float.NaN;
        Assert.Equal(stored, m.MusicVolume);
    }

    [Fact]
    public void AMissingAssetPlaysNothingAndHoldsNothing()
    {
        var m = Manager();
        m.PlayAudio("no_such_sound");
        m.PlayMusic("no_such_track");
        WaitLoads();
        Frames(3);
        Assert.All(m.audioSources, c => Assert.Null(c.clip));
        Assert.Null(m.nextBGM);
        Assert.Null(m.audioSource!.clip);
    }

    [Fact]
    public void SwitchesAreReadBackByTheNextManager()
    {
        var m = Manager();
        m.IsPlayMusic = false;
        m.IsPlayAudio = false;
        // With the old manager destroyed, Instance yields a new one, which can know the switches
        // only from the stored preferences.
        EngineObject.DestroyImmediate(m.gameObject);
        var again = SoundManager.Instance;
        Assert.False(again.IsPlayMusic);
        Assert.False(again.IsPlayAudio);
        Assert.Equal(1f, again.MusicVolume); // volumes are not read back
    }

    /// <summary>
    /// The default of -1 is a value no test expects, so a key that was never written cannot pass as
    /// a stored 0.
    /// </summary>
    private static int PrefsStoreInt(string key) => PrefsStore.GetInt(key, -1);
    private static float PrefsStoreFloat(string key) => PrefsStore.GetFloat(key, -1f);
}

public sealed class AudioPlayHelperTests : IDisposable
{
    private readonly Quaysong.Engine.Runtime.EngineHost _host = Quaysong.Engine.Runtime.EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A silent clip at 1000 Hz, so the sample count is the length in milliseconds.
    /// </summary>
    private static AudioClip Clip(float seconds)
    {
        var clip = AudioClip.Create("c", (int)(seconds * 1000), 1, 1000);
        clip.SetData(new float[(int)(seconds * 1000)], 0);
        return clip;
    }

    [Fact]
    public void BusyChannelsGrowTheListWithNumberedChildren()
    {
        var helper = new GameObject("sfx").AddComponent<AudioPlayHelper>();
        helper.GenAudioSources(3);
        var clip = Clip(1f);
        for (int i = 0; i < 3; i++) helper.PlayAudio(clip, 0.5f);
        // The three channels are still busy with 1 s clips, so a fourth is added at index 3 and
        // its object is named after that index. The trailing 1, 2, 3 is the world position to play
        // at.
        helper.PlayAudio(clip, 0.5f, 1, 2, 3);
        Assert.Equal(4, helper.sourceList.Count);
        var fourth = helper.sourceList[3];
        Assert.Equal("3", fourth.gameObject.name);
        Assert.Same(helper.transform, fourth.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), fourth.transform.position);
        Assert.False(fourth.loop);
        Assert.True(fourth.isPlaying);

        helper.PlayAudio(null, 1f); // nothing
        // 1.1 s outlasts the 1 s clips, which frees the channels for reuse instead of growing the
        // list again.
        _host.StepSeconds(1.1f);
        helper.PlayAudio(clip, 1f); // all idle again: the first channel
        Assert.True(helper.sourceList[0].isPlaying);
        Assert.Equal(4, helper.sourceList.Count);

        var other = Clip(1f);
        // Channel 0 is busy again, so this clip lands on channel 1. UnloadSound must then clear
        // channel 0, which holds the unloaded clip, and leave channel 1 alone.
        helper.PlayAudio(other, 1f);
        helper.UnloadSound(clip);
        Assert.Null(helper.sourceList[0].clip);
        Assert.Same(other, helper.sourceList[1].clip);
        helper.Reset();
        Assert.All(helper.sourceList, s => Assert.Null(s.clip));
    }
}
