using System.Text;

namespace ResMgr;

/// <summary>Bundle path → file location, the writable data folder's copy first.</summary>
public static class PathHelper
{
    // One builder for every call: main thread only.
    private static readonly StringBuilder s_builder = new(256);

    /// <summary>Data folder + keyPath when that file exists, otherwise packaged folder + keyPath (unchecked).</summary>
    public static string GetFullPath(string keyPath)
    {
        s_builder.Clear().Append(ResConfig.PersistentDataPath).Append(keyPath);
        var persistent = s_builder.ToString();
        if (ResConfig.PersistentDataPath.Length > 0 && File.Exists(persistent)) return persistent;
        s_builder.Clear().Append(ResConfig.StreamPath).Append(keyPath);
        return s_builder.ToString();
    }
}
