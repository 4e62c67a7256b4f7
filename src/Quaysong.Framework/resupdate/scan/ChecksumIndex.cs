using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace ResUpdate;

/// <summary>
/// What the last scan of the data folder checksummed: per relative file name, the file's stamp
/// (<see cref="FileStamp"/>) and its CRC-32. Stored as "checksum-index.bin" in the data folder
/// (docs/formats.md), written to a temporary file and moved into place. A file that cannot be read,
/// is too long, is foreign or fails its own checksum is no index at all: the scan then reads every file.
/// </summary>
public sealed class ChecksumIndex
{
    public const string FileName = "checksum-index.bin";
    public const string WritingSuffix = ".writing";

    private static ReadOnlySpan<byte> Magic => "QSCI"u8;
    private const ushort FormatVersion = 1;
    private const int HeaderLength = 4 + 2 + 2 + 4;
    private const int EntryFixedLength = 2 + 8 + 8 + 8 + 8 + 8 + 4;
    private const int MaxNameBytes = 4096;

    /// <summary>An index larger than this is refused unread (a damaged length cannot make us allocate more).</summary>
    public const long MaxFileLength = 256L * 1024 * 1024;

    private readonly Dictionary<string, Entry> _entries;

    /// <summary>Whether a data-folder name is the index itself (or its file being written): never a resource.</summary>
    public static bool IsIndexFile(string relativeName) =>
        relativeName is FileName or FileName + WritingSuffix;

    public readonly record struct Entry(FileStamp Stamp, uint Crc);

    public ChecksumIndex() => _entries = new Dictionary<string, Entry>(StringComparer.Ordinal);

    private ChecksumIndex(int capacity) => _entries = new Dictionary<string, Entry>(capacity, StringComparer.Ordinal);

    public int Count => _entries.Count;

    public IEnumerable<KeyValuePair<string, Entry>> Entries => _entries;

    /// <summary>The checksum recorded for the file, when its stamp is still exactly the recorded one.</summary>
    public bool TryGetUnchanged(string name, in FileStamp stamp, out uint crc)
    {
        if (_entries.TryGetValue(name, out var e) && e.Stamp == stamp)
        {
            crc = e.Crc;
            return true;
        }
        crc = 0;
        return false;
    }

    public void Set(string name, in FileStamp stamp, uint crc) => _entries[name] = new Entry(stamp, crc);

    /// <summary>Reads an index file; null with the reason when it is missing or unusable.</summary>
    public static ChecksumIndex? Read(string path, out string? problem)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "no index";
                return null;
            }
            if (info.Length > MaxFileLength || info.Length < HeaderLength + 4)
            {
                problem = "index has an impossible length";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "index cannot be read: " + e.Message;
            return null;
        }
        var index = Parse(bytes, out problem);
        return index;
    }

    /// <summary>Parses index bytes; null with the reason when they are not a whole, undamaged index.</summary>
    public static ChecksumIndex? Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        if (bytes.Length < HeaderLength + 4 || !bytes[..4].SequenceEqual(Magic))
        {
            problem = "not an index";
            return null;
        }
        var body = bytes[..^4];
        if (Crc32.HashToUInt32(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]))
        {
            problem = "index fails its checksum";
            return null;
        }
        if (BinaryPrimitives.ReadUInt16LittleEndian(body[4..]) != FormatVersion)
        {
            problem = "index of another format version";
            return null;
        }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(body[8..]);
        if (count > (body.Length - HeaderLength) / (EntryFixedLength + 1))
        {
            problem = "index entry count exceeds its length";
            return null;
        }
        var index = new ChecksumIndex((int)count);
        int at = HeaderLength;
        for (uint i = 0; i < count; i++)
        {
            if (body.Length - at < EntryFixedLength)
            {
                problem = "index is truncated";
                return null;
            }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(body[at..]);
            at += 2;
            if (nameLength == 0 || nameLength > MaxNameBytes || body.Length - at < nameLength + EntryFixedLength - 2)
            {
                problem = "index entry has a bad name length";
                return null;
            }
            string name = Encoding.UTF8.GetString(body.Slice(at, nameLength));
            at += nameLength;
            var stamp = new FileStamp(
                BinaryPrimitives.ReadInt64LittleEndian(body[at..]),
                BinaryPrimitives.ReadInt64LittleEndian(body[(at + 8)..]),
                BinaryPrimitives.ReadInt64LittleEndian(body[(at + 16)..]),
                BinaryPrimitives.ReadUInt64LittleEndian(body[(at + 24)..]),
                BinaryPrimitives.ReadUInt64LittleEndian(body[(at + 32)..]));
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(body[(at + 40)..]);
            at += EntryFixedLength - 2;
            if (!index._entries.TryAdd(name, new Entry(stamp, crc)))
            {
                problem = "index repeats a name";
                return null;
            }
        }
        if (at != body.Length)
        {
            problem = "index has trailing bytes";
            return null;
        }
        return index;
    }

    /// <summary>The index's bytes: header, entries, then the CRC-32 of all that precedes it.</summary>
    public byte[] ToBytes()
    {
        int length = HeaderLength + 4;
        var names = new List<(byte[] Name, Entry Entry)>(_entries.Count);
        foreach (var (name, entry) in _entries)
        {
            var encoded = Encoding.UTF8.GetBytes(name);
            if (encoded.Length == 0 || encoded.Length > MaxNameBytes) continue;
            names.Add((encoded, entry));
            length += EntryFixedLength + encoded.Length;
        }
        var bytes = new byte[length];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)names.Count);
        int at = HeaderLength;
        foreach (var (name, e) in names)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)name.Length);
            at += 2;
            name.CopyTo(span[at..]);
            at += name.Length;
            BinaryPrimitives.WriteInt64LittleEndian(span[at..], e.Stamp.Size);
            BinaryPrimitives.WriteInt64LittleEndian(span[(at + 8)..], e.Stamp.ModifiedNs);
            BinaryPrimitives.WriteInt64LittleEndian(span[(at + 16)..], e.Stamp.ChangedNs);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(at + 24)..], e.Stamp.Inode);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(at + 32)..], e.Stamp.Device);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 40)..], e.Crc);
            at += EntryFixedLength - 2;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Crc32.HashToUInt32(span[..at]));
        return bytes;
    }

    /// <summary>Writes the index atomically: a temporary file beside it, flushed, then moved over the old one.</summary>
    public void Write(string path)
    {
        var bytes = ToBytes();
        string tmp = path + WritingSuffix;
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
