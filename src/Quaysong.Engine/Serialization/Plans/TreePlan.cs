namespace Quaysong.Engine.Serialization;

/// <summary>
/// An object tree ready to be built: the nodes in tree order (each parent before its children) with
/// their components by slot. Slot 0 is always the transform.
/// </summary>
internal sealed class TreePlan
{
    public TreePlan(string source, string documentKind, NodePlan[] nodes, bool singleRoot)
    {
        Source = source;
        DocumentKind = documentKind;
        Nodes = nodes;
        SingleRoot = singleRoot;
        Roots = Enumerable.Range(0, nodes.Length).Where(i => nodes[i].Parent < 0).ToArray();
    }

    public string Source { get; }
    public string DocumentKind { get; }
    public NodePlan[] Nodes { get; }
    public int[] Roots { get; }

    /// <summary>A template: one root, paths relative to it. A scene: paths start with a root's name.</summary>
    public bool SingleRoot { get; }
}

internal sealed class NodePlan
{
    public required string Name { get; init; }
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public string Tag { get; init; } = "Untagged";
    public int Parent { get; init; } = -1;
    public List<int> Children { get; } = new();

    /// <summary>Path of the node inside its document, as references write it ("" is a template's root).</summary>
    public required string Path { get; init; }

    /// <summary>The path shown in messages: a template's paths prefixed with its root's name.</summary>
    public required string DisplayPath { get; init; }

    /// <summary>Component per slot; slot 0 is the transform (a <see cref="RectTransform"/> when <see cref="IsRect"/>).</summary>
    public List<ComponentPlan> Components { get; } = new();

    public bool IsRect => Components.Count > 0 && Components[0].Type == typeof(RectTransform);
}

internal sealed class ComponentPlan(Type type)
{
    public Type Type { get; set; } = type;
    public MemberPlan[] Members { get; set; } = [];
}
