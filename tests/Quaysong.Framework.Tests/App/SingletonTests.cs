using GameCore;

namespace Quaysong.Framework.Tests.App;

public class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int Constructed;
        public Counted()
        {
            Interlocked.Increment(ref Constructed);
            Thread.Sleep(20); // widen the window in which a second thread could slip in
        }
    }

    private sealed class ThrowsOnce : Singleton<ThrowsOnce>
    {
        public static int Attempts;
        public ThrowsOnce()
        {
            if (Interlocked.Increment(ref Attempts) == 1) throw new InvalidOperationException("first");
        }
    }

    [Fact]
    public void ManyThreadsAtOnceGetOneInstance()
    {
        Counted.ResetInstance();
        Counted.Constructed = 0;
        using var start = new Barrier(16);
        var seen = new Counted[16];
        var threads = Enumerable.Range(0, 16).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Counted.Instance;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(1, Counted.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void ThrowingConstructorReleasesTheLockAndPropagates()
    {
        ThrowsOnce.ResetInstance();
        ThrowsOnce.Attempts = 0;
        Assert.Throws<InvalidOperationException>(() => ThrowsOnce.Instance);
        Assert.False(ThrowsOnce.HasInstance);
        // Another thread can still take the lock and create it.
        var second = Task.Run(() => ThrowsOnce.Instance).Wait(TimeSpan.FromSeconds(5));
        Assert.True(second);
        Assert.True(ThrowsOnce.HasInstance);
    }

    [Fact]
    public void RegistryResetForgetsInstances()
    {
        var first = Counted.Instance;
        SingletonRegistry.ResetAll();
        Assert.False(Counted.HasInstance);
        Assert.NotSame(first, Counted.Instance);
    }
}
