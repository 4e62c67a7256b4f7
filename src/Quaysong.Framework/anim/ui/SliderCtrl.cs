using Quaysong.Engine;
using Quaysong.Engine.UI;

namespace GameLogic;

/// <summary>
/// The update screen's smoothed progress bar: callers set a target and the bar glides towards it,
/// closing about 5·Δt of the remaining distance per frame; <see cref="SetValue"/> jumps and shows
/// the whole percentage in the label.
/// </summary>
public class SliderCtrl : ScriptBehaviour
{
    private const float Snap = 0.005f;
    private const float Speed = 5f;

    public Slider? slider;
    public Text? progress;
    public float cur;

    public void UpdateValue(int cur, int max) => this.cur = (float)cur / max;

    public void UpdateValue(float value) => cur = value;

    public void SetValue(float value)
    {
        cur = value;
        if (slider is not null) slider.value = value;
        // A hair above the product so that 0.29 shows 29%, not the float's 28.99...%.
        if (progress is not null) progress.text = ((int)Math.Floor(value * 100.0 + 1e-4)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    protected override void Update()
    {
        // 0 of 0 gives no target; gliding towards it would leave the bar undefined for good.
        if (slider is null || float.IsNaN(cur)) return;
        float v = slider.value;
        if (Math.Abs(v - cur) < Snap) return;
        float t = Math.Clamp(Speed * Time.deltaTime, 0f, 1f);
        slider.value = v + (cur - v) * t;
    }
}
