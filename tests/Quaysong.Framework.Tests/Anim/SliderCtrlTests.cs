/*
 * Checks how a SliderCtrl drives a Slider and its percentage Text, on a small UI tree built anew
 * for each test. SetValue moves the bar at once and rewrites the label, while UpdateValue stores a
 * target that later frames approach. Nothing glides until the host steps, so the tests set a
 * value, call Step with a frame count and frame time, then read the bar.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Anim;

public sealed class SliderCtrlTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly SliderCtrl _ctrl;
    private readonly Slider _slider;
    private readonly Text _label;

    public SliderCtrlTests()
    {
        var root = GameObject.CreateUI("Bar");
        _slider = root.AddComponent<Slider>();
        _label = GameObject.CreateUI("Label", root.transform).AddComponent<Text>();
        _label.text = "label";
        _ctrl = root.AddComponent<SliderCtrl>();
        _ctrl.slider = _slider;
        _ctrl.progress = _label;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// 0.29f is stored slightly below 0.29, so cutting off its exact product with 100 would show
    /// 28%. The five frames afterwards prove that a jump leaves no glide behind.
    /// </summary>
    [Theory]
    [InlineData(0.574f, "57%")]
    [InlineData(0.29f, "29%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    public void SetValue_jumps_and_shows_the_whole_percentage(float value, string text)
    {
        _ctrl.SetValue(value);
        Assert.Equal(value, _slider.value, 5);
        Assert.Equal(text, _label.text);
        _host.Step(5);
        Assert.Equal(value, _slider.value, 5);
    }

    [Fact]
    public void UpdateValue_glides_towards_the_target_and_leaves_the_label()
    {
        _ctrl.UpdateValue(3, 4);
        Assert.Equal(0.75f, _ctrl.cur);
        // A 0.1 s frame closes half of the remaining gap: 0 to 0.375, then 0.375 + 0.375 / 2 =
        // 0.5625.
        _host.Step(1, 0.1f);
        Assert.Equal(0.375f, _slider.value, 4);
        _host.Step(1, 0.1f);
        Assert.Equal(0.5625f, _slider.value, 4);
        _host.Step(30, 0.1f);
        Assert.InRange(_slider.value, 0.745f, 0.75f);
        Assert.Equal("label", _label.text);
        // A long frame does not overshoot: the factor is clamped to 1.
        _ctrl.UpdateValue(0.1f);
        _host.Step(1, 1f);
        Assert.Equal(0.1f, _slider.value, 4);
    }

    [Fact]
    public void A_target_within_the_snap_distance_leaves_the_bar()
    {
        _ctrl.SetValue(0.5f);
        _ctrl.UpdateValue(0.504f);
        _host.Step(3, 0.1f);
        Assert.Equal(0.5f, _slider.value, 5);
    }

    [Fact]
    public void An_undefined_ratio_leaves_the_bar_and_a_later_target_still_glides()
    {
        _ctrl.SetValue(0.25f);
        // 0 of 0 has no ratio, and it must not stick in the controller's state, or the later glide
        // to 0.75 would fail.
        _ctrl.UpdateValue(0, 0);
        _host.Step(3, 0.1f);
        Assert.Equal(0.25f, _slider.value, 5);
        _ctrl.UpdateValue(0.75f);
        _host.Step(30, 0.1f);
        Assert.InRange(_slider.value, 0.745f, 0.75f);
    }
}
