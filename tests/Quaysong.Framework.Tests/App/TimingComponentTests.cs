using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.App;

public class TimingComponentTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FrameRateOverlayMeasuresWhileHiddenAndDrawsWhenOn()
    {
        var meter = new GameObject("fps").AddComponent<FrameRateManager>();
        Assert.Equal(60, Application.targetFrameRate);
        _host.Step(1, 0.02f);
        Assert.Equal(50f, meter.count, 2);
        Assert.Equal("50.00", meter.label);
        Assert.DoesNotContain(_host.Engine.LastDrawList.Texts, t => t.Text == "50.00");
        AppConst.isOpenTLog = true;
        _host.Step(1, 0.02f);
        var run = Assert.Single(_host.Engine.LastDrawList.Texts, t => t.Text == "50.00");
        Assert.Equal(40, run.Size);
        Assert.Equal(50, run.Rect.x);
        Assert.Equal(Screen.height - 200 - 300, run.Rect.y);
    }

    [Fact]
    public void AveragedCounterPublishesEachInterval()
    {
        var counter = new GameObject("avg").AddComponent<FPSCounter>();
        AppConst.isOpenTLog = true;
        _host.Step(1, 0.1f); // Start
        Assert.True(_host.Engine.StepUntil(() => counter.gotIntervals > 0, 20, 0.1f));
        Assert.Equal(1, counter.gotIntervals);
        Assert.Equal(10f, counter.fps, 2);
        Assert.Contains(_host.Engine.LastDrawList.Texts, t => t.Text == "FPS:10.00");
    }

    [Fact]
    public void DelayHidesItsObjectAndShowsItAgain()
    {
        var parent = new GameObject("delayed");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        parent.AddComponent<Delay>().delayTime = 0.5f;
        _host.Step(1, 0.1f);
        Assert.False(parent.activeSelf);
        Assert.False(child.activeInHierarchy);
        _host.Step(4, 0.1f);
        Assert.False(parent.activeSelf);
        _host.Step(2, 0.1f);
        Assert.True(parent.activeSelf);
        Assert.True(child.activeInHierarchy);
    }

    [Fact]
    public void DelayPlayFrameWithEqualBoundsHidesTheImageForExactlyThatLong()
    {
        var go = new GameObject("frame");
        go.SetActive(false);
        var image = go.AddComponent<Quaysong.Engine.UI.Image>();
        var delay = go.AddComponent<DelayPlayFrame>();
        delay.delayA = delay.delayB = 0.5f;
        go.SetActive(true);
        _host.Step(1, 0.1f); // Start
        Assert.False(image.enabled);
        Assert.Equal(0.5f, delay.time);
        _host.Step(4, 0.1f);
        Assert.False(image.enabled);
        _host.Step(1, 0.1f);
        Assert.True(image.enabled);
        Assert.True(go.activeSelf);
    }
}
