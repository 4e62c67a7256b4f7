/*
 * Exercises glides, which move a value from where it stands to an end value over a duration, by
 * stepping a headless engine by hand and reading the value back. On the common path, Float wraps a
 * Box field in a getter and setter, _host advances fixed frame times, and asserts compare the
 * field with a hand-worked fraction. Frames of 0.25 s against one-second glides land on quarters,
 * so changing a step count or a duration changes the expected numbers too. Tests on transforms, UI
 * images and materials step the same way but read engine properties.
 */
using System.Numerics;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Tweening;

namespace Quaysong.Engine.Tests.Tweening;

public sealed class GlideTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own host,
    /// and Dispose ends it. Some tests leave glides running while others assert an exact
    /// Glides.RunningCount, so the counts depend on a host starting with none.
    /// </summary>
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A class rather than a struct: the test and the getter and setter built in Float must all see
    /// one Value, and a struct would be copied into Float's parameter.
    /// </summary>
    private sealed class Box { public float Value; }

    /// <summary>
    /// Sets the curve explicitly, so expected values never rest on the engine's default ease. The
    /// getter is handed over as a delegate, which lets the glide read its start value later than
    /// its creation.
    /// </summary>
    private static Glide Float(Box box, float end, float duration, EaseCurve ease = EaseCurve.Linear)
        => Glides.FloatValue(() => box.Value, v => box.Value = v, end, duration).Eased(ease);

    /// <summary>
    /// Rows hold ease, time and eased fraction. Out rows at 0.5 mirror their In rows: BounceOut
    /// gives 1 - 0.234375 = 0.765625. InOut rows at 0.25 are usually half the In value at 0.5, as
    /// CubicInOut is 0.125 / 2 = 0.0625, but BackInOut is not: half of BackIn would be -0.04385,
    /// while the row has -0.09968.
    /// </summary>
    [Theory]
    [InlineData(EaseCurve.Linear, 0.25f, 0.25f)]
    [InlineData(EaseCurve.SineIn, 0.5f, 0.29289f)]
    [InlineData(EaseCurve.SineOut, 0.5f, 0.70711f)]
    [InlineData(EaseCurve.SineInOut, 0.25f, 0.14645f)]
    [InlineData(EaseCurve.QuadIn, 0.5f, 0.25f)]
    [InlineData(EaseCurve.QuadOut, 0.5f, 0.75f)]
    [InlineData(EaseCurve.QuadInOut, 0.75f, 0.875f)]
    [InlineData(EaseCurve.CubicIn, 0.5f, 0.125f)]
    [InlineData(EaseCurve.CubicOut, 0.5f, 0.875f)]
    [InlineData(EaseCurve.CubicInOut, 0.25f, 0.0625f)]
    [InlineData(EaseCurve.QuartIn, 0.5f, 0.0625f)]
    [InlineData(EaseCurve.QuartOut, 0.5f, 0.9375f)]
    [InlineData(EaseCurve.QuartInOut, 0.75f, 0.96875f)]
    [InlineData(EaseCurve.QuintIn, 0.5f, 0.03125f)]
    [InlineData(EaseCurve.QuintOut, 0.5f, 0.96875f)]
    [InlineData(EaseCurve.QuintInOut, 0.25f, 0.015625f)]
    [InlineData(EaseCurve.ExpoIn, 0.5f, 0.03125f)]
    [InlineData(EaseCurve.ExpoOut, 0.5f, 0.96875f)]
    [InlineData(EaseCurve.ExpoInOut, 0.25f, 0.015625f)]
    [InlineData(EaseCurve.CircIn, 0.5f, 0.13397f)]
    [InlineData(EaseCurve.CircOut, 0.5f, 0.86603f)]
    [InlineData(EaseCurve.CircInOut, 0.25f, 0.06699f)]
    [InlineData(EaseCurve.BackIn, 0.5f, -0.08770f)]
    [InlineData(EaseCurve.BackOut, 0.5f, 1.08770f)]
    [InlineData(EaseCurve.BackInOut, 0.25f, -0.09968f)]
    [InlineData(EaseCurve.ElasticIn, 0.5f, -0.015625f)]
    [InlineData(EaseCurve.ElasticOut, 0.5f, 1.015625f)]
    [InlineData(EaseCurve.ElasticInOut, 0.5f, 0.5f)]
    [InlineData(EaseCurve.BounceIn, 0.5f, 0.234375f)]
    [InlineData(EaseCurve.BounceOut, 0.5f, 0.765625f)]
    [InlineData(EaseCurve.BounceInOut, 0.25f, 0.1171875f)]
    public void EaseFamiliesGiveTheirValueMidway(EaseCurve ease, float at, float expected)
    {
        var box = new Box();
        Float(box, 10f, 1f, ease);
        // The duration is 1, so elapsed seconds equal the fraction of the glide. Going there in
        // quarters of the time, 0.125 s each for 0.5, also shows that the result doesn't depend on
        // arriving in one frame.
        _host.StepSeconds(at, at / 4f);
        Assert.Equal(expected * 10f, box.Value, 3);
    }

    [Fact]
    public void EveryEaseRunsFromZeroToOne()
    {
        // Enumerates the enum itself, so a newly added curve is checked here without a new row.
        // Back and Elastic leave the 0 to 1 range on the way, but they too must meet both ends.
        foreach (var ease in Enum.GetValues<EaseCurve>())
        {
            Assert.Equal(0f, Eases.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Eases.Evaluate(ease, 1f), 4);
        }
    }

    /// <summary>
    /// The three modes agree in the first pass and differ from the second. A quarter into it,
    /// Restart is at 2.5 again, Yoyo is on its way down at 10 - 2.5 = 7.5, and Incremental adds to
    /// the last end, 10 + 2.5 = 12.5. Yoyo ends at 10 because its third pass runs forwards again.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Restart, 2.5f, 2.5f, 10f)]
    [InlineData(LoopMode.Yoyo, 2.5f, 7.5f, 10f)]
    [InlineData(LoopMode.Incremental, 2.5f, 12.5f, 30f)]
    public void LoopKindsRunTheirPasses(LoopMode mode, float firstPass, float secondPass, float end)
    {
        var box = new Box();
        int passes = 0, done = 0;
        Float(box, 10f, 1f).Looped(3, mode).WhenPassDone(() => passes++).WhenDone(() => done++);
        _host.StepFrames(1, 0.25f);
        Assert.Equal(firstPass, box.Value, 3);
        _host.StepFrames(4, 0.25f);
        Assert.Equal(secondPass, box.Value, 3);
        Assert.Equal(1, passes);
        // Seventeen frames make 4.25 s, well past the 3 s of three passes, so the counts also show
        // that no callback fires after the end. The last pass raises WhenPassDone as well as
        // WhenDone.
        _host.StepFrames(12, 0.25f);
        Assert.Equal(end, box.Value, 3);
        Assert.Equal(3, passes);
        Assert.Equal(1, done);
        Assert.Equal(0, Glides.RunningCount);
    }

    private sealed class FrameWatcher : ScriptBehaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void Update() => Seen.Add("update " + transform.localPosition.X);
        protected internal override void LateUpdate() => Seen.Add("late " + transform.localPosition.X);
    }

    [Fact]
    public void GlidesMoveBetweenUpdateAndLateUpdate()
    {
        var go = new GameObject("watched");
        var watcher = go.AddComponent<FrameWatcher>();
        _host.Step(0.25f);
        // Drops what the first frame logged, so the list holds only the two frames in which the
        // glide runs.
        watcher.Seen.Clear();
        go.transform.GlideLocalPosition(new Vector3(4, 0, 0), 1f).Eased(EaseCurve.Linear);
        _host.StepFrames(2, 0.25f);
        // Update still sees the position of the previous frame and LateUpdate the new one: 4 units
        // over 1 s is 1 unit per 0.25 s frame. Moving the glide step to either side of this gap
        // would shift the numbers.
        Assert.Equal(new[] { "update 0", "late 1", "update 1", "late 2" }, watcher.Seen);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        var box = new Box();
        int done = 0;
        var g = Float(box, 10f, 1f).Looped(-1).WhenDone(() => done++);
        // 41 frames are 10.25 s: ten whole passes and a quarter of the eleventh, hence 2.5.
        _host.StepFrames(41, 0.25f);
        Assert.Equal(2.5f, box.Value, 3);
        Assert.True(g.IsAlive);
        Assert.Equal(0, done);
        Assert.Equal(float.PositiveInfinity, g.TotalDuration);
    }

    [Fact]
    public void DelayWaitsAndTheStartValueIsReadWhenThePassBegins()
    {
        var box = new Box { Value = 1f };
        Float(box, 11f, 1f).Delayed(0.5f);
        _host.StepFrames(1, 0.25f);
        box.Value = 3f; // changed during the delay: the glide starts from here
        _host.StepFrames(1, 0.25f);
        Assert.Equal(3f, box.Value, 3);
        // The delay ended at 0.5 s, so these frames cover half of the glide: 3 + (11 - 3) * 0.5 =
        // 7. A start value captured at creation would give 6 instead.
        _host.StepFrames(2, 0.25f);
        Assert.Equal(7f, box.Value, 3);
    }

    [Fact]
    public void GameTimeStopsWithTheTimeScaleAndRealTimeDoesNot()
    {
        var game = new Box();
        var real = new Box();
        Float(game, 10f, 1f);
        Float(real, 10f, 1f).InRealTime();
        // Set after both glides exist, so the scale must be read as frames pass. The real-time
        // glide still gets its 0.5 s and reaches 5.
        Time.timeScale = 0f;
        _host.StepFrames(2, 0.25f);
        Assert.Equal(0f, game.Value);
        Assert.Equal(5f, real.Value, 3);
    }

    [Fact]
    public void PauseRestartFinishAndKill()
    {
        var box = new Box();
        int done = 0, killed = 0;
        var g = Float(box, 10f, 1f).KillWhenDone(false).WhenDone(() => done++).WhenKilled(() => killed++);
        _host.StepFrames(2, 0.25f);
        g.Pause();
        _host.StepFrames(2, 0.25f);
        Assert.Equal(5f, box.Value, 3);
        // Rewinds and resumes in one call: the value is back at 0 before any frame runs, and the
        // next frame moves it although the glide was paused.
        g.Restart();
        Assert.Equal(0f, box.Value, 3);
        _host.StepFrames(1, 0.25f);
        Assert.Equal(2.5f, box.Value, 3);
        // Takes effect at once, without a frame, and raises WhenDone. WhenKilled waits for the
        // explicit Kill below.
        g.Finish();
        Assert.Equal(10f, box.Value, 3);
        Assert.Equal(1, done);
        Assert.True(g.IsAlive); // kept: its automatic kill is off
        g.Kill();
        Assert.Equal(1, killed);
        Assert.False(g.IsAlive);
    }

    [Fact]
    public void KilledGlidesComeBackFromThePoolUnlessUnpooled()
    {
        var box = new Box();
        var pooled = Float(box, 1f, 0.25f);
        var kept = Float(box, 1f, 0.25f).Unpooled();
        _host.StepFrames(2, 0.25f);
        Assert.False(pooled.IsAlive);
        Assert.False(kept.IsAlive);
        var next = Float(box, 2f, 1f);
        var other = Float(box, 2f, 1f);
        // Two glides are taken because the order in which the pool hands out objects is not part
        // of the contract; one of them has to be the recycled instance.
        Assert.True(ReferenceEquals(next, pooled) || ReferenceEquals(other, pooled));
        Assert.False(ReferenceEquals(next, kept) || ReferenceEquals(other, kept));
        // A late Kill through the old reference must do nothing to the new glides. Only an
        // unpooled glide can promise this, since a pooled reference may by now be somebody else's
        // glide.
        kept.Kill();
        Assert.True(next.IsAlive && other.IsAlive);
    }

    [Fact]
    public void KillWithFinishJumpsToTheEnd()
    {
        var box = new Box();
        int done = 0;
        var g = Float(box, 10f, 1f).WhenDone(() => done++);
        _host.StepFrames(1, 0.25f);
        g.Kill(finish: true);
        Assert.Equal(10f, box.Value, 3);
        Assert.Equal(1, done);
        Assert.False(g.IsAlive);
    }

    [Fact]
    public void BackwardsPlayReturnsToTheStartAndReportsThePass()
    {
        var box = new Box { Value = 2f };
        int passes = 0;
        var g = Float(box, 10f, 1f).KillWhenDone(false);
        _host.StepFrames(4, 0.25f);
        Assert.Equal(10f, box.Value, 3);
        // Attached after the forward pass has ended, so the counter sees only the backward pass.
        g.WhenPassDone(() => passes++).PlayBackwards();
        _host.StepFrames(2, 0.25f);
        Assert.Equal(6f, box.Value, 3);
        // Half a second is left and 0.75 s is stepped; the value stops at the start value 2
        // instead of running below it, and the glide ceases to play.
        _host.StepFrames(3, 0.25f);
        Assert.Equal(2f, box.Value, 3);
        Assert.Equal(1, passes);
        Assert.False(g.IsPlaying);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void BadDurationsAreRefusedAtCreation(float duration)
    {
        var box = new Box();
        Assert.Throws<ArgumentOutOfRangeException>(() => Float(box, 1f, duration));
        var go = new GameObject("t");
        Assert.Throws<ArgumentOutOfRangeException>(() => go.transform.GlideLocalPosition(Vector3.One, duration));
        Assert.Throws<ArgumentOutOfRangeException>(() => Float(box, 1f, 1f).Delayed(duration));
        // The one glide counted is the valid one whose Delayed call threw: its creation had
        // succeeded. The refused creations leave nothing behind.
        Assert.Equal(1, Glides.RunningCount);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsGlides()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.GlideLocalPosition(new Vector3(10, 0, 0), 1f).Eased(EaseCurve.Linear);
        a.GlideScale(new Vector3(3, 3, 3), 1f).Eased(EaseCurve.Linear);
        b.GlideLocalPosition(new Vector3(10, 0, 0), 1f).Eased(EaseCurve.Linear);
        _host.StepFrames(1, 0.25f);
        // Kills position and scale glides alike, leaving a at its 2.5 while b goes on to 5. The
        // return value is the number of glides killed.
        Assert.Equal(2, Glides.KillAllOf(a));
        _host.StepFrames(1, 0.25f);
        Assert.Equal(2.5f, a.localPosition.X, 3);
        Assert.Equal(5f, b.localPosition.X, 3);
        Assert.Equal(1, b.KillGlides(finish: true));
        Assert.Equal(10f, b.localPosition.X, 3);
        Assert.Equal(0, Glides.RunningCount);
    }

    /// <summary>
    /// Destroying the target raises neither WhenDone nor WhenKilled and logs nothing. The timeline
    /// keeps its time for the lost step: 0.25 s before and 2 s after the destruction exceed its 2 s
    /// length.
    /// </summary>
    [Fact]
    public void ADestroyedTargetEndsItsGlideQuietly()
    {
        var go = new GameObject("gone");
        int calls = 0;
        var logs = new List<string>();
        void Listen(string m, string s, LogSeverity t) => logs.Add(m);
        Application.loggedOnMainThread += Listen;
        try
        {
            go.transform.GlideLocalPosition(Vector3.One, 1f).WhenDone(() => calls++).WhenKilled(() => calls++);
            var timeline = Glides.Timeline().Then(go.transform.GlideScale(Vector3.Zero, 1f)).Then(Float(new Box(), 1f, 1f));
            _host.StepFrames(1, 0.25f);
            EngineObject.Destroy(go);
            _host.StepFrames(8, 0.25f);
            Assert.Equal(0, calls);
            Assert.Empty(logs);
            Assert.False(timeline.IsAlive); // the timeline itself had no target and ran to its end
        }
        finally { Application.loggedOnMainThread -= Listen; }
    }

    [Fact]
    public void RotationPaths()
    {
        var add = new GameObject("add").transform;
        var shortest = new GameObject("shortest").transform;
        var numbers = new GameObject("numbers").transform;
        // Adding a full 360 turns the object, 180 at half time, though start and end orientation
        // are the same; a shortest-path glide would have nowhere to go.
        add.GlideLocalRotation(new Vector3(0, 0, 360), 1f, RotationPath.AddLocalAxes).Eased(EaseCurve.Linear);
        shortest.GlideLocalRotation(new Vector3(0, 0, 270), 1f).Eased(EaseCurve.Linear);
        numbers.GlideLocalRotation(new Vector3(0, 0, 720), 1f, RotationPath.EulerNumbers).Eased(EaseCurve.Linear);
        _host.StepFrames(2, 0.25f);
        Assert.Equal(180f, add.localEulerAngles.Z, 2);
        Assert.Equal(315f, shortest.localEulerAngles.Z, 2); // -90 the short way: halfway is -45
        Assert.Equal(0f, numbers.localEulerAngles.Z, 2);   // 360 at half of 720
        _host.StepFrames(1, 0.25f);
        Assert.Equal(270f, add.localEulerAngles.Z, 2);
    }

    [Fact]
    public void AnchoredShakeStaysWithinItsStrengthAndComesBack()
    {
        var rect = (RectTransform)GameObject.CreateUI("r").transform;
        rect.anchoredPosition = new Vector2(5, 5);
        rect.ShakeAnchoredPosition(1f, 20f, 10, 90f);
        float furthest = 0f;
        // 59 frames of 1/60 s stay just short of the 1 s duration, so the shake is still running
        // at each check; the two frames after the loop carry it past its end.
        for (int i = 0; i < 59; i++)
        {
            _host.Step(1f / 60f);
            float d = Vector2.Distance(rect.anchoredPosition, new Vector2(5, 5));
            Assert.True(d <= 20.001f, $"moved {d} at frame {i}");
            furthest = Math.Max(furthest, d);
        }
        // Without a lower limit, a shake that never moved would pass the distance check.
        Assert.True(furthest > 5f);
        _host.StepFrames(2, 1f / 60f);
        Assert.Equal(new Vector2(5, 5), rect.anchoredPosition);
    }

    [Fact]
    public void GraphicAndMaterialColours()
    {
        var go = GameObject.CreateUI("img");
        var image = go.AddComponent<Quaysong.Engine.UI.Image>();
        var material = new Material("m") { color = new Color(1, 1, 1, 1) };
        image.GlideAlpha(0f, 1f).Eased(EaseCurve.Linear);
        image.GlideFillAmount(0.5f, 1f).Eased(EaseCurve.Linear);
        material.GlideColor(new Color(0, 0, 0, 1), 1f).Eased(EaseCurve.Linear);
        _host.StepFrames(2, 0.25f);
        Assert.Equal(0.5f, image.color.a, 3);
        Assert.Equal(0.75f, image.fillAmount, 3);
        Assert.Equal(0.5f, material.color.r, 3);
    }

    [Fact]
    public void CustomCurveEases()
    {
        var box = new Box();
        // The curve reaches 1 at half time and stays there, so a quarter in gives 0.5 of the way
        // and half time already gives the end value.
        var curve = new Quaysong.Engine.Animation.KeyedCurve(new Quaysong.Engine.Animation.CurveKey(0, 0), new Quaysong.Engine.Animation.CurveKey(0.5f, 1f), new Quaysong.Engine.Animation.CurveKey(1, 1));
        Float(box, 10f, 1f).Curved(curve);
        _host.StepFrames(1, 0.25f);
        Assert.Equal(5f, box.Value, 3);
        _host.StepFrames(1, 0.25f);
        Assert.Equal(10f, box.Value, 3);
    }
}
