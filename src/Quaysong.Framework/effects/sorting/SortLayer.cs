using Quaysong.Engine;

/// <summary>Puts the renderers of its object (and, with <see cref="includeChildren"/>, those below) on a named sorting layer at an order, when it starts and whenever <see cref="Apply"/> is called.</summary>
public sealed class SortLayer : ScriptBehaviour
{
    public string layerName = "Default";
    public int order;
    public bool includeChildren = true;

    protected override void Start() => Apply();

    public void Apply()
    {
        int id = SortingLayers.Add(string.IsNullOrEmpty(layerName) ? "Default" : layerName);
        var renderers = includeChildren ? GetComponentsInChildren<Renderer>(true) : GetComponents<Renderer>();
        foreach (var r in renderers)
        {
            r.sortingLayerID = id;
            r.sortingOrder = order;
        }
    }
}
