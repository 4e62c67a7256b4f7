/*
 * Provides the shared stage for UI tests: it creates the host, canvas and interaction hub, builds
 * simple rectangles and scroll views, and plays mouse input. Input goes through Input.State and
 * takes effect only when the host steps, so the mouse methods set the state first and then advance
 * at least one frame. Dispose ends the host and with it the stage.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.UI;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Anim;

/// <summary>A framework host with a 1280x720 canvas, an interaction hub and a mouse to drive.</summary>
public sealed class AnimUi : IDisposable
{
    public FrameworkHost Host { get; } = new();
    public Canvas Canvas { get; }

    public AnimUi()
    {
        Screen.SetResolution(1280, 720);
        var canvasGo = GameObject.CreateUI("Canvas");
        Canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicHitTester>();
        new GameObject("InteractionHub").AddComponent<InteractionHub>();
        // One frame runs before any test input, so the canvas and the hub have been through an
        // update by the time a test uses them.
        Host.Step();
    }

    public RectTransform Root => Canvas.rectTransform;

    /// <summary>A rectangle placed by centre and size, anchored at its parent's bottom-left corner.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 centre, Vector2 size, bool hittable = true)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        // With both anchors in the same corner, sizeDelta is the actual size and the position does
        // not depend on the parent's size.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = centre;
        rt.sizeDelta = size;
        // The image gives the hit tester a graphic to find. Without it the rectangle takes part in
        // layout only.
        if (hittable) go.AddComponent<Image>();
        return rt;
    }

    /// <summary>A scroll view of <paramref name="viewSize"/> at <paramref name="centre"/> whose content (bottom-left aligned) is <paramref name="contentSize"/>.</summary>
    public static (T Scroll, RectTransform Content) ScrollView<T>(string name, Transform parent, Vector2 centre, Vector2 viewSize, Vector2 contentSize) where T : ScrollRect
    {
        var view = Rect(name, parent, centre, viewSize);
        // Placing the centre at half the content size puts the content's bottom-left corner on the
        // view's: content of 400 by 1000 gets its centre at (200, 500).
        var content = Rect(name + "Content", view, contentSize / 2, contentSize, hittable: false);
        content.pivot = new Vector2(0.5f, 0.5f);
        var scroll = view.gameObject.AddComponent<T>();
        scroll.content = content;
        return (scroll, content);
    }

    /// <summary>
    /// Leaves the button state alone, so the same call hovers while the button is up and drags
    /// while it is down.
    /// </summary>
    public void MoveTo(Vector2 p, int frames = 1)
    {
        Input.State.MousePosition = p;
        Host.Step(frames);
    }

    /// <summary>
    /// Press, each path point and release take a frame each, so a path of three points lasts five
    /// frames. The release happens at the last point, or at the start when the path is empty.
    /// </summary>
    public void Drag(Vector2 from, params Vector2[] path)
    {
        Input.State.MousePosition = from;
        Input.State.SetMouseButton(0, true);
        Host.Step();
        foreach (var p in path) MoveTo(p);
        Input.State.SetMouseButton(0, false);
        Host.Step();
    }

    /// <summary>
    /// The button stays down until Release is called, which lets a test check the held state in
    /// between.
    /// </summary>
    public void Press(Vector2 p)
    {
        Input.State.MousePosition = p;
        Input.State.SetMouseButton(0, true);
        Host.Step();
    }

    public void Release()
    {
        Input.State.SetMouseButton(0, false);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
