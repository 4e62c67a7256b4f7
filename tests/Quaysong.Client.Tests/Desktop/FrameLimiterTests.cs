using Quaysong.Engine.Desktop.Window;

namespace Quaysong.Client.Tests.Desktop;

public class FrameLimiterTests
{
    [Fact]
    public void The_wait_between_frames_runs_the_idle_work_repeatedly_and_none_without_a_rate()
    {
        var limiter = new FrameLimiter();
        int idle = 0;
        limiter.Wait(10, () => idle++);   // the first wait of a limiter is a whole period: 100 ms
        Assert.True(idle >= 2, idle + " idle calls");

        idle = 0;
        limiter.Wait(0, () => idle++);
        Assert.Equal(0, idle);
    }
}
