namespace Quaysong.Framework.Assets.Content;

/// <summary>Relative paths inside the source folder: forward slashes, no "..", no rooted paths.</summary>
public static class ContentPaths
{
    public static string Normalise(string? path) => (path ?? "").Replace('\\', '/').Trim().Trim('/');

    public static bool IsSafeRelative(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains(':')) return false;
        foreach (var segment in path.Split('/'))
            if (segment is "" or "." or "..") return false;
        return true;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or lies below it (case ignored).</summary>
    public static bool IsUnder(string path, string folder) =>
        path.Length > folder.Length && path.StartsWith(folder, StringComparison.OrdinalIgnoreCase) && path[folder.Length] == '/';

    /// <summary>File name without folder, up to its first dot: "art/ui/login_bg.png" → "login_bg".</summary>
    public static string ResourceName(string relativePath)
    {
        var file = FileName(relativePath);
        int dot = file.IndexOf('.');
        return dot <= 0 ? file : file[..dot];
    }

    /// <summary>The file name's extension from its first dot, with the dot: ".png", ".template.json".</summary>
    public static string FullExtension(string relativePath)
    {
        var file = FileName(relativePath);
        int dot = file.IndexOf('.');
        return dot <= 0 ? "" : file[dot..];
    }

    public static string FileName(string relativePath)
    {
        int slash = relativePath.LastIndexOf('/');
        return slash < 0 ? relativePath : relativePath[(slash + 1)..];
    }

    public static string Folder(string relativePath)
    {
        int slash = relativePath.LastIndexOf('/');
        return slash < 0 ? "" : relativePath[..slash];
    }
}
