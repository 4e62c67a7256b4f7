/*
 * Runs ActionSequenceSystem frame by frame and checks when chains act, stop and leave its list.
 * Each test builds chains through Delayer, Looper or GetSequence, advances the host with a fixed
 * time step and then reads counters that the chain callbacks changed. Nothing moves between steps,
 * so frame counts can be asserted exactly. A finished chain leaves listSequence and can be reused,
 * which is why several tests inspect that list as well as the callbacks.
 */
using Quaysong.Engine;
using Quaysong.Engine.Scenes;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Anim;

/// <summary>The action chain scheduler on the manual clock.</summary>
public sealed class ActionSequenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// host, and Dispose tears it down afterwards.
    /// </summary>
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    private const float Frame = 1f / 30f;

    /// <summary>
    /// Steps one frame at a time and tests the condition after each, so the result counts from 1.
    /// It returns -1 when max frames pass without success, which no expected frame number can
    /// match.
    /// </summary>
    private int FrameOf(Func<bool> reached, float dt, int max = 600)
    {
        for (int f = 1; f <= max; f++)
        {
            _host.Step(1, dt);
            if (reached()) return f;
        }
        return -1;
    }

    [Fact]
    public void A_delayer_calls_once_on_the_frame_after_its_time_is_exceeded_and_is_recycled()
    {
        int calls = 0;
        var chain = ActionSequenceSystem.Delayer(1f, () => calls++);
        // Eight frames of 1/8 s make 1 s (not more); the ninth exceeds it and completes the wait; the call is on the tenth.
        Assert.Equal(10, FrameOf(() => calls > 0, 0.125f));
        // Sixty more frames are 2 s, twice the delay, so a chain that wrongly repeated would have
        // called again.
        _host.Step(60, Frame);
        Assert.Equal(1, calls);
        Assert.True(chain.isFinshed || !ActionSequenceSystem.instance.listSequence.Contains(chain));
        Assert.Empty(ActionSequenceSystem.instance.listSequence);
    }

    /// <summary>
    /// The last row holds the edge case: zero loops still runs one pass. A negative count, used in
    /// the tests below, runs without end.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void A_looper_runs_its_passes_and_hands_the_int_form_its_pass(int loops, int expected)
    {
        var plain = 0;
        var passes = new List<int>();
        ActionSequenceSystem.Looper(0.5f, loops, false, () => plain++);
        ActionSequenceSystem.Looper(0.5f, loops, false, (int pass) => passes.Add(pass));
        // Three passes of 0.5 s need about 1.5 s plus a few frames, and 200 frames are over 6 s,
        // so extra passes would show up in the counts.
        _host.Step(200, Frame);
        Assert.Equal(expected, plain);
        // Passes are numbered from zero: three loops record 0, 1, 2.
        Assert.Equal(Enumerable.Range(0, expected), passes);
    }

    [Fact]
    public void An_endless_looper_starting_with_its_action_runs_at_once_and_then_every_interval_until_stopped()
    {
        var frames = new List<int>();
        int frame = 0;
        // The lambda reads the shared frame variable when it runs. It is still 0 here, so a first
        // entry of 1 proves that the action runs in the first step and not inside the Looper call.
        var chain = ActionSequenceSystem.Looper(0.5f, -1, true, () => frames.Add(frame));
        for (frame = 1; frame <= 70; frame++) _host.Step(1, Frame);
        Assert.Equal(1, frames[0]);
        Assert.True(frames.Count >= 3);
        // Half a second is 15 frames, but the wait must be exceeded and the action follows on a
        // later frame, so the gap between runs is slightly longer than the interval.
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.InRange(p.Second - p.First, 16, 18));
        chain.Stop();
        int count = frames.Count;
        _host.Step(60, Frame);
        Assert.Equal(count, frames.Count);
        // The recycled chain serves a delayer that runs once.
        int once = 0;
        // A chain object that is reused must not keep its old endless loop or callback. Thirty
        // frames are ten times this delay, so a leftover loop would call more than once.
        ActionSequenceSystem.Delayer(0.1f, () => once++);
        _host.Step(30, Frame);
        Assert.Equal(1, once);
    }

    [Fact]
    public void Owned_chains_end_with_their_owner_and_stop_by_owner_reaches_only_that_owner()
    {
        var a = new GameObject("A").AddComponent<Marker>();
        var b = new GameObject("B").AddComponent<Marker>();
        int ranA = 0, ranB = 0, ranFree = 0;
        a.Looper(0.1f, -1, false, () => ranA++);
        b.Looper(0.1f, -1, false, () => ranB++);
        // This chain has no owner. It serves as the control that neither stopping a nor destroying
        // b may touch.
        ActionSequenceSystem.Looper(0.1f, -1, false, () => ranFree++);
        _host.Step(10, Frame);
        Assert.True(ranA > 0 && ranB > 0 && ranFree > 0);

        a.StopSequence();
        int a0 = ranA, b0 = ranB;
        _host.Step(10, Frame);
        Assert.Equal(a0, ranA);
        Assert.True(ranB > b0);

        // Nobody stops b's chain explicitly; the scheduler has to notice that its owner is
        // destroyed. The count is read again after this line so that only later calls matter.
        EngineObject.DestroyImmediate(b.gameObject);
        b0 = ranB;
        _host.Step(10, Frame);
        Assert.Equal(b0, ranB);
        // The chains of a and b must have left the list and not merely gone quiet, so just the
        // owner-less one remains.
        Assert.Single(ActionSequenceSystem.instance.listSequence);

        // A null owner stops the chains whose owner is gone: the owner-less one too.
        var c = new GameObject("C").AddComponent<Marker>();
        int ranC = 0;
        c.Looper(0.1f, -1, false, () => ranC++);
        ActionSequenceSystem.SetStopSequenceID(null);
        int free0 = ranFree;
        _host.Step(10, Frame);
        Assert.Equal(free0, ranFree);
        // c's chain was created after the last step, so any call counted here came after the null
        // stop. It survives because its owner is alive.
        Assert.True(ranC > 0);
    }

    /// <summary>
    /// An empty component that exists to own chains.
    /// </summary>
    private sealed class Marker : ScriptBehaviour;

    [Fact]
    public void Chains_finish_on_an_empty_list_and_chains_started_in_a_pass_run_in_it()
    {
        // A chain with no actions must end by itself and not sit in the list.
        var empty = ActionSequenceSystem.Sequence();
        var log = new List<string>();
        ActionSequenceSystem.Delayer(0f, () => log.Add("first"));
        ActionSequenceSystem.Delayer(0f, () =>
        {
            log.Add("second");
            // This chain is added while the scheduler is going through its list. A zero delay is
            // exceeded in the first step and acts in the second, so its entry is in the log after
            // two steps only if the same pass reaches it.
            ActionSequenceSystem.GetSequence().Action(() => log.Add("started in the pass"));
        });
        _host.Step(1, Frame);
        Assert.True(empty.isFinshed || !ActionSequenceSystem.instance.listSequence.Contains(empty));
        _host.Step(1, Frame);
        Assert.Equal(["first", "second", "started in the pass"], log);
        _host.Step(1, Frame);
        Assert.Empty(ActionSequenceSystem.instance.listSequence);
    }

    [Fact]
    public void A_condition_waits_and_the_interval_after_it_counts_from_the_pass_start()
    {
        bool open = false;
        int done = 0;
        // The interval is measured on the time axis of the whole pass, not from the moment the
        // condition opens. After 1 s of waiting, 0.5 s is long exceeded, so three frames are
        // enough. Counted from the opening, the interval would need about 15 more.
        ActionSequenceSystem.GetSequence().Condition(() => open).Interval(0.5f).Action(() => done++);
        _host.Step(30, Frame);        // 1 s waiting on the condition: the time axis keeps growing
        open = true;
        _host.Step(3, Frame);         // condition, interval (already exceeded), action
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_zero_time_scale_freezes_chains()
    {
        int calls = 0;
        ActionSequenceSystem.Delayer(0.1f, () => calls++);
        // The time scale is global, so it must go back to 1 before the second part. The 30 frozen
        // frames would be 1 s of normal time, ten times the delay.
        Time.timeScale = 0f;
        _host.Step(30, Frame);
        Time.timeScale = 1f;
        Assert.Equal(0, calls);
        // The 0.1 s wait is exceeded by the fourth frame at the latest and the call comes one
        // frame later, so six frames suffice.
        _host.Step(6, Frame);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_pool_refuses_an_immediate_double_release_and_a_negative_capacity()
    {
        using var log = new LogCapture();
        var pool = new ActionCustom.ObjectPool<ActionSequence>(4);
        var s = pool.Get();
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
        pool.Release(s);
        // The second release is reported through the log and not thrown, and the inactive count
        // stays at 1. If it were accepted, two later Get calls could hand out the same chain.
        pool.Release(s);
        Assert.Equal(1, pool.countInactive);
        Assert.Single(log.Texts("error"), "Internal error. Trying to destroy object that is already released to pool.");
        Assert.Same(s, pool.Get());
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new ActionCustom.ObjectPool<ActionSequence>(-1));
        Assert.Equal("count", e.ParamName);
    }

    /// <summary>
    /// Time never compares greater than NaN or positive infinity, so these intervals would hold a
    /// chain forever if taken as they are. Counted as zero, the wait ends in the first step and the
    /// action runs in the second, within the three steps below.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-2f)]
    [InlineData(float.PositiveInfinity)]
    public void A_broken_interval_counts_as_zero_and_the_chain_goes_on(float interval)
    {
        int calls = 0;
        ActionSequenceSystem.Delayer(interval, () => calls++);
        _host.Step(3, Frame);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_scheduler_and_its_chains_survive_a_scene_load()
    {
        int calls = 0;
        ActionSequenceSystem.Looper(0.1f, -1, false, () => calls++);
        var system = ActionSequenceSystem.instance;
        SceneLoader.RegisterScene("anim-next", _ => { });
        SceneLoader.LoadScene("anim-next");
        _host.Step(3, Frame);
        // The baseline is taken a few frames after the load request, so only calls made afterwards
        // can satisfy the last assertion.
        int before = calls;
        _host.Step(30, Frame);
        Assert.True(EngineObject.IsAlive(system));
        Assert.Same(system, ActionSequenceSystem.instance);
        Assert.True(calls > before);
    }

    [Fact]
    public void Chains_finishing_together_while_a_later_one_starts_a_delayer_leave_one_entry_per_running_chain()
    {
        int late = 0;
        ActionSequenceSystem.Delayer(0f, () => { });
        ActionSequenceSystem.Delayer(0f, () => { });
        var keeper = ActionSequenceSystem.Looper(0.05f, -1, false, () => { });
        // This delayer starts another chain in the same pass in which the two before it finish, so
        // the list shrinks and grows at once. What must remain is the keeper and the new 0.2 s
        // delayer, each listed once.
        ActionSequenceSystem.Delayer(0f, () => ActionSequenceSystem.Delayer(0.2f, () => late++));
        _host.Step(2, Frame);
        var listed = ActionSequenceSystem.instance.listSequence;
        Assert.Equal(2, listed.Count);
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Contains(keeper, listed);
        // Fifteen frames are 0.5 s, enough for the 0.2 s delayer to run and leave. The variable
        // still refers to the scheduler's live list, so the final check sees just the keeper.
        _host.Step(15, Frame);
        Assert.Equal(1, late);
        Assert.Single(listed);
    }
}
