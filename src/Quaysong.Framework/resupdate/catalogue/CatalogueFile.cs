using Quaysong.Engine;
using Quaysong.Engine.Assets.Bundles;
using Quaysong.Engine.Serialization;

namespace ResUpdate;

/// <summary>
/// Reads and writes the catalogue file "files.ferrox": a bundle (no leading block) holding one
/// <see cref="ResourceFiles"/> object named "game".
/// </summary>
public static class CatalogueFile
{
    /// <summary>Name of the catalogue object inside the bundle.</summary>
    public const string ObjectName = "game";

    /// <summary>
    /// Opens the catalogue at <paramref name="path"/> and copies its entries. Returns null when the file
    /// cannot be opened as a catalogue bundle or its object "game" cannot be read; an opened bundle
    /// without the object gives an empty list.
    /// </summary>
    public static List<ResourceFile>? ReadList(string path)
    {
        if (!File.Exists(path)) return null;
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null) return null;
        try
        {
            var files = bundle.LoadAsset<ResourceFiles>(ObjectName);
            // An object "game" that is there but cannot be read is a damaged catalogue, not an empty
            // one: read as empty, the clean-up would delete every downloaded bundle.
            if (files is null && bundle.Contains(ObjectName)) return null;
            return CopyResourceFileList(files);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Copies a catalogue object into a new list: null entries skipped, names with "/" separators,
    /// id, checksum and size as they are. A missing object or list gives an empty list.
    /// </summary>
    public static List<ResourceFile> CopyResourceFileList(ResourceFiles? files)
    {
        var result = new List<ResourceFile>();
        if (files?.files is null) return result;
        result.Capacity = files.files.Count;
        foreach (var entry in files.files)
        {
            if (entry is null) continue;
            result.Add(new ResourceFile
            {
                id = entry.id,
                fileName = ResourcePaths.NormalizeSlash(entry.fileName),
                crc = entry.crc ?? string.Empty,
                size = entry.size,
            });
        }
        return result;
    }

    /// <summary>Writes the catalogue bundle atomically (a temporary file moved into place).</summary>
    public static void Write(string path, ResourceFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        byte[] bytes = Encode(files);
        string tmp = path + ".writing";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The bytes of a catalogue bundle: no leading block, one data asset "game" (the same object gives the same bytes).</summary>
    public static byte[] Encode(ResourceFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var writer = new BundleWriter(BundleCompression.None);
        writer.Add(ObjectName, BundleEntryKinds.Data, EngineJson.WriteDataAsset(files), AssetTypeRegistry.NameOf(typeof(ResourceFiles)));
        return writer.ToFile(0);
    }
}
