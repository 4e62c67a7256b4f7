using Quaysong.Engine;

/// <summary>
/// Places a UI part or an effect at a depth relative to the canvas above: for a UI part
/// (<see cref="isUI"/>) a canvas of its own sorting at the parent's order plus <see cref="order"/>,
/// for an effect its renderers at that order. The scripts call <see cref="SetOrder"/> when a
/// panel opens over another.
/// </summary>
public sealed class UIDepthAdapter : ScriptBehaviour
{
    public int order;
    public bool isUI = true;

    protected override void Start() => Refresh();

    public void SetOrder(int value)
    {
        order = value;
        Refresh();
    }

    /// <summary>The order applied: the parent canvas's plus <see cref="order"/> (the latter alone without a canvas).</summary>
    public int EffectiveOrder => (SortingHelpers.ParentCanvas(transform, includeSelf: false)?.sortingOrder ?? 0) + order;

    public void Refresh()
    {
        var parent = SortingHelpers.ParentCanvas(transform, includeSelf: false);
        int target = (parent?.sortingOrder ?? 0) + order;
        if (isUI)
        {
            var own = SortingHelpers.OwnCanvas(gameObject);
            own.sortingOrder = target;
            if (parent is not null) own.sortingLayerID = parent.sortingLayerID;
        }
        else SortingHelpers.SetRenderers(gameObject, parent?.sortingLayerID ?? 0, target);
    }
}
