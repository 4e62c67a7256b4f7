using GameCore;

namespace Quaysong.Framework.Tests.App;

public class MainThreadQueueTests
{
    [Fact]
    public void CallbacksFromTwoThreadsRunInTheNextPumpInEachThreadsOrder()
    {
        var q = new MainThreadQueue();
        var ran = new List<(int thread, int n)>();
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (int n = 0; n < 500; n++)
            {
                int copy = n;
                q.Enqueue(() => ran.Add((t, copy)));
            }
        })).ToArray();
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();
        q.Pump();
        Assert.Equal(1000, ran.Count);
        for (int t = 0; t < 2; t++)
            Assert.Equal(Enumerable.Range(0, 500), ran.Where(r => r.thread == t).Select(r => r.n));
    }

    [Fact]
    public void CallbackQueuedFromACallbackWaitsForTheNextPump()
    {
        var q = new MainThreadQueue();
        var ran = new List<string>();
        q.Enqueue(() => { ran.Add("a"); q.Enqueue(() => ran.Add("b")); });
        q.Pump();
        Assert.Equal(new[] { "a" }, ran);
        q.Pump();
        Assert.Equal(new[] { "a", "b" }, ran);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndTheRestOfItsBatchStillRuns()
    {
        var q = new MainThreadQueue();
        var ran = new List<int>();
        q.Enqueue(() => ran.Add(1));
        q.Enqueue(() => throw new InvalidOperationException("faulty listener"));
        q.Enqueue(() => ran.Add(3));
        using var log = new Support.LogCapture();
        q.Pump();
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.True(log.Contains("error", "faulty listener"));
        q.Pump();
        Assert.Equal(new[] { 1, 3 }, ran);
    }
}
