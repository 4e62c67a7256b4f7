/*
 * Checks FrameAnimation alone and then the components that play sprites through it. The timing
 * tests use Timing, which hangs a FrameAnimation on a driver object and collects its callbacks in
 * a Recorder; the display tests use Flip, which builds an image with numbered sprites. In both
 * cases time moves only when a test calls Step on the host, so a frame count follows from the
 * summed step lengths and the frame rate. Each test gets its own host, because xUnit creates a new
 * instance of the class per test case and disposes it afterwards.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Anim;

/// <summary>The flip-book timing rules and the two displays, on the manual clock.</summary>
public sealed class FrameAnimationTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : IFrameUpdater
    {
        public readonly List<int> Frames = new();
        public int Completions;
        public void OnFrame(int frame) => Frames.Add(frame);
        public void OnComplete() => Completions++;
    }

    /// <summary>
    /// Defaults to 10 frames a second, so one animation step is 0.1 s and the step lengths in the
    /// tests can be read as slightly over or under one frame. Nothing plays until the test calls
    /// Play or PlayClamp.
    /// </summary>
    private (FrameAnimation Anim, Recorder Seen) Timing(int length, FrameAnimation.LoopType loop = FrameAnimation.LoopType.Once, FrameAnimation.PlayOrder order = FrameAnimation.PlayOrder.Forward, float fps = 10f)
    {
        var seen = new Recorder();
        var anim = new FrameAnimation { nLength = length, loopType = loop, playOrder = order, FPS = fps, iFrameUpdater = seen };
        // The timing object reads the frame's game time: a component drives it each frame.
        var driver = new GameObject("Driver").AddComponent<Driver>();
        driver.Anim = anim;
        return (anim, seen);
    }

    private sealed class Driver : ScriptBehaviour
    {
        public FrameAnimation? Anim;
        protected override void Update() => Anim?.UpdateFrame();
    }

    /// <summary>
    /// Columns are loop type, play order, expected frames of a four-frame animation and expected
    /// completions. Ping-pong shows each end once per turn: 2, 3, 2 and not 3, 3.
    /// </summary>
    public static TheoryData<FrameAnimation.LoopType, FrameAnimation.PlayOrder, int[], int> Rules => new()
    {
        { FrameAnimation.LoopType.Once, FrameAnimation.PlayOrder.Forward, [0, 1, 2, 3], 1 },
        { FrameAnimation.LoopType.Once, FrameAnimation.PlayOrder.Backwards, [3, 2, 1, 0], 1 },
        { FrameAnimation.LoopType.Loop, FrameAnimation.PlayOrder.Forward, [0, 1, 2, 3, 0, 1, 2, 3, 0, 1], 0 },
        { FrameAnimation.LoopType.Loop, FrameAnimation.PlayOrder.Backwards, [3, 2, 1, 0, 3, 2, 1, 0, 3, 2], 0 },
        { FrameAnimation.LoopType.PingPong, FrameAnimation.PlayOrder.Forward, [0, 1, 2, 3, 2, 1, 0, 1, 2, 3], 0 },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_rule_shows_its_frames_one_step_apart(FrameAnimation.LoopType loop, FrameAnimation.PlayOrder order, int[] frames, int completions)
    {
        var (anim, seen) = Timing(4, loop, order);
        anim.Play();
        _host.Step(1, 0.1f);   // exactly one step: not yet
        Assert.Empty(seen.Frames);
        // Each 0.101 s step lifts the total just past the next multiple of 0.1 s, 1.11 s in all,
        // which is enough for the ten frames of the looping rows.
        for (int i = 0; i < 10; i++) _host.Step(1, 0.101f);
        // Take cuts off frames a looping run shows beyond the table; a one-shot run has only its
        // four.
        Assert.Equal(frames, seen.Frames.Take(frames.Length));
        Assert.Equal(completions, seen.Completions);
        // An animation that completes stops playing, one that loops does not, so zero completions
        // must go with isPlaying being true.
        Assert.Equal(completions == 0, anim.isPlaying);
    }

    [Theory]
    [InlineData(1, 3, new[] { 1, 2, 3 })]
    [InlineData(3, 1, new[] { 3, 2, 1 })]
    [InlineData(2, 2, new[] { 2 })]
    public void A_clamped_playback_shows_its_range_and_completes(int begin, int end, int[] frames)
    {
        var (anim, seen) = Timing(4);
        anim.PlayClamp(begin, end);
        // 0.88 s is far more than the three frames of the longest range need, so a second
        // completion or a frame outside the range would show up.
        for (int i = 0; i < 8; i++) _host.Step(1, 0.11f);
        Assert.Equal(frames, seen.Frames);
        Assert.Equal(1, seen.Completions);
        Assert.False(anim.isPlaying);
    }

    [Theory]
    [InlineData(4, 0, 4, "beginFrame or endFrame Error!!!")]
    [InlineData(4, -1, 2, "beginFrame or endFrame Error!!!")]
    [InlineData(0, 0, 0, "nLength <= 0")]
    public void A_clamp_outside_the_frames_is_refused_with_its_message(int length, int begin, int end, string message)
    {
        using var log = new LogCapture();
        var (anim, seen) = Timing(length);
        // Valid indices run from 0 to nLength - 1, so an end of 4 over four frames is already one
        // too far.
        anim.PlayClamp(begin, end);
        _host.Step(5, 0.2f);
        Assert.False(anim.isPlaying);
        Assert.Empty(seen.Frames);
        Assert.True(log.Contains("error", message));
    }

    [Fact]
    public void A_stuttering_frame_shows_several_frames_and_keeps_the_rest_of_its_time()
    {
        var (anim, seen) = Timing(10);
        anim.Play();
        float longest = Time.maximumDeltaTime;
        // Raised so that the 0.35 s step reaches the animation whole, and put back afterwards
        // because the value is static.
        Time.maximumDeltaTime = 1f;
        _host.Step(1, 0.35f);
        Time.maximumDeltaTime = longest;
        Assert.Equal([0, 1, 2], seen.Frames);
        // 0.35 s pays for three frames of 0.1 s; the remaining 0.05 s is carried towards the next
        // frame.
        Assert.Equal(0.05f, anim.time, 4);
    }

    [Fact]
    public void Ping_pong_over_one_frame_stays_on_it_and_a_zero_rate_becomes_thirty()
    {
        var (anim, seen) = Timing(1, FrameAnimation.LoopType.PingPong, fps: 0f);
        anim.Play();
        _host.Step(10, 0.05f);
        Assert.Equal(30f, anim.FPS);
        // Half a second at thirty frames a second is about 15 frames; the bound of 10 leaves room
        // for rounding.
        Assert.True(seen.Frames.Count >= 10);
        Assert.All(seen.Frames, f => Assert.Equal(0, f));
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_broken_rate_shows_nothing_and_is_reported_once_by_the_component(float fps)
    {
        using var log = new LogCapture();
        var (flip, image) = Flip(3);
        flip.frameAnimation.FPS = fps;
        flip.Play();
        _host.Step(10, 0.1f);
        Assert.Null(image.sprite);
        // Ten updates with the bad rate must leave a single warning, and it has to name the object
        // so that it can be found.
        Assert.Single(log.Texts("warning"), l => l.Contains("\"Flip\"") && l.Contains("frame rate"));
        // Fixed, it plays on.
        flip.frameAnimation.FPS = 10f;
        // Play is not called again: the run started with the bad rate is still active and
        // continues as soon as the rate is usable.
        _host.Step(2, 0.11f);
        Assert.NotNull(image.sprite);
    }

    private static Sprite Frame(int w, int h, Vector2 pivot, string name) =>
        new(new Texture2D(w, h) { name = name }, new Rect(0, 0, w, h), pivot);

    /// <summary>
    /// Sprite i is named "f" + i, is 10 + 10 * i wide and 20 high, and has its pivot at y = 0.1 *
    /// i, so size, pivot and name each tell which frame is shown. Zero frames gives a clip with an
    /// empty sprite array.
    /// </summary>
    private (ImageAnimation Flip, Image Image) Flip(int frames, EndMode endMode = EndMode.DoNothing)
    {
        var go = GameObject.CreateUI("Flip");
        var image = go.AddComponent<Image>();
        var clip = DataAsset.CreateInstance<SpriteAnimationClip>();
        clip.clips = [new SpriteAnimationClip.Clip { sprites = Enumerable.Range(0, frames).Select(i => (Sprite?)Frame(10 + i * 10, 20, new Vector2(0.5f, 0.1f * i), "f" + i)).ToArray() }];
        var flip = go.AddComponent<ImageAnimation>();
        flip.image = image;
        flip.clips = clip;
        flip.endMode = endMode;
        flip.frameAnimation.FPS = 10f;
        return (flip, image);
    }

    [Fact]
    public void An_image_flip_book_sizes_and_pivots_each_frame_and_shows_its_first_frame_again_at_the_end()
    {
        var (flip, image) = Flip(3, EndMode.DisplayFirstFrame);
        var order = new List<string>();
        flip.onComplete = () => order.Add("callback:" + image.sprite!.name);
        flip.Play();
        // 0.22 s shows f0 and f1, which is 20 by 20 with its pivot at (0.5, 0.1).
        _host.Step(2, 0.11f);
        Assert.Equal("f1", image.sprite!.name);
        Assert.Equal(new Vector2(20, 20), image.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(0.5f, 0.1f), image.rectTransform.pivot);
        _host.Step(3, 0.11f);
        // The callback already sees f0, so the end mode is applied before onComplete runs.
        Assert.Equal(["callback:f0"], order);
        Assert.Equal("f0", image.sprite!.name);
        Assert.False(flip.isPlaying);
    }

    [Theory]
    [InlineData(EndMode.Hide)]
    [InlineData(EndMode.Destory)]
    public void End_modes_hide_or_destroy_the_object(EndMode mode)
    {
        var (flip, image) = Flip(2, mode);
        var go = flip.gameObject;
        flip.Play();
        // 0.55 s covers both frames and the end, and also the frame in which a destroyed object is
        // removed.
        _host.Step(5, 0.11f);
        if (mode == EndMode.Hide) Assert.False(go.activeSelf);
        else Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void An_empty_clip_is_reported_once_and_plays_nothing()
    {
        using var log = new LogCapture();
        var (flip, image) = Flip(0);
        flip.Play();
        flip.Play(0);
        // Only entry 0 exists, so index 7 also checks that a missing clip does not throw.
        flip.Play(7);
        _host.Step(5, 0.11f);
        Assert.False(flip.isPlaying);
        Assert.Null(image.sprite);
        // Three calls leave two warnings, so one of them reports nothing new.
        Assert.Equal(2, log.Texts("warning").Count(l => l.Contains("has no frames")));
    }

    [Fact]
    public void A_sprite_renderer_flip_book_plays_when_enabled_with_auto_play()
    {
        var go = new GameObject("World");
        // Kept inactive while the fields are set, because enabling is what starts auto play and
        // the clip must be there by then.
        go.SetActive(false);
        var renderer = go.AddComponent<SpriteRenderer>();
        var flip = go.AddComponent<SpriteRendererAnimation>();
        var clip = DataAsset.CreateInstance<SpriteAnimationClip>();
        clip.clips = [new SpriteAnimationClip.Clip { sprites = [Frame(4, 4, Vector2.Zero, "a"), Frame(4, 4, Vector2.Zero, "b")] }];
        flip.clips = clip;
        flip.autoPlay = true;
        flip.frameAnimation.loopType = FrameAnimation.LoopType.Loop;
        flip.frameAnimation.FPS = 10f;
        go.SetActive(true);
        _host.Step(3, 0.11f);
        // Never assigned by the test: the component finds the renderer on its own object.
        Assert.Same(renderer, flip.spriteRenderer);
        // Three steps of 0.11 s show a, b and then a again through the loop.
        Assert.Equal("a", renderer.sprite!.name);
        Assert.True(flip.isPlaying);
    }

    [Fact]
    public void DelayPlayFrame_pauses_the_flip_book_and_starts_it_when_the_delay_is_over()
    {
        var (flip, image) = Flip(3);
        flip.autoPlay = true;
        var delay = flip.gameObject.AddComponent<DelayPlayFrame>();
        // Equal bounds fix the delay at exactly 0.5 s.
        delay.delayA = delay.delayB = 0.5f;
        _host.Step(1, 0.1f);
        Assert.False(flip.enabled);
        Assert.False(image.enabled);
        // With the first step this makes 0.5 s: the delay has only just run out and nothing is
        // shown yet. The next step switches both components on.
        _host.Step(4, 0.1f);
        Assert.Null(image.sprite);
        _host.Step(1, 0.1f);
        Assert.True(flip.enabled && image.enabled && flip.isPlaying);
        _host.Step(2, 0.11f);
        Assert.Equal("f1", image.sprite!.name);
    }
}
