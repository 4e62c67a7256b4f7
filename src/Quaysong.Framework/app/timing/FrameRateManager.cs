using System.Collections;
using System.Globalization;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>Frame-rate overlay for testers: the rate of the current frame, refreshed twice a second, shown while <see cref="AppConst.isOpenTLog"/> is on.</summary>
public sealed class FrameRateManager : ScriptBehaviour
{
    public Color textColor = Color.white;
    public int guiFontSize = 40;
    public string label = "";
    public float count;

    protected override void Awake() => Application.targetFrameRate = 60;

    // The immediate-mode pass of this frame.
    protected override void LateUpdate()
    {
        if (AppConst.isOpenTLog) ScreenOverlay.Label(new Rect(50, 200, 500, 300), label, guiFontSize, textColor);
    }

    protected override void Start() => StartCoroutine(Measure());

    private IEnumerator Measure()
    {
        while (true)
        {
            float dt = Time.unscaledDeltaTime;
            count = dt > 0 ? 1f / dt : 0f;
            label = count.ToString("N2", CultureInfo.InvariantCulture);
            yield return new WaitSeconds(0.5f);
        }
    }
}
