/*
 * Sets up the world the UI tests run in and turns mouse and keyboard gestures into changes of
 * Input.State followed by host steps. Helpers that drive input step the host themselves, so a test
 * can check results right after the call. Mouse position and button state last from one call to
 * the next.
 */
using System.Numerics;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Tests.UI;

/// <summary>A fresh headless host with a 1280x720 screen, a canvas and an interaction hub, and a mouse to drive.</summary>
public sealed class UIFixture : IDisposable
{
    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public InteractionHub Events { get; }

    public UIFixture(int width = 1280, int height = 720)
    {
        Host = EngineHost.CreateHeadless();
        Screen.SetResolution(width, height);
        var canvasGo = GameObject.CreateUI("Canvas");
        Canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicHitTester>();
        Events = new GameObject("InteractionHub").AddComponent<InteractionHub>();
        // Runs one frame so that tests start with a working canvas and hub.
        Host.Step();
    }

    public RectTransform Root => Canvas.rectTransform;

    /// <summary>A UI object under <paramref name="parent"/> (the canvas by default) placed by centre and size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        // Anchors at zero make the position count from the parent's bottom-left corner.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = centre;
        rt.sizeDelta = size;
        return rt;
    }

    public RectTransform Rect(string name, Vector2 centre, Vector2 size) => Rect(name, Root, centre, size);

    public T Add<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null) where T : Component
        => Rect(name, parent ?? Root, centre, size).gameObject.AddComponent<T>();

    public void MoveTo(Vector2 p, int frames = 1)
    {
        Input.State.MousePosition = p;
        Host.StepFrames(frames);
    }

    /// <summary>
    /// The button stays down until Release is called.
    /// </summary>
    public void Press(Vector2 p)
    {
        Input.State.MousePosition = p;
        Input.State.SetMouseButton(0, true);
        Host.Step();
    }

    public void Release(Vector2 p)
    {
        Input.State.MousePosition = p;
        Input.State.SetMouseButton(0, false);
        Host.Step();
    }

    /// <summary>
    /// Press and release take a frame each.
    /// </summary>
    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Press(from);
        // The cast avoids integer division, which would keep the pointer at the start until the
        // last step. From 370 to 470 in 5 steps it visits 390, 410, 430, 450 and 470.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release(to);
    }

    public void Key(KeyCode key)
    {
        Input.State.SetKey(key, true);
        Host.Step();
        Input.State.SetKey(key, false);
        Host.Step();
    }

    /// <summary>
    /// All characters arrive in one frame, as text without key presses.
    /// </summary>
    public void Type(string text)
    {
        Input.State.AddText(text);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
