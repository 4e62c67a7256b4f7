using System.Globalization;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>Averaged frame-rate overlay: the mean of the per-frame rates over each half-second interval.</summary>
public sealed class FPSCounter : ScriptBehaviour
{
    public float updateInterval = 0.5f;
    public float accum;
    public float frames;
    public float timeleft;
    public float fps = 60f;
    public float lastSample;
    public float gotIntervals;
    public Color textColor = Color.white;

    // The immediate-mode pass of this frame.
    protected override void LateUpdate()
    {
        if (AppConst.isOpenTLog) ScreenOverlay.Label(new Rect(50, 300, 200, 200), "FPS:" + fps.ToString("f2", CultureInfo.InvariantCulture), 40, textColor);
    }

    protected override void Start()
    {
        timeleft = updateInterval;
        lastSample = Time.realtimeSinceStartup;
    }

    protected override void Update()
    {
        float now = Time.realtimeSinceStartup;
        float dt = now - lastSample;
        // A frame of no measurable length (the one that ran Start) has no rate: it is not counted.
        if (dt <= 0) return;
        frames += 1;
        lastSample = now;
        timeleft -= dt;
        accum += 1f / dt;
        if (timeleft <= 0)
        {
            fps = frames > 0 ? accum / frames : fps;
            accum = 0;
            frames = 0;
            timeleft = updateInterval;
            gotIntervals += 1;
        }
    }
}
