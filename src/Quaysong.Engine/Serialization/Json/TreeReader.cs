/*
 * Turns JSON roots into a TreePlan in two passes. ReadNode walks the objects depth first, appends
 * each NodePlan ahead of its children and queues the raw "fields" of listed components in a shared
 * pending list. When every node has its final component slots, Read publishes them as doc.Tree and
 * reads the queued fields, so a field can refer to an object that comes later in the document.
 * Malformed input throws and ends the read, while an unknown key only logs a warning.
 */
using System.Text.Json;

namespace Quaysong.Engine.Serialization;

/// <summary>
/// Reads the object tree of a template or scene into a plan, checking everything that can be
/// checked before building: component types, field types, asset and object references.
/// </summary>
internal static class TreeReader
{
    private static readonly HashSet<string> s_nodeKeys = new(StringComparer.Ordinal) { "name", "active", "layer", "tag", "components", "children" };

    /// <summary>
    /// Node indexes the node list and Slot that node's Components; both stay valid because the two
    /// lists only ever grow.
    /// </summary>
    private readonly record struct PendingFields(int Node, int Slot, string TypeName, JsonElement Fields);

    public static TreePlan Read(IReadOnlyList<JsonElement> roots, DocumentContext doc, bool singleRoot)
    {
        var nodes = new List<NodePlan>();
        var pending = new List<PendingFields>();
        var rootNames = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < roots.Count; i++)
            ReadNode(roots[i], -1, "", rootNames, nodes, pending, doc, singleRoot, $"roots[{i}]");

