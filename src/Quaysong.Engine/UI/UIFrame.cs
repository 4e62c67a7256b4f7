using Quaysong.Engine.EventSystems;

namespace Quaysong.Engine.UI;

/// <summary>
/// Work done once a frame before canvases draw: root canvases take the screen size, listeners of
/// <see cref="Canvas.willRenderCanvases"/> run, then layout controllers lay out their children.
/// </summary>
internal static class UIFrame
{
    public static void Prepare(bool force)
    {
        var reg = UIRegistry.Current;
        int frame = Time.frameCount;
        if (!force && reg.LayoutFrame == frame) return;
        reg.LayoutFrame = frame;
        var canvases = reg.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled && canvases[i].isRootCanvas) canvases[i].UpdateRootPlacement();
        Canvas.RaiseWillRender();
        LayoutPass.Run(reg.LayoutControllers);
    }
}
