using System.Text;

namespace ResMgr;

/// <summary>Bundle path → file location, the writable data folder's copy first.</summary>
public static class PathHelper
{
    // One builder for every call: main thread only.
    private static readonly StringBuilder s_builder = new(256);

    /// <summary>
    /// Data folder + keyPath when that file exists, otherwise packaged folder + keyPath (unchecked).
    /// Bundle names come from the downloaded resource configuration: one that would leave the two
    /// folders is refused and logged, and gives the empty text (an open that fails).
    /// </summary>
    public static string GetFullPath(string keyPath)
    {
        if (!ResUpdate.SafeResourcePath.IsSafe(keyPath, "/"))
        {
            GameCore.BaseLogger.LogError("PathHelper: the bundle name \"" + keyPath + "\" leaves the resource folders and is refused");
            return "";
        }
        s_builder.Clear().Append(ResConfig.PersistentDataPath).Append(keyPath);
        var persistent = s_builder.ToString();
        if (ResConfig.PersistentDataPath.Length > 0 && File.Exists(persistent)) return persistent;
        s_builder.Clear().Append(ResConfig.StreamPath).Append(keyPath);
        return s_builder.ToString();
    }
}
