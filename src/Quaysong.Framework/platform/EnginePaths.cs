namespace Quaysong.Framework.Platform;

/// <summary>The engine's three folder roots as the framework sees them (no trailing slash).</summary>
public static class EnginePaths
{
    /// <summary>The writable data folder.</summary>
    public static string PersistentDataFolder => DataFolders.WritableDataFolder(FrameworkSettings.Current);

    /// <summary>The packaged, read-only content folder beside the client.</summary>
    public static string ContentFolder => DataFolders.ContentFolder(FrameworkSettings.Current);

    /// <summary>The folder holding the client's own files.</summary>
    public static string DataFolder => DataFolders.ApplicationFolder();
}
