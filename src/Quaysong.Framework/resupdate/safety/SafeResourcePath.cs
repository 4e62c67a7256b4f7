namespace ResUpdate;

/// <summary>
/// Catalogue names arrive from the network. A name is used as a path below the writable data folder only
/// when it is relative, has no ".." segment, no drive letter, no NUL and resolves inside that folder;
/// anything else is never downloaded, written, moved or deleted.
/// </summary>
public static class SafeResourcePath
{
    /// <summary>Whether <paramref name="fileName"/> is a safe relative name below <paramref name="root"/>.</summary>
    public static bool IsSafe(string? fileName, string? root)
    {
        if (string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(root)) return false;
        if (fileName.Contains('\0')) return false;

        string name = ResourcePaths.NormalizeSlash(fileName);
        if (name.StartsWith('/')) return false;
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return false;
        if (Path.IsPathRooted(name)) return false;
        foreach (var segment in name.Split('/'))
        {
            if (segment == "..") return false;
        }

        try
        {
            string fullRoot = Path.GetFullPath(root);
            if (!Path.EndsInDirectorySeparator(fullRoot)) fullRoot += Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(Path.Combine(fullRoot, name));
            return full.Length > fullRoot.Length && full.StartsWith(fullRoot, PathComparison);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return false;
        }
    }

    /// <summary>Whether the name is safe below the writable data folder.</summary>
    public static bool IsSafe(string? fileName) => IsSafe(fileName, UpdateConfigs.PersistentDataPath);

    /// <summary>Whether a full path lies strictly inside <paramref name="root"/>.</summary>
    public static bool IsInside(string? fullPath, string? root)
    {
        if (string.IsNullOrEmpty(fullPath) || string.IsNullOrEmpty(root) || fullPath.Contains('\0')) return false;
        try
        {
            string fullRoot = Path.GetFullPath(root);
            if (!Path.EndsInDirectorySeparator(fullRoot)) fullRoot += Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(fullPath);
            return full.Length > fullRoot.Length && full.StartsWith(fullRoot, PathComparison);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return false;
        }
    }

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
}
