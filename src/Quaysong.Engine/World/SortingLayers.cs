namespace Quaysong.Engine;

/// <summary>
/// Named sorting layers of sprites, particles and canvases. Layers draw in the order they were
/// added ("Default", id 0, is first); within a layer, lower sorting orders draw first.
/// </summary>
public static class SortingLayers
{
    private static readonly List<(int Id, string Name)> s_layers = [(0, "Default")];
    private static readonly object s_lock = new();
    private static int s_nextId = 1;

    /// <summary>Adds a layer on top of the others; returns its id (the existing one for a known name).</summary>
    public static int Add(string name)
    {
        lock (s_lock)
        {
            foreach (var l in s_layers) if (l.Name == name) return l.Id;
            int id = s_nextId++;
            s_layers.Add((id, name));
            return id;
        }
    }

    public static int IdOf(string name)
    {
        lock (s_lock) foreach (var l in s_layers) if (l.Name == name) return l.Id;
        return 0;
    }

    public static string NameOf(int id)
    {
        lock (s_lock) foreach (var l in s_layers) if (l.Id == id) return l.Name;
        return "Default";
    }

    /// <summary>Where the layer sorts: its place in the list (unknown ids sort as "Default").</summary>
    public static int DrawOrderOf(int id)
    {
        lock (s_lock)
            for (int i = 0; i < s_layers.Count; i++) if (s_layers[i].Id == id) return i;
        return 0;
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (s_lock) return s_layers.Select(l => l.Name).ToArray(); }
    }
}
