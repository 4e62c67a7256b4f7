using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>What the sorting helpers share: the nearest enabled canvas above an object and the renderers below it.</summary>
internal static class SortingHelpers
{
    public static Canvas? ParentCanvas(Transform from, bool includeSelf)
    {
        for (var t = includeSelf ? from : from.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: true } c) return c;
        return null;
    }

    public static void SetRenderers(GameObject root, int layerId, int order)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
        {
            r.sortingLayerID = layerId;
            r.sortingOrder = order;
        }
    }

    /// <summary>A canvas of its own on the object that sorts on its own, added when missing.</summary>
    public static Canvas OwnCanvas(GameObject go)
    {
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        return canvas;
    }
}
