/*
 * Checks how a timeline places glides, waits and callbacks on one clock, and how that clock runs
 * forwards, backwards and in loops. A test builds steps from Float, which drives a Box field
 * linearly, then steps the host in frames mostly 0.25 s long and compares the fields with the
 * position the clock should have reached. Steps must be added before the first frame, since
 * playing fixes the timeline. Placed glides are driven by their timeline and not counted as
 * running on their own.
 */
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Tweening;

namespace Quaysong.Engine.Tests.Tweening;

public sealed class GlideTimelineTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    private sealed class Box { public float Value; }

    private static Glide Float(Box box, float end, float duration)
        => Glides.FloatValue(() => box.Value, v => box.Value = v, end, duration).Eased(EaseCurve.Linear);

    /// <summary>
    /// Then appends at the end, With starts together with the step before it, and At takes an
    /// absolute time. So a runs 0 to 1, b 0 to 0.5, c 1 to 3 and d 0.5 to 1.5, and the duration is
    /// the latest end, 3.
    /// </summary>
    [Fact]
    public void AppendJoinAndInsertPlaceTheirGlides()
    {
        Box a = new(), b = new(), c = new(), d = new();
        int done = 0;
        var t = Glides.Timeline()
            .Then(Float(a, 10f, 1f))
            .With(Float(b, 10f, 0.5f))
            .Then(Float(c, 10f, 2f))
            .At(0.5f, Float(d, 10f, 1f));
        t.WhenDone(() => done++);
        Assert.Equal(3f, t.Duration);
        Assert.Equal(1, Glides.RunningCount); // the placed glides run only through the timeline

        _host.StepFrames(1, 0.25f);
        Assert.Equal((2.5f, 5f, 0f, 0f), (a.Value, b.Value, c.Value, d.Value));
        _host.StepFrames(5, 0.25f); // 1.5 s
        Assert.Equal(10f, a.Value, 3);
        Assert.Equal(10f, b.Value, 3);
        // At 1.5 s c is 0.5 s into its 2 s, a quarter of 10.
        Assert.Equal(2.5f, c.Value, 3);
        Assert.Equal(10f, d.Value, 3);
        _host.StepFrames(5, 0.25f); // 2.75 s
        Assert.Equal(0, done);
        _host.StepFrames(1, 0.25f);
        Assert.Equal(10f, c.Value, 3);
        Assert.Equal(1, done);
        _host.StepFrames(4, 0.25f);
        Assert.Equal(1, done);
        Assert.False(t.IsAlive);
    }

    [Fact]
    public void StartValuesAreReadWhenAStepBegins()
    {
        var box = new Box();
        Glides.Timeline().Then(Float(box, 4f, 1f)).Then(Float(box, 0f, 1f)).ThenCall(() => box.Value = 100f);
        _host.StepFrames(4, 0.25f);
        Assert.Equal(4f, box.Value, 3);
        _host.StepFrames(2, 0.25f);
        Assert.Equal(2f, box.Value, 3); // the second step started from 4
        // At 2 s the last glide write and the callback fall in the same frame. The callback must
        // come second, or the glide would overwrite 100 with 0.
        _host.StepFrames(2, 0.25f);
        Assert.Equal(100f, box.Value, 3);
    }

    [Fact]
    public void APlacedGlidesDelayCountsInItsPlaceAndItsStartIsReadAfterTheDelay()
    {
        var box = new Box();
        int done = 0;
        var t = Glides.Timeline().Then(Float(box, 4f, 1f)).Then(Float(box, 0f, 1f).Delayed(0.5f)).ThenCall(() => done++);
        // 1 s for the first step, then 0.5 s delay and 1 s glide for the second.
        Assert.Equal(2.5f, t.Duration);
        _host.StepFrames(5, 0.25f); // 1.25: inside the second step's delay
        Assert.Equal(4f, box.Value, 3);
        box.Value = 8f;             // moved during the delay: the step starts from here
        // The second glide begins at 1.5 s from 8, so half way to 0 is 4; a start read before the
        // delay would have been 4 and given 2.
        _host.StepFrames(3, 0.25f); // 2.0: half of the second step
        Assert.Equal(4f, box.Value, 3);
        _host.StepFrames(2, 0.25f);
        Assert.Equal(0f, box.Value, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void BackwardsPlayRunsTheTimelineBackToTheStartValues()
    {
        Box a = new() { Value = 1f }, b = new() { Value = 2f };
        int done = 0, back = 0;
        var t = Glides.Timeline().Then(Float(a, 10f, 1f)).Then(Float(b, 20f, 1f));
        t.KillWhenDone(false).WhenDone(() => done++);
        // 2.25 s overshoots the 2 s length. Backward play still starts from 2 s, so two frames
        // later the clock is at 1.5 s and b is at 2 + 18 * 0.5 = 11.
        _host.StepFrames(9, 0.25f);
        Assert.Equal((10f, 20f), (a.Value, b.Value));
        Assert.Equal(1, done);
        Assert.True(t.IsAlive);

        t.WhenPassDone(() => back++).PlayBackwards();
        _host.StepFrames(2, 0.25f);
        Assert.Equal(10f, a.Value, 3);
        Assert.Equal(11f, b.Value, 3);
        _host.StepFrames(4, 0.25f);
        Assert.Equal(5.5f, a.Value, 3);
        Assert.Equal(2f, b.Value, 3);
        // Runs past time zero, where both fields must hold the start values they had before the
        // first pass. Arriving there counts as a pass but not as a second completion.
        _host.StepFrames(4, 0.25f);
        Assert.Equal((1f, 2f), (a.Value, b.Value));
        Assert.Equal(1, back);
        Assert.Equal(1, done);
    }

    [Fact]
    public void CallbacksFireOnceAsPlaybackPassesThem()
    {
        var calls = new List<string>();
        var t = Glides.Timeline();
        // The call at 0.5 is added last yet fires before the one at 1: playback time decides the
        // order, not the order of adding.
        t.CallAt(0f, () => calls.Add("start")).ThenWait(1f).ThenCall(() => calls.Add("one")).CallAt(0.5f, () => calls.Add("half"));
        _host.StepFrames(1, 0.25f);
        Assert.Equal(new[] { "start" }, calls);
        _host.StepFrames(4, 0.25f);
        Assert.Equal(new[] { "start", "half", "one" }, calls);
    }

    [Fact]
    public void RestartLoopsRewindEveryStep()
    {
        Box a = new(), b = new();
        var t = Glides.Timeline().Then(Float(a, 10f, 1f)).Then(Float(b, 10f, 1f));
        t.Looped(2, LoopMode.Restart);
        _host.StepFrames(9, 0.25f); // 2.25: second pass, first step a quarter in
        Assert.Equal(2.5f, a.Value, 3);
        // The second step ended the first pass at 10, so 0 here shows that looping rewinds steps
        // whose turn has not come yet.
        Assert.Equal(0f, b.Value, 3);
    }

    [Fact]
    public void YoyoLoopsRunTheTimelineBack()
    {
        Box a = new(), b = new();
        var t = Glides.Timeline().Then(Float(a, 10f, 1f)).Then(Float(b, 10f, 1f));
        t.Looped(2, LoopMode.Yoyo);
        // 0.75 s into the way back puts the clock at 2 - 0.75 = 1.25 s, a quarter into the second
        // step.
        _host.StepFrames(11, 0.25f); // 2.75: on the way back, in the second step
        Assert.Equal(10f, a.Value, 3);
        Assert.Equal(2.5f, b.Value, 3);
        _host.StepFrames(5, 0.25f);
        Assert.Equal((0f, 0f), (a.Value, b.Value));
    }

    [Fact]
    public void KillingATimelineEndsItsGlidesWithoutCompletingThem()
    {
        var box = new Box();
        int done = 0;
        var t = Glides.Timeline().Then(Float(box, 10f, 1f).WhenDone(() => done++));
        _host.StepFrames(1, 0.25f);
        t.Kill();
        _host.StepFrames(8, 0.25f);
        // Kill leaves the value where the last frame put it.
        Assert.Equal(2.5f, box.Value, 3);
        Assert.Equal(0, done);
        Assert.Equal(0, Glides.RunningCount);
    }

    [Fact]
    public void AnEndlessTimelineSetUpBeforeItsStepsDriftsAndReturnsForEver()
    {
        var camera = new GameObject("camera").transform;
        camera.position = new System.Numerics.Vector3(5, 0, 0);
        var t = Glides.Timeline();
        // Looping is set while the timeline is still empty, so the total duration has to follow
        // the steps added later.
        t.Looped(-1, LoopMode.Restart);
        t.Then(camera.GlidePositionBy(new System.Numerics.Vector3(1, 0, 0), 1f).Eased(EaseCurve.Linear))
         .Then(camera.GlidePosition(new System.Numerics.Vector3(5, 0, 0), 1f).Eased(EaseCurve.Linear));
        Assert.Equal(float.PositiveInfinity, t.TotalDuration);
        _host.StepFrames(2, 0.25f);
        Assert.Equal(5.5f, camera.position.X, 3);
        _host.StepFrames(8, 0.25f); // 2.5 s: the second round, halfway out again
        Assert.Equal(5.5f, camera.position.X, 3);
        // Ten more seconds are five whole rounds of 2 s, so the camera is at the same place in its
        // round. The relative step starts from 5 in each round because the second step returns
        // there; otherwise the offset would add up.
        _host.StepFrames(40, 0.25f);
        Assert.True(t.IsAlive);
        Assert.Equal(5.5f, camera.position.X, 3);
    }

    [Fact]
    public void ATimelineIsFixedOnceItPlays()
    {
        var t = Glides.Timeline().Then(Float(new Box(), 1f, 1f));
        _host.Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => t.Then(Float(new Box(), 1f, 1f)));
    }
}
