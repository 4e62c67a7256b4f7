using Quaysong.Engine;

namespace Quaysong.Framework.Platform;

/// <summary>The engine's three folder roots as the framework sees them (forward slashes, no trailing slash).</summary>
public static class EnginePaths
{
    /// <summary>The writable data folder.</summary>
    public static string PersistentDataFolder => DataFolders.Normalise(Application.writableFolder);

    /// <summary>The packaged, read-only content folder beside the client.</summary>
    public static string ContentFolder => DataFolders.Normalise(Application.packagedFolder);

    /// <summary>The folder holding the client's own files.</summary>
    public static string DataFolder => DataFolders.Normalise(Application.programFolder);

    /// <summary>Points the engine at the folders named by the settings (see <see cref="DataFolders"/>).</summary>
    public static void Apply(FrameworkSettings settings)
    {
        Application.writableFolder = DataFolders.WritableDataFolder(settings);
        Application.packagedFolder = DataFolders.ContentFolder(settings);
    }
}
