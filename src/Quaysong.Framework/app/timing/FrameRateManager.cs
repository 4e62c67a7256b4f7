using System.Collections;
using System.Globalization;
using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;

/// <summary>Frame-rate overlay for testers: the rate of the current frame, refreshed twice a second, shown while <see cref="AppConst.isOpenTLog"/> is on.</summary>
public sealed class FrameRateManager : MonoBehaviour
{
    public Color textColor = Color.white;
    public int guiFontSize = 40;
    public string label = "";
    public float count;

    private OverlayText? _overlay;

    protected override void Awake()
    {
        Application.targetFrameRate = 60;
        _overlay = new OverlayText(static () => AppConst.isOpenTLog, () => label, new Rect(50, 200, 500, 300), () => guiFontSize, () => textColor);
    }

    protected override void OnEnable()
    {
        if (_overlay is not null) RenderPipeline.Register(_overlay);
    }

    protected override void OnDisable()
    {
        if (_overlay is not null) RenderPipeline.Unregister(_overlay);
    }

    protected override void Start() => StartCoroutine(Measure());

    private IEnumerator Measure()
    {
        while (true)
        {
            float dt = Time.unscaledDeltaTime;
            count = dt > 0 ? 1f / dt : 0f;
            label = count.ToString("N2", CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(0.5f);
        }
    }
}
