using Quaysong.Engine.Interaction;

namespace Quaysong.Engine.UI;

/// <summary>
/// Lets the pointer hit the graphics of the canvas on this object: active graphics that are
/// hit test targets, inside every mask above them, not behind a group that lets the pointer
/// through, and accepted by every hit test filter. Hits sort by canvas order, then draw order.
/// </summary>
[NeedsComponent(typeof(Canvas))]
[OnePerObject]
public sealed class GraphicHitTester : HitTester
{
    public bool ignoreReversedGraphics { get; set; } = true;

    private Canvas? canvas => GetComponent<Canvas>();

    public override int sortOrderPriority => canvas is { } c ? c.RenderRoot.sortingOrder : int.MinValue;

    public override int renderOrderPriority => int.MinValue;

    public override void HitTest(PointerData eventData, List<PointerHit> resultAppendList)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        c.HitTest(this, eventData.position, resultAppendList);
    }
}
