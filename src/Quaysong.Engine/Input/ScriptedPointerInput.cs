using System.Numerics;

namespace Quaysong.Engine;

/// <summary>
/// Clicks and wheel turns planned for given frames, fed into the input state as a pointer would:
/// the headless host's stand-in for the window's scripted pointer, so the same event system sees them.
/// </summary>
public sealed class ScriptedPointerInput
{
    private readonly record struct Step(int Frame, Vector2 WindowPoint, bool? Pressed, float Wheel);

    private readonly List<Step> _steps = new();

    /// <summary>A left click at a window point (top-left origin): pressed on <paramref name="frame"/>, released on the next.</summary>
    public void Click(Vector2 windowPoint, int frame)
    {
        _steps.Add(new Step(frame, windowPoint, true, 0));
        _steps.Add(new Step(frame + 1, windowPoint, false, 0));
    }

    /// <summary>A wheel turn of <paramref name="notches"/> (positive up) over a window point.</summary>
    public void Scroll(Vector2 windowPoint, float notches, int frame) => _steps.Add(new Step(frame, windowPoint, null, notches));

    public bool IsEmpty => _steps.Count == 0;

    /// <summary>Applies the first step due by <paramref name="frame"/> (one a frame, as a real pointer reports).</summary>
    public void Apply(InputState input, int frame, int screenHeight)
    {
        int at = _steps.FindIndex(s => s.Frame <= frame);
        if (at < 0) return;
        var s = _steps[at];
        _steps.RemoveAt(at);
        input.MousePosition = new Vector2(s.WindowPoint.X, screenHeight - s.WindowPoint.Y);
        if (s.Pressed is { } pressed) input.SetMouseButton(0, pressed);
        if (s.Wheel != 0) input.AddScroll(new Vector2(0, s.Wheel));
    }
}
