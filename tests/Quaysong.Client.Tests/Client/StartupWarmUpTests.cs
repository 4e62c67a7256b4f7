/*
 * Checks that the wait before the first frame covers pending warm-ups, yet survives one that fails
 * and gives up on one that never ends.
 */
using Quaysong.Client.Hosting;
using Xunit;

namespace Quaysong.Client.Tests.Client;

public class StartupWarmUpTests
{
    [Fact]
    public void The_first_frame_waits_for_included_warm_ups_and_never_for_a_failed_or_endless_one()
    {
        // The slow task blocks until the gate opens after 50 ms, so ran can be true only if the
        // call really waited.
        var gate = new ManualResetEventSlim();
        bool ran = false;
        var slow = Task.Run(() => { gate.Wait(); ran = true; });
        StartupWarmUp.Include(slow);
        StartupWarmUp.Include(Task.FromException(new InvalidOperationException("no library")));
        var release = Task.Run(async () => { await Task.Delay(50); gate.Set(); });
        StartupWarmUp.WaitBeforeFirstFrame();
        Assert.True(ran);

        // An endless warm-up is given up on (the call returns).
        StartupWarmUp.Include(new TaskCompletionSource().Task);
        StartupWarmUp.WaitBeforeFirstFrame();
        release.Wait();
    }
}
