using Quaysong.Engine.Interaction;

namespace Quaysong.Engine.UI;

/// <summary>
/// Work done once a frame before canvases draw: root canvases take the screen size, listeners of
/// <see cref="Canvas.willRenderCanvases"/> run, then layout controllers lay out their children.
/// </summary>
internal static class UIFrame
{
    /// <summary>Before drawing (once a frame) or on demand (<paramref name="force"/>).</summary>
    public static void Prepare(bool force)
    {
        var reg = UIRegistry.Current;
        int frame = Time.frameCount;
        if (!force && reg.LayoutFrame == frame) return;
        reg.LayoutFrame = frame;
        Canvas.RaiseWillRender();
        Run(reg);
    }

    /// <summary>Brings layout up to date for code that reads it during the frame (scroll positions), at most once a frame.</summary>
    public static void EnsureLayout()
    {
        var reg = UIRegistry.Current;
        int frame = Time.frameCount;
        if (reg.EnsureFrame == frame) return;
        reg.EnsureFrame = frame;
        Run(reg);
    }

    private static void Run(UIRegistry reg)
    {
        var canvases = reg.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled && canvases[i].isRootCanvas) canvases[i].UpdateRootPlacement();
        LayoutPass.Run(reg.LayoutControllers);
    }
}
