using System.Collections;
using GameLogic;
using Quaysong.Engine;

namespace Quaysong.Client.Game;

/// <summary>
/// Logs when the update screen was first drawn, measured from the process start: the windowed
/// start-up figure the start-up report and the smoke tests read. Removes itself once done.
/// </summary>
public sealed class StartupTimeline : ScriptBehaviour
{
    public const string FirstDrawnLine = "Update screen first drawn {0:F0} ms after the process started";

    private bool _seen;

    public static void Install()
    {
        var go = new GameObject(nameof(StartupTimeline));
        DontDestroyOnLoad(go);
        go.AddComponent<StartupTimeline>();
    }

    protected override void LateUpdate()
    {
        if (_seen || FindObjectOfType<UpdatePanel>() is null) return;
        _seen = true;
        StartCoroutine(AfterDraw());
    }

    // The frame's drawing comes after late update; the end of the frame follows it.
    private IEnumerator AfterDraw()
    {
        yield return new WaitFrameEnd();
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, FirstDrawnLine, ProcessClock.SinceStart.TotalMilliseconds));
        Destroy(gameObject);
    }
}

/// <summary>Time since the process started (the kernel's start time, so the runtime's own start counts).</summary>
public static class ProcessClock
{
    private static readonly DateTime s_start = System.Diagnostics.Process.GetCurrentProcess().StartTime;

    public static TimeSpan SinceStart => DateTime.Now - s_start;
}
