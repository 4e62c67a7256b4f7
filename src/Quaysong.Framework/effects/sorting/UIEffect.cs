using Quaysong.Engine;

/// <summary>
/// An effect (particles, sprites, meshes) shown inside a UI: every frame its renderers take the
/// sorting layer of the canvas above and that canvas's order plus <see cref="depth"/>, so the
/// effect draws between the panels it belongs to.
/// </summary>
public sealed class UIEffect : ScriptBehaviour
{
    public int depth = 1;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (SortingHelpers.ParentCanvas(transform, includeSelf: false) is { } canvas)
            SortingHelpers.SetRenderers(gameObject, canvas.sortingLayerID, canvas.sortingOrder + depth);
    }
}
