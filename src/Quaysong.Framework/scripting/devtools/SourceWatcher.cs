using System.Collections.Concurrent;
using System.Diagnostics;

namespace GameLogic;

/// <summary>
/// Watches a source folder for saved files. Events arrive on the watcher's thread and are only
/// recorded; the main thread takes the files that have been quiet for a moment, so an editor's
/// burst of writes (or a file still being written) becomes one change of the finished file.
/// </summary>
public sealed class SourceWatcher : IDisposable
{
    private readonly FileSystemWatcher _watcher;
    // Relative path → timestamp of its last event.
    private readonly ConcurrentDictionary<string, long> _pending = new(StringComparer.Ordinal);
    private volatile bool _any;

    public SourceWatcher(string root)
    {
        Root = Path.GetFullPath(root);
        _watcher = new FileSystemWatcher(Root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        // Editors often save by writing a temporary file and renaming it over the old one.
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.Error += (_, e) => GameCore.BaseLogger.LogWarning("Development mode: the file watcher lost events (" + e.GetException().Message + "); save the file again");
        _watcher.EnableRaisingEvents = true;
    }

    public string Root { get; }

    /// <summary>How long a file must stay unchanged before it counts as saved.</summary>
    public TimeSpan QuietPeriod { get; init; } = TimeSpan.FromMilliseconds(40);

    /// <summary>True when some change waits (cheap: read every frame).</summary>
    public bool HasPending => _any;

    /// <summary>Records a change of a full path (the watcher's events; tests call it too).</summary>
    public void Note(string fullPath)
    {
        var relative = Path.GetRelativePath(Root, fullPath).Replace('\\', '/');
        if (relative.StartsWith("..", StringComparison.Ordinal) || IsEditorLitter(relative)) return;
        _pending[relative] = Stopwatch.GetTimestamp();
        _any = true;
    }

    /// <summary>The files quiet for <see cref="QuietPeriod"/> and present, removed from the waiting set.</summary>
    public List<string> TakeSettled()
    {
        var settled = new List<string>();
        long now = Stopwatch.GetTimestamp();
        foreach (var (path, at) in _pending)
        {
            if (Stopwatch.GetElapsedTime(at, now) < QuietPeriod) continue;
            if (!_pending.TryRemove(new KeyValuePair<string, long>(path, at))) continue;
            if (File.Exists(Path.Combine(Root, path))) settled.Add(path);
        }
        _any = !_pending.IsEmpty;
        settled.Sort(StringComparer.Ordinal);
        return settled;
    }

    /// <summary>Puts a file back to be tried again after the quiet period (it could not be read yet).</summary>
    public void Retry(string relative)
    {
        _pending[relative] = Stopwatch.GetTimestamp();
        _any = true;
    }

    private static bool IsEditorLitter(string relative)
    {
        var name = Path.GetFileName(relative);
        return name.Length == 0 || name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal)
            || name.EndsWith(".tmp", StringComparison.Ordinal) || name.StartsWith("#", StringComparison.Ordinal);
    }

    public void Dispose() => _watcher.Dispose();
}
