using Quaysong.Engine;

/// <summary>An effect just above the canvas it sits in: its renderers sort at the canvas's order + 1, checked every frame.</summary>
public sealed class EffectSortingOrderSync : ScriptBehaviour
{
    public const int Offset = 1;

    protected override void LateUpdate()
    {
        if (SortingHelpers.ParentCanvas(transform, includeSelf: true) is { } canvas)
            SortingHelpers.SetRenderers(gameObject, canvas.sortingLayerID, canvas.sortingOrder + Offset);
    }
}
