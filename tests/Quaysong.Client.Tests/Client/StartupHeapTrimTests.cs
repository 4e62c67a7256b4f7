/*
 * Checks that the start-up heap trim is registered once however often it is asked for, and that it
 * runs after its delay. The start-up road is static, so the first test removes its step again.
 */
using GameLogic;
using Quaysong.Client.Hosting;
using Xunit;

namespace Quaysong.Client.Tests.Client;

public class StartupHeapTrimTests
{
    [Fact]
    public void Each_start_of_the_road_registers_the_trim_once()
    {
        try
        {
            StartupHeapTrim.Register(TimeSpan.FromSeconds(30), () => { });
            StartupHeapTrim.Register(TimeSpan.FromSeconds(30), () => { });
            Assert.Single(AppRoad.StartUp.Names, n => n == StartupHeapTrim.StepName);
        }
        finally { AppRoad.StartUp.Remove(StartupHeapTrim.StepName); }
    }

    [Fact]
    public async Task The_collection_waits_for_its_delay_and_a_failing_one_is_only_logged()
    {
        int runs = 0;
        var trim = StartupHeapTrim.Schedule(TimeSpan.FromMilliseconds(200), () => Interlocked.Increment(ref runs));
        Assert.Equal(0, Volatile.Read(ref runs));
        await trim;
        Assert.Equal(1, runs);

        // Awaiting a faulted task would rethrow here, so finishing normally proves that the
        // exception was caught.
        await StartupHeapTrim.Schedule(TimeSpan.Zero, () => throw new InvalidOperationException("no"));
    }
}
