/*
 * Resolves the clips' path, component and property names once into slot numbers that index a set
 * of parallel arrays. Bind must return null before the arrays and SlotsOf are used. It goes
 * through clips and curves in order, checks that each target exists and takes the curve's kind of
 * value, and hands out slots from 0 in order of first use. The arrays are created only after every
 * curve has passed.
 */
namespace Quaysong.Engine.Animation;

/// <summary>
/// The animated properties of one animator, bound once: each distinct (object, property) the
/// graph's clips drive is a slot, and each curve of each clip knows its slot. Blending works on
/// the slots' arrays, so a frame allocates nothing.
/// </summary>
internal sealed class ClipBindings
{
    /// <summary>
    /// One entry per bound clip; element i is the slot of the clip's Curves[i].
    /// </summary>
    private readonly Dictionary<KeyframeClip, int[]> _slotsOfCurves = new();

    public object[] Targets = [];
    public AnimatableProperty[] Properties = [];
    public float[] Values = [];
    public EngineObject?[] AssetValues = [];
    public bool[] Touched = [];
    public float[] LayerSum = [];
    public float[] LayerWeight = [];
    public float[] LayerPick = [];
    public float[] PickedValue = [];
    public EngineObject?[] PickedAsset = [];

    /// <summary>
    /// Throws KeyNotFoundException for a clip that Bind has not stored.
    /// </summary>
    public int[] SlotsOf(KeyframeClip clip) => _slotsOfCurves[clip];

    /// <summary>Binds every curve of the graph's clips below <paramref name="root"/>; null when bound, else the one line that says what is wrong.</summary>
    public string? Bind(GameObject root, AnimatorGraph graph)
    {
        var slotOf = new Dictionary<(object, AnimatableProperty), int>();
        var targets = new List<object>();
        var properties = new List<AnimatableProperty>();
        foreach (var clip in graph.Clips)
        {
            var slots = new int[clip.Curves.Count];
            for (int i = 0; i < slots.Length; i++)
            {
                var curve = clip.Curves[i];
                string where = $"clip \"{clip.name}\", curves[{i}] ({curve.Describe()})";
                GameObject? go = root;
                // An empty path means the curve drives the root itself.
                if (curve.Path.Length > 0)
                {
                    go = root.transform.Find(curve.Path)?.gameObject;
                    if (go is null) return $"{where}: no object \"{curve.Path}\" below \"{root.name}\"";
                }
                object? target = curve.Component == AnimatableProperties.ObjectTypeName ? go : go.GetComponent(curve.Component);
                if (target is null) return $"{where}: \"{go.name}\" has no {curve.Component}";
                var property = AnimatableProperties.Find(target.GetType(), curve.Property);
                if (property is null) return $"{where}: {curve.Component} has no animatable property \"{curve.Property}\"";
                bool assetCurve = curve.Assets is not null;
                if (assetCurve != (property.Kind == AnimatableKind.Asset))
                    return $"{where}: the property takes {(property.Kind == AnimatableKind.Asset ? "assets" : "numbers")}, the curve has {(assetCurve ? "assets" : "numbers")}";
                // Checked only when both types are known; an asset curve whose AssetType is null
                // passes and binds.
                if (assetCurve && property.AssetType is { } wanted && curve.AssetType is { } given && !wanted.IsAssignableFrom(given))
                    return $"{where}: the property takes {wanted.Name} assets, the curve has {given.Name}";
                var key = (target, property);
                // Curves that drive the same property of the same object share a slot, across
                // clips too. If clip A drives x and y and clip B drives y and z on one object, A
                // gets [0, 1], B gets [1, 2], and n ends as 3.
                if (!slotOf.TryGetValue(key, out int slot))
                {
                    slot = targets.Count;
                    slotOf[key] = slot;
                    targets.Add(target);
                    properties.Add(property);
                }
                slots[i] = slot;
            }
            // An error in a later clip leaves this entry in place while the arrays keep their
            // previous contents.
            _slotsOfCurves[clip] = slots;
        }
        int n = targets.Count;
        Targets = targets.ToArray();
        Properties = properties.ToArray();
        Values = new float[n];
        AssetValues = new EngineObject?[n];
        Touched = new bool[n];
        LayerSum = new float[n];
        LayerWeight = new float[n];
        LayerPick = new float[n];
        PickedValue = new float[n];
        PickedAsset = new EngineObject?[n];
        return null;
    }
}
