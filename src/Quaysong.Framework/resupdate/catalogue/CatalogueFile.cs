using System.Text.Json;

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
    /// cannot be opened as a catalogue bundle; an opened bundle without the object gives an empty list.
    /// </summary>
    public static List<ResourceFile>? ReadList(string path)
    {
        if (!TryLoad(path, out var files)) return null;
        return CopyResourceFileList(files);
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
        byte[] bytes = CatalogueContainer.Encode(files);
        string tmp = path + ".writing";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The bytes of a catalogue bundle (deterministic for the same object).</summary>
    public static byte[] Encode(ResourceFiles files) => CatalogueContainer.Encode(files);

    /// <summary>Opens the bundle and loads the object "game"; false when the file is not a readable catalogue bundle.</summary>
    public static bool TryLoad(string path, out ResourceFiles? files)
    {
        files = null;
        try
        {
            if (!File.Exists(path)) return false;
            return CatalogueContainer.TryDecode(File.ReadAllBytes(path), out files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}

/// <summary>Container of the catalogue object (to be carried by the engine's bundle format).</summary>
internal static class CatalogueContainer
{
    private static readonly byte[] Magic = "QSCAT1\n"u8.ToArray();
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static byte[] Encode(ResourceFiles files)
    {
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(files, Options);
        var bytes = new byte[Magic.Length + body.Length];
        Magic.CopyTo(bytes, 0);
        body.CopyTo(bytes, Magic.Length);
        return bytes;
    }

    public static bool TryDecode(byte[] bytes, out ResourceFiles? files)
    {
        files = null;
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return false;
        try
        {
            files = JsonSerializer.Deserialize<ResourceFiles>(bytes.AsSpan(Magic.Length), Options);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
