using Quaysong.Engine;

/// <summary>A UI part that stays above the canvas it sits in: its own canvas sorts at the parent canvas's order + 5, checked every frame.</summary>
public sealed class UISortingOrderSync : ScriptBehaviour
{
    public const int Offset = 5;

    protected override void LateUpdate()
    {
        if (SortingHelpers.ParentCanvas(transform, includeSelf: false) is not { } parent) return;
        var own = SortingHelpers.OwnCanvas(gameObject);
        own.sortingLayerID = parent.sortingLayerID;
        own.sortingOrder = parent.sortingOrder + Offset;
    }
}
