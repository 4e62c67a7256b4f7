using System.Text.Json;

namespace Quaysong.Engine.Serialization;

/// <summary>What a reader knows about the document: its name, its assets and (in a tree) its objects.</summary>
internal sealed class DocumentContext(string kind, string name, IAssetResolver resolver)
{
    public const int MaxDepth = 32;

    public string Kind { get; } = kind;
    public string Name { get; } = name;
    public IAssetResolver Resolver { get; } = resolver;

    /// <summary>The tree's nodes while a template or scene is read; null for data assets and plain objects.</summary>
    public TreeIndex? Tree { get; set; }

    public void Warn(string? objectPath, string? component, string field, string problem)
        => Debug.LogWarning(new TemplateException(Kind, Name, objectPath, component, field, problem).Message);
}

/// <summary>Where a reader is inside the document, for error messages.</summary>
internal readonly struct ReadScope(DocumentContext doc, string? objectPath, string? component, string fieldPath, int depth)
{
    public DocumentContext Doc => doc;
    public string? ObjectPath => objectPath;
    public string? Component => component;
    public string Field => fieldPath;
    public int Depth => depth;

    public ReadScope Member(string name) => new(doc, objectPath, component, fieldPath.Length == 0 ? name : fieldPath + "." + name, depth);
    public ReadScope Index(int i) => new(doc, objectPath, component, fieldPath + "[" + i + "]", depth);
    public ReadScope Deeper() => new(doc, objectPath, component, fieldPath, depth + 1);

    public TemplateException Fail(string problem, Exception? inner = null) => new(doc.Kind, doc.Name, objectPath, component, fieldPath, problem, inner);

    public TemplateException Expected(string what, JsonElement got) => Fail($"expected {what}, got {Describe(got)}");

    public void Warn(string problem) => doc.Warn(objectPath, component, fieldPath, problem);

    public static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        if (raw.Length > 40) raw = raw[..37] + "...";
        return e.ValueKind switch
        {
            JsonValueKind.Object => "an object " + raw,
            JsonValueKind.Array => "a list " + raw,
            JsonValueKind.String => "the text " + raw,
            JsonValueKind.Number => "the number " + raw,
            JsonValueKind.True or JsonValueKind.False => raw,
            _ => "null",
        };
    }
}

/// <summary>The objects of a tree being read, for resolving slash paths and component references.</summary>
internal sealed class TreeIndex(List<NodePlan> nodes, bool singleRoot)
{
    public List<NodePlan> Nodes => nodes;

    /// <summary>Node index of a path ("" is a template's root; "A/B[1]" the second child named B of A), or -1.</summary>
    public int Resolve(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        IEnumerable<int> level = Enumerable.Range(0, nodes.Count).Where(i => nodes[i].Parent < 0);
        int current = -1;
        if (singleRoot)
        {
            current = 0;
            level = nodes[0].Children;
        }
        for (int p = 0; p < parts.Length; p++)
        {
            int next = FindChild(level, parts[p]);
            if (next < 0) return -1;
            current = next;
            level = nodes[next].Children;
        }
        return current;
    }

    private int FindChild(IEnumerable<int> candidates, string segment)
    {
        var (baseName, occurrence) = PathSegments.Parse(segment);
        if (occurrence >= 0)
        {
            int seen = 0;
            foreach (var c in candidates)
                if (nodes[c].Name == baseName && seen++ == occurrence) return c;
        }
        foreach (var c in candidates)
            if (nodes[c].Name == segment) return c;
        return -1;
    }

    /// <summary>The slot of the <paramref name="index"/>-th component of <paramref name="type"/> on a node, or -1.</summary>
    public int Slot(int node, Type type, int index)
    {
        var comps = nodes[node].Components;
        int seen = 0;
        for (int s = 0; s < comps.Count; s++)
            if (type.IsAssignableFrom(comps[s].Type) && seen++ == index) return s;
        return -1;
    }
}

/// <summary>Path segments: a name, with "[k]" for the k-th of several siblings of that name.</summary>
internal static class PathSegments
{
    public static (string Name, int Occurrence) Parse(string segment)
    {
        if (segment.Length >= 4 && segment[^1] == ']')
        {
            int open = segment.LastIndexOf('[');
            if (open > 0 && int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), System.Globalization.NumberStyles.None, null, out int k))
                return (segment[..open], k);
        }
        return (segment, -1);
    }

    /// <summary>The segment written for the <paramref name="occurrence"/>-th sibling called <paramref name="name"/>.</summary>
    public static string Format(string name, int occurrence)
    {
        bool looksIndexed = Parse(name).Occurrence >= 0;
        return occurrence == 0 && !looksIndexed ? name : $"{name}[{occurrence}]";
    }

    public static string Join(string parent, string segment) => parent.Length == 0 ? segment : parent + "/" + segment;
}

/// <summary>The live tree being captured: which objects and components belong to it.</summary>
internal sealed class CaptureScope
{
    public readonly Dictionary<GameObject, int> Nodes = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<Component, (int Node, int Slot)> Slots = new(ReferenceEqualityComparer.Instance);
}

/// <summary>What a writer needs: the document's name for warnings and the tree for reference paths.</summary>
internal sealed class WriteScope(string kind, string name, NodePlan[]? nodes)
{
    public NodePlan[]? Nodes => nodes;
    public string Field { get; set; } = "";
    public string? ObjectPath { get; set; }
    public string? Component { get; set; }

    public void Warn(string problem) => Debug.LogWarning(new TemplateException(kind, name, ObjectPath, Component, Field, problem).Message);
}
