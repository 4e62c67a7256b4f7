/*
 * Checks work queued with EngineHost.RunBetweenFrames: it runs after the frame's LateUpdate, its
 * time is not counted in FrameTimes, and an exception in it neither escapes Step nor holds up
 * other queued work.
 */
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Core;

public sealed class BetweenFramesTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    private sealed class Asker : ScriptBehaviour
    {
        public readonly List<string> Log = new();
        public Action? Work;
        protected internal override void Update()
        {
            Log.Add("Update");
            if (Work is { } work) EngineHost.Current!.RunBetweenFrames(work);
            // Cleared so that a later Update does not queue the same work again.
            Work = null;
        }
        protected internal override void LateUpdate() => Log.Add("LateUpdate");
    }

    [Fact]
    public void Work_runs_after_the_frame_outside_its_time_and_a_failure_is_only_logged()
    {
        var asker = new GameObject("asker").AddComponent<Asker>();
        _host.Step();
        // Queued ahead of the asker's work, so "between" in the log proves that the failure did
        // not stop what followed.
        _host.RunBetweenFrames(() => throw new InvalidOperationException("broken work"));
        asker.Work = () =>
        {
            asker.Log.Add("between");
            // Frequency is in ticks per second, so a twentieth of it is 50 ms.
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 20;
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until) { }
        };
        _host.Step();

        Assert.Equal(["Update", "LateUpdate", "Update", "LateUpdate", "between"], asker.Log);
        // The 50 ms of work are not the frame's.
        Assert.InRange(_host.FrameTimes.LastMilliseconds, 0, 40);
    }
}
