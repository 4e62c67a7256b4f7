namespace ResUpdate;

/// <summary>Name rules of the catalogue and the data folder.</summary>
public static class ResourcePaths
{
    /// <summary>Every "\" becomes "/"; null or empty gives the empty text.</summary>
    public static string NormalizeSlash(string? path) => string.IsNullOrEmpty(path) ? string.Empty : path.Replace('\\', '/');

    /// <summary>Whether the name is the catalogue itself: its last segment is "files.ferrox", case ignored.</summary>
    public static bool IsFilesCatalogBundle(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return false;
        string normalized = NormalizeSlash(fileName);
        int slash = normalized.LastIndexOf('/');
        string last = slash >= 0 ? normalized[(slash + 1)..] : normalized;
        return string.Equals(last, UpdateConfigs.FILES, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Whether the file belongs to the second packet (case-sensitive "twopacket" anywhere).</summary>
    public static bool IsTwoPacket(string? fileName) => fileName is not null && fileName.Contains("twopacket", StringComparison.Ordinal);

    /// <summary>The parent folder (second-to-last segment) of a path with at least two segments, else null.</summary>
    public static string? ParentFolderName(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        string[] segments = NormalizeSlash(fileName).Split('/');
        return segments.Length >= 2 ? segments[^2] : null;
    }

    /// <summary>Relative name of a file found below the writable data folder.</summary>
    public static string ToRelativePersistentPath(string? fullPath) => ToRelativePersistentPath(fullPath, UpdateConfigs.PersistentDataPath);

    /// <summary>
    /// Relative name of <paramref name="fullPath"/> below <paramref name="root"/>, the root prefix compared
    /// without regard to case; a path outside the root gives the whole path without its leading "/".
    /// </summary>
    public static string ToRelativePersistentPath(string? fullPath, string? root)
    {
        if (string.IsNullOrEmpty(fullPath)) return string.Empty;
        string path = Absolute(NormalizeSlash(fullPath));
        string rootPath = NormalizeSlash(root).TrimEnd('/');
        if (rootPath.Length > 0) rootPath = Absolute(rootPath).TrimEnd('/');

        // The character after the root must start a segment, so "/data/apple" is not below "/data/app".
        if (rootPath.Length > 0 && path.Length > rootPath.Length
            && path.StartsWith(rootPath, StringComparison.OrdinalIgnoreCase)
            && path[rootPath.Length] == '/')
        {
            return path[rootPath.Length..].TrimStart('/');
        }
        return path.TrimStart('/');
    }

    private static string Absolute(string path)
    {
        try
        {
            return NormalizeSlash(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return path;
        }
    }
}
