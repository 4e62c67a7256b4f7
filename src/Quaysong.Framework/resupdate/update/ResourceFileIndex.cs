namespace ResUpdate;

/// <summary>
/// A list of catalogue entries looked up by name, each lookup taking the found entry out (names
/// compared after "\" becomes "/", case-sensitive). What was never taken is what is left.
/// </summary>
internal sealed class ResourceFileIndex
{
    private readonly List<ResourceFile> _entries;
    private readonly bool[] _taken;
    private readonly Dictionary<string, Queue<int>> _byName = new(StringComparer.Ordinal);

    public ResourceFileIndex(List<ResourceFile> entries)
    {
        _entries = entries;
        _taken = new bool[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            var name = ResourcePaths.NormalizeSlash(entries[i].fileName);
            if (!_byName.TryGetValue(name, out var at)) _byName[name] = at = new Queue<int>(1);
            at.Enqueue(i);
        }
    }

    public int Count => _entries.Count;

    /// <summary>The first entry of that name not yet taken, now taken; null when none.</summary>
    public ResourceFile? Take(string fileName)
    {
        if (!_byName.TryGetValue(ResourcePaths.NormalizeSlash(fileName), out var at) || at.Count == 0) return null;
        int i = at.Dequeue();
        _taken[i] = true;
        return _entries[i];
    }

    /// <summary>The entries never taken, in list order.</summary>
    public List<ResourceFile> Remaining()
    {
        var left = new List<ResourceFile>();
        for (int i = 0; i < _entries.Count; i++)
            if (!_taken[i]) left.Add(_entries[i]);
        return left;
    }
}
