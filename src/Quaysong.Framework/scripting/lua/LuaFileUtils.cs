using System.Text;
using Quaysong.Engine;

namespace Quaysong.Framework.Scripting;

/// <summary>
/// The binding layer's file-reading service: where script chunks come from. Keeps the search
/// paths (folder patterns with "?" standing for the module name), the bundle-mode flag and the
/// bundles opened for scripts by name. One instance is current at a time; <c>require</c>,
/// <c>dofile</c> and the host read through it.
/// </summary>
public class LuaFileUtils : IDisposable
{
    private static LuaFileUtils? s_instance;
    private readonly List<string> _searchPaths = new();

    public LuaFileUtils()
    {
        s_instance = this;
    }

    /// <summary>The current service (the last one created and not disposed), or null.</summary>
    public static LuaFileUtils? Instance => s_instance;

    /// <summary>Scripts come from bundles rather than files.</summary>
    public bool beZip;

    /// <summary>Bundles opened for scripts, by lower-case name without "lua/" and ".ferrox".</summary>
    public readonly Dictionary<string, AssetBundleHandle> zipMap = new(StringComparer.Ordinal);

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Adds a folder (or a pattern with "?") to the search paths; a folder gets "/?.lua".</summary>
    public bool AddSearchPath(string path, bool front = false)
    {
        string pattern = ToPattern(path);
        if (_searchPaths.Contains(pattern)) return false;
        if (front) _searchPaths.Insert(0, pattern);
        else _searchPaths.Add(pattern);
        return true;
    }

    public bool RemoveSearchPath(string path) => _searchPaths.Remove(ToPattern(path));

    private static string ToPattern(string path)
    {
        path = path.Replace('\\', '/');
        if (path.EndsWith(".lua", StringComparison.Ordinal) || path.Contains('?')) return path;
        return path.TrimEnd('/') + "/?.lua";
    }

    /// <summary>The first existing file for the name in the search paths, or null.</summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        fileName = fileName.Replace('\\', '/');
        // Names come from scripts, which come from the content server: a module is found inside the
        // search folders or not at all (no absolute paths, no way up).
        if (Path.IsPathRooted(fileName) || fileName.Split('/').Contains("..") || fileName.Contains('\0')) return null;
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName = fileName[..^4];
        foreach (var pattern in _searchPaths)
        {
            string full = pattern.Replace("?", fileName);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The chunk's bytes, or null when it does not exist.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string? path = FindFile(fileName);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>"\n\tno file '...'" for every place tried, for the "cannot open" error.</summary>
    public virtual string FindFileError(string fileName)
    {
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName = fileName[..^4];
        var sb = new StringBuilder();
        if (beZip)
        {
            sb.Append("\n\tno asset '").Append(fileName).Append("' in the script bundles");
            return sb.ToString();
        }
        foreach (var pattern in _searchPaths) sb.Append("\n\tno file '").Append(pattern.Replace("?", fileName)).Append('\'');
        return sb.ToString();
    }

    public virtual void Dispose()
    {
        foreach (var b in zipMap.Values) b.Dispose();
        zipMap.Clear();
        _searchPaths.Clear();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>A bundle opened for scripts; closing it releases the file.</summary>
public sealed class AssetBundleHandle(string path, IDisposable? bundle) : IDisposable
{
    public string Path { get; } = path;
    public IDisposable? Bundle { get; private set; } = bundle;

    public void Dispose()
    {
        Bundle?.Dispose();
        Bundle = null;
    }
}
