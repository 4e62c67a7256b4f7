/*
 * Pins down when coroutines resume, how they are stopped and what the scheduler still counts
 * afterwards. A headless host supplies the clock: nothing advances until a test steps it, so frame
 * numbers and tick counts are exact. Coroutines run on an empty component, and their local
 * iterators record progress in captured variables that the asserts read between steps.
 */
using System.Collections;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Core;

public sealed class TaskTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Empty on purpose: coroutines need a component to own them, and this one adds no behaviour of
    /// its own.
    /// </summary>
    private sealed class Host : ScriptBehaviour;

    private static Host NewHost() => new GameObject("tasks").AddComponent<Host>();

    [Fact]
    public void WaitsResumeAtTheirPoints()
    {
        var log = new List<string>();
        var h = NewHost();
        IEnumerator Routine()
        {
            log.Add($"start@{Time.frameCount}");
            yield return null;
            log.Add($"next@{Time.frameCount}");
            yield return new WaitSeconds(1f);
            log.Add($"1s@{Time.frameCount}");
            yield return new WaitFrameEnd();
            log.Add("eof");
            yield return new WaitPhysicsStep();
            log.Add($"fixed@{Time.frameCount}");
            int n = 0;
            yield return new WaitUntilTrue(() => ++n == 3);
            log.Add($"until@{Time.frameCount}");
            yield return Nested();
            log.Add("after-nested");
        }
        IEnumerator Nested()
        {
            yield return null;
            log.Add("nested");
        }
        h.StartCoroutine(Routine());
        // No step has run yet, so StartCoroutine itself runs the body up to its first yield.
        Assert.Equal(new[] { "start@0" }, log);
        _host.StepFrames(1, 0.1f);
        Assert.Equal("next@1", log[1]);
        // The wait began at t = 0.1 and is due at 1.1, so at t = 1.0 the log must still hold two
        // entries.
        _host.StepFrames(9, 0.1f); // t = 1.0 at frame 10, started waiting at t = 0.1
        Assert.Equal(2, log.Count);
        _host.StepFrames(1, 0.1f);
        // Frame 11 reaches t = 1.1, and the end-of-frame wait that follows finishes within that
        // same step.
        Assert.Equal(new[] { "1s@11", "eof" }, log.Skip(2).ToArray());
        _host.StepFrames(1, 0.1f);
        Assert.Equal("fixed@12", log[4]);
        // Four frames leave room for three evaluations of the predicate and the nested routine's
        // one-frame wait; the exact frame of "until" is left open.
        _host.StepFrames(4, 0.1f);
        Assert.Contains(log, s => s.StartsWith("until@", StringComparison.Ordinal));
        Assert.Equal("after-nested", log[^1]);
    }

    [Fact]
    public void RealtimeWaitIgnoresTimeScale()
    {
        var h = NewHost();
        bool scaled = false, real = false;
        IEnumerator Scaled() { yield return new WaitSeconds(1f); scaled = true; }
        IEnumerator Real() { yield return new WaitRealSeconds(1f); real = true; }
        h.StartCoroutine(Scaled());
        h.StartCoroutine(Real());
        Time.timeScale = 0.5f;
        // At half speed 1.05 s of steps is only 0.525 s of scaled time, so just the real-time wait
        // is over. The second run brings scaled time to 1.05 s.
        _host.StepSeconds(1.05f, 0.05f);
        Assert.True(real);
        Assert.False(scaled);
        _host.StepSeconds(1.05f, 0.05f);
        Assert.True(scaled);
    }

    [Fact]
    public void TasksStopOneAllAndOnDeactivationOrDestruction()
    {
        var h = NewHost();
        int a = 0, b = 0;
        IEnumerator Count(Action inc) { while (true) { inc(); yield return null; } }
        var ca = h.StartCoroutine(Count(() => a++));
        h.StartCoroutine(Count(() => b++));
        _host.Step();
        h.StopCoroutine(ca);
        _host.Step();
        // Both counters reach 1 on start and 2 after the first step; only b gets the second step.
        Assert.Equal((2, 3), (a, b));
        h.gameObject.SetActive(false);
        _host.StepFrames(3);
        Assert.Equal(3, b);
        h.gameObject.SetActive(true);
        // Reactivation does not revive the old task. The new one counts to 4 on start and to 5 in
        // the next frame, after which the destroyed object runs nothing more.
        h.StartCoroutine(Count(() => b++));
        EngineObject.Destroy(h.gameObject);
        _host.StepFrames(3);
        Assert.Equal(5, b);
        Assert.Throws<InvalidOperationException>(() => h.StartCoroutine(Count(() => { })));
    }

    [Fact]
    public void StoppedTasksAreForgottenHoweverTheyAreStopped()
    {
        var h = NewHost();
        var tasks = Runtime.EngineState.Current.Tasks;
        IEnumerator Forever() { while (true) yield return null; }
        var byHandle = h.StartCoroutine(Forever());
        var routine = Forever();
        h.StartCoroutine(routine);
        h.StartCoroutine(Forever());
        Assert.Equal(3, tasks.RunningCount);
        h.StopCoroutine(byHandle);
        // Stopping by the enumerator must find the same task that was started with it; the counts
        // are read without a step, so removal shows at once.
        h.StopCoroutine(routine);
        Assert.False(byHandle.IsRunning);
        Assert.Equal(1, tasks.RunningCount);
        h.StopAllCoroutines();
        Assert.Equal(0, tasks.RunningCount);
    }

    [Fact]
    public void AThousandTasksAllAdvance()
    {
        var h = NewHost();
        int ticks = 0;
        IEnumerator Tick() { for (int i = 0; i < 10; i++) { ticks++; yield return null; } }
        for (int i = 0; i < 1000; i++) h.StartCoroutine(Tick());
        // Ten ticks need the start plus nine frames, so 20 frames also show that finished tasks
        // add nothing.
        _host.StepFrames(20);
        Assert.Equal(10_000, ticks);
    }
}