        // Must come after the loop above and before the one below: member reading gets the tree
        // through the scope's doc.
        doc.Tree = new TreeIndex(nodes, singleRoot);
        foreach (var p in pending)
        {
            // Members are read against comp.Type, not the type named in the entry, because slot 0
            // may have become a RectTransform after the entry was queued.
            var node = nodes[p.Node];
            var comp = node.Components[p.Slot];
            var scope = new ReadScope(doc, node.DisplayPath, p.TypeName, "", 0);
            // A component without a "fields" key was queued with a default JsonElement, whose kind
            // is Undefined. It has to be skipped before the next check, which would reject it.
            if (p.Fields.ValueKind == JsonValueKind.Undefined) continue;
            if (p.Fields.ValueKind != JsonValueKind.Object) throw scope.Expected("\"fields\" as an object", p.Fields);
            var read = NestedShape.ReadMembers(TypeContract.For(comp.Type), p.Fields, scope);
            // Members are already present when two entries share one slot, as with a repeated
            // Transform or single-instance component.
            comp.Members = comp.Members.Length == 0 ? read : Merge(comp.Members, read);
        }
        doc.Tree = null;
        return new TreePlan(doc.Name, doc.Kind, nodes.ToArray(), singleRoot);
    }

    /// <summary>
    /// The later entry wins by member name: {a, b} merged with {b, c} gives a from the first, then
    /// b and c from the later.
    /// </summary>
    private static MemberPlan[] Merge(MemberPlan[] first, MemberPlan[] later)
        => first.Where(f => later.All(l => l.Member.Name != f.Member.Name)).Concat(later).ToArray();

    private static void ReadNode(JsonElement el, int parent, string parentPath,
        Dictionary<string, int> siblings, List<NodePlan> nodes, List<PendingFields> pending, DocumentContext doc, bool singleRoot, string where)
    {
        string parentDisplay = parent < 0 ? "" : nodes[parent].DisplayPath;
        // Used until the name is known, so a faulty child is reported by position, such as
        // "A/children[1]".
        var here = new ReadScope(doc, parent < 0 ? null : PathSegments.Join(parentDisplay, where), null, "", 0);
        if (el.ValueKind != JsonValueKind.Object) throw here.Expected("an object", el);
        if (!el.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String)
            throw here.Fail("every object needs a \"name\" text");
        var name = nameEl.GetString()!;
        // Counts earlier siblings of the same name: two called "B" become "B" and "B[1]". A first
        // sibling literally named "B[1]" becomes "B[1][0]", which keeps the segments distinct.
        int occurrence = siblings.TryGetValue(name, out var seen) ? seen : 0;
        siblings[name] = occurrence + 1;
        var segment = PathSegments.Format(name, occurrence);
        // In a template, root "Hero" has path "" and display "Hero", and its child has "Arm" and
        // "Hero/Arm". In a scene both paths of that child are "Hero/Arm".
        bool isTemplateRoot = singleRoot && parent < 0;
        string path = isTemplateRoot ? "" : PathSegments.Join(parentPath, segment);
        string display = isTemplateRoot ? name : singleRoot ? PathSegments.Join(parentDisplay, segment) : path;
        var scope = new ReadScope(doc, display, null, "", 0);

        bool active = true;
        if (el.TryGetProperty("active", out var a))
            active = a.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw scope.Member("active").Expected("true or false", a) };
        int layer = 0;
        // The kind is tested first because TryGetInt32 throws on a non-number. It returns false
        // for 1.5 or an overflowing value, and a missing key leaves layer 0.
        if (el.TryGetProperty("layer", out var l) && (l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out layer) || layer is < 0 or > 31))
            throw scope.Member("layer").Expected("a layer number 0..31", l);
        string tag = "Untagged";
        if (el.TryGetProperty("tag", out var t))
            tag = t.ValueKind == JsonValueKind.String ? t.GetString()! : throw scope.Member("tag").Expected("a text", t);
        foreach (var p in el.EnumerateObject())
            if (!s_nodeKeys.Contains(p.Name)) scope.Warn($"unknown key \"{p.Name}\" ignored");

        var node = new NodePlan { Name = name, Active = active, Layer = layer, Tag = tag, Parent = parent, Path = path, DisplayPath = display };
        // Slot 0 is filled before any entry is read, so a listed transform changes this component
        // instead of adding one.
        node.Components.Add(new ComponentPlan(typeof(Transform)));
        int index = nodes.Count;
        nodes.Add(node);
        if (parent >= 0) nodes[parent].Children.Add(index);

        if (el.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw scope.Member("components").Expected("a list", comps);
            int ci = 0;
            foreach (var c in comps.EnumerateArray()) ReadComponent(c, node, index, pending, scope.Member($"components[{ci++}]"));
        }
        // Runs after the listed components so that they can satisfy a requirement themselves and
        // keep the lower slots.
        AddRequired(node, scope);

        if (el.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw scope.Member("children").Expected("a list", children);
            // A fresh dictionary per parent, since occurrences count only among siblings.
            var names = new Dictionary<string, int>(StringComparer.Ordinal);
            int ki = 0;
            foreach (var child in children.EnumerateArray())
                ReadNode(child, index, path, names, nodes, pending, doc, singleRoot, $"children[{ki++}]");
        }
    }

    private static void ReadComponent(JsonElement c, NodePlan node, int index, List<PendingFields> pending, ReadScope scope)
    {
        if (c.ValueKind != JsonValueKind.Object) throw scope.Expected("a component object", c);
        if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw scope.Fail("every component needs a \"type\" text");
        var typeName = typeEl.GetString()!;
        var type = ComponentRegistry.Resolve(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ReadScope(scope.Doc, scope.ObjectPath, typeName, "", 0).Fail($"unknown component type \"{typeName}\"");
        foreach (var p in c.EnumerateObject())
            if (p.Name is not ("type" or "fields")) new ReadScope(scope.Doc, scope.ObjectPath, typeName, "", 0).Warn($"unknown key \"{p.Name}\" ignored");

        int slot;
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type != typeof(Transform) && type != typeof(RectTransform))
                throw new ReadScope(scope.Doc, scope.ObjectPath, typeName, "", 0).Fail("only Transform and RectTransform can place an object");
            // The change goes one way: a plain "Transform" entry listed later leaves the
            // RectTransform in place.
            if (type == typeof(RectTransform)) node.Components[0].Type = type;
            slot = 0;
        }
        else
        {
            // A single-instance type reuses the slot that has exactly this type. Otherwise -1
            // leads to a new slot at the end, so other types may repeat.
            slot = ComponentRegistry.IsSingleInstance(type) ? node.Components.FindIndex(x => x.Type == type) : -1;
            if (slot < 0)
            {
                slot = node.Components.Count;
                node.Components.Add(new ComponentPlan(type));
            }
        }
        pending.Add(new PendingFields(index, slot, typeName, c.TryGetProperty("fields", out var f) ? f : default));
    }

    /// <summary>Adds what [NeedsComponent] asks for and the template does not list, after the listed ones.</summary>
    internal static void AddRequired(NodePlan node, ReadScope scope)
    {
        // Count is read again on each turn, so added components have their own requirements met
        // too: if A needs B and B needs C, [Transform, A] grows to [Transform, A, B, C]. Types
        // already present are not added again, which ends cycles.
        for (int s = 1; s < node.Components.Count; s++)
        {
            foreach (var required in ComponentRegistry.RequiredComponents(node.Components[s].Type))
            {
                if (required == typeof(RectTransform)) { node.Components[0].Type = required; continue; }
                if (typeof(Transform).IsAssignableFrom(required)) continue;
                // A subclass of the required type counts as well.
                if (node.Components.Any(x => required.IsAssignableFrom(x.Type))) continue;
                // An abstract type cannot be created here, so a concrete subclass must already be
                // on the node.
                if (required.IsAbstract) throw scope.Fail($"{node.Components[s].Type.Name} needs a {required.Name}, which the object lacks");
                node.Components.Add(new ComponentPlan(required));
            }
        }
    }
}
