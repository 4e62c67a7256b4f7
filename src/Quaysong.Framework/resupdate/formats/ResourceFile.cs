namespace ResUpdate;

/// <summary>One file of a catalogue: its relative name, checksum text and size.</summary>
[Serializable]
public sealed class ResourceFile
{
    /// <summary>Catalogue number; carried and copied, never interpreted (0 for folder scans).</summary>
    public int id;

    /// <summary>Path relative to a folder root, "/"-separated, compared case-sensitively.</summary>
    public string fileName = string.Empty;

    /// <summary>Checksum text as <see cref="FileToCRC32"/> writes it (unsigned decimal, or "-").</summary>
    public string crc = string.Empty;

    /// <summary>Length in bytes (0 for folder scans).</summary>
    public long size;

    public ResourceFile()
    {
    }

    public ResourceFile(string fileName, string crc)
    {
        this.fileName = fileName;
        this.crc = crc;
    }

    public override string ToString() => string.Format("id:{0},fileName:{1},crc:{2},size:{3}", id, fileName, crc, size);
}
