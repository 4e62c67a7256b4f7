/*
 * Captures in two passes. AddNode first walks each root depth first, giving every live object a
 * node index and every live component a slot, both recorded in the shared CaptureScope. Only then
 * are member values captured, so a reference to an object later in the tree already finds its
 * index. The nodes and live lists run in parallel: the same index means the same object in both.
 */
namespace Quaysong.Engine.Serialization;

/// <summary>Turns a live object tree into a plan: copies of its stored fields, references inside it by node.</summary>
internal static class TreeCapture
{
    public static TreePlan Capture(IReadOnlyList<GameObject> roots, string source, string kind, bool singleRoot)
    {
        var scope = new CaptureScope();
        var nodes = new List<NodePlan>();
        var live = new List<GameObject>();
        var rootNames = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var root in roots)
        {
            if (!EngineObject.IsAlive(root)) throw new ArgumentException("Cannot capture a destroyed object.", nameof(roots));
            AddNode(root, -1, "", "", rootNames, nodes, live, scope, singleRoot);
        }
        for (int i = 0; i < nodes.Count; i++)
        {
            var comps = nodes[i].Components;
            // This must list the components exactly as AddNode saw them, because plan and live
            // component are paired by position.
            var liveComps = LiveComponents(live[i]);
            for (int s = 0; s < comps.Count; s++)
                comps[s].Members = NestedShape.CaptureMembers(TypeContract.For(comps[s].Type), liveComps[s], scope, 0);
        }
        return new TreePlan(source, kind, nodes.ToArray(), singleRoot);
    }

    private static void AddNode(GameObject go, int parent, string parentPath, string parentDisplay, Dictionary<string, int> siblings,
        List<NodePlan> nodes, List<GameObject> live, CaptureScope scope, bool singleRoot)
    {
        var name = go.name;
        // Same-named siblings are told apart by a count from 0: of two children called "Wheel",
        // the first gets 0 and the second 1.
        int occurrence = siblings.TryGetValue(name, out var seen) ? seen : 0;
        siblings[name] = occurrence + 1;
        var segment = PathSegments.Format(name, occurrence);
        // A template root has an empty path, so paths inside are relative to it, while its display
        // path starts with its name. In scenes both paths are the same.
        bool isTemplateRoot = singleRoot && parent < 0;
        string path = isTemplateRoot ? "" : PathSegments.Join(parentPath, segment);
        string display = isTemplateRoot ? name : singleRoot ? PathSegments.Join(parentDisplay, segment) : path;
        var node = new NodePlan { Name = name, Active = go.activeSelf, Layer = go.layer, Tag = go.tag, Parent = parent, Path = path, DisplayPath = display };
        // Taken before the node is added, so it equals the node's position. A parent thus has a
        // lower index than its children, which TreeBuilder needs when it attaches each object to
        // one already built.
        int index = nodes.Count;
        nodes.Add(node);
        live.Add(go);
        scope.Nodes[go] = index;
        if (parent >= 0) nodes[parent].Children.Add(index);
        var comps = LiveComponents(go);
        for (int s = 0; s < comps.Count; s++)
        {
            node.Components.Add(new ComponentPlan(comps[s].GetType()));
            // The slot counts live components only, matching the order of node.Components.
            scope.Slots[comps[s]] = (index, s);
        }
        // Each parent gets a fresh counter, so numbering restarts among its own children.
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var child in go.transform.Children)
            if (EngineObject.IsAlive(child)) AddNode(child.gameObject, index, path, display, names, nodes, live, scope, singleRoot);
    }

    private static List<Component> LiveComponents(GameObject go)
    {
        var list = new List<Component>(go.Components.Count);
        foreach (var c in go.Components)
            if (EngineObject.IsAlive(c)) list.Add(c);
        return list;
    }
}
