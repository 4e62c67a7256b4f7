/*
 * Checks that LockFreeHandlers loses no registration when threads add and remove at once, and what
 * Dispatch returns with no handler, a null message or a throwing handler.
 */
using GameLogic;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Events;

public class LockFreeHandlersTests
{
    [Fact]
    public void ConcurrentRegistrationLosesNone()
    {
        var handlers = new LockFreeHandlers<object>();
        const int threads = 8, each = 300;
        int calls = 0;
        // These delegates share one method and one closure and so compare equal. Remove may take
        // out any equal entry, which is why only the counts are checked.
        var all = Enumerable.Range(0, threads * each).Select(_ => new Action<object>(_ => Interlocked.Increment(ref calls))).ToArray();
        // The barrier releases the threads together, so that their additions really collide.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < each; i++) handlers.Add(all[t * each + i]);
            // Take half of our own back out while the others are still adding.
            for (int i = 0; i < each; i += 2) handlers.Remove(all[t * each + i]);
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        // 8 threads add 300 each and take back 150, leaving 1200.
        Assert.Equal(threads * each / 2, handlers.Current!.GetInvocationList().Length);
        Assert.True(handlers.Dispatch(new object()));
        Assert.Equal(threads * each / 2, calls);
    }

    [Fact]
    public void DispatchOutcomes()
    {
        var handlers = new LockFreeHandlers<string>();
        Assert.True(handlers.Dispatch("nobody listens"));
        var seen = new List<string>();
        handlers.Add(s => seen.Add("a" + s));
        handlers.Add(_ => throw new FormatException("bad body"));
        handlers.Add(s => seen.Add("c" + s));
        Assert.True(handlers.Dispatch(null));
        using var log = new LogCapture();
        Assert.False(handlers.Dispatch("1"));
        // The null message reached no handler, and the exception kept the third from running, so
        // only "a1" is seen.
        Assert.Equal(new[] { "a1" }, seen);
        Assert.Equal(new[] { "Failed to parse network message : bad body" }, log.Texts("error"));
    }
}
