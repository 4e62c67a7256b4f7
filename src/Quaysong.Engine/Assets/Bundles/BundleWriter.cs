/*
 * Collects named byte entries in memory and serialises them as a header, an index and a data
 * section. Add validates and stores, ToBody sorts and lays out the body, and ToFile can put a
 * hashed leading block in front of it. Index and data grow side by side in one pass, and the
 * header is filled in last because it needs their final lengths and the index checksum. ToBody
 * leaves the collected entries as they are, so it can run again after further calls to Add.
 * Nothing here locks the collections.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using K4os.Compression.LZ4;

namespace Quaysong.Engine.Assets.Bundles;

/// <summary>
/// Writes a bundle. Entries are sorted (name, then kind rank, then type name) and nothing
/// time- or machine-dependent is stored, so the same entries always give the same bytes.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, string Kind, string TypeName, byte[] Data)> _entries = new();
    /// <summary>
    /// Holds the lower-cased name with kind and type name, so "Hero" and "hero" clash within one
    /// kind and type name but may coexist under different kinds.
    /// </summary>
    private readonly HashSet<(string, string, string)> _keys = new();

    public BundleWriter(BundleCompression compression = BundleCompression.None)
    {
        Compression = compression;
    }

    public BundleCompression Compression { get; }

    public int Count => _entries.Count;

    /// <summary>Adds an entry; a second entry with the same name (case ignored), kind and type name is refused.</summary>
    public void Add(string name, string kind, byte[] data, string typeName = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        if (!BundleEntryKinds.IsValidTag(kind)) throw new ArgumentException($"\"{kind}\" is not a valid kind tag.", nameof(kind));
        typeName ??= "";
        // The limit counts UTF-8 bytes, not characters, because WriteString16 stores a byte count:
        // "é" counts as two.
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes || Encoding.UTF8.GetByteCount(typeName) > BundleFormat.MaxNameBytes)
            throw new ArgumentException($"Entry name \"{name}\" or its type name is too long.", nameof(name));
        if (data.LongLength > BundleFormat.MaxRawLength) throw new ArgumentException($"Entry \"{name}\" is larger than {BundleFormat.MaxRawLength} bytes.", nameof(data));
        if (!_keys.Add((name.ToLowerInvariant(), kind, typeName)))
            throw new ArgumentException($"The bundle already has an entry \"{name}\" of kind {kind}.", nameof(name));
        // The array is held, not copied, so changes the caller makes to it before ToBody end up in
        // the bundle.
        _entries.Add((name, kind, typeName, data));
    }

    /// <summary>The bundle body (no leading block).</summary>
    public byte[] ToBody()
    {
        // The case-sensitive second key settles names that differ only in case. Together the keys
        // leave no ties, so the order of the Add calls does not show in the output.
        var sorted = _entries
            .OrderBy(e => e.Name, StringComparer.OrdinalIgnoreCase)
            .ThenBy(e => e.Name, StringComparer.Ordinal)
            .ThenBy(e => BundleEntryKinds.Rank(e.Kind))
            .ThenBy(e => e.Kind, StringComparer.Ordinal)
            .ThenBy(e => e.TypeName, StringComparer.Ordinal)
            .ToList();

        var data = new MemoryStream();
        var index = new MemoryStream();
        // One record reused for each entry: offset (8 bytes), stored length (4), raw length (4)
        // and CRC-32 (4).
        Span<byte> rec = stackalloc byte[20];
        foreach (var e in sorted)
        {
            byte[] stored = e.Data;
            bool lz4 = false;
            if (Compression == BundleCompression.PerEntry && e.Data.Length > 0)
            {
                var packed = Lz4(e.Data);
                // The packed form is kept only when it is smaller: 100 bytes that pack to 104 are
                // stored raw, with the flag clear.
                if (packed.Length < e.Data.Length) { stored = packed; lz4 = true; }
            }
            WriteString16(index, e.Name);
            WriteString8(index, e.Kind);
            WriteString16(index, e.TypeName);
            index.WriteByte(lz4 ? BundleFormat.EntryFlagLz4 : (byte)0);
            // The stream length before the write is this entry's offset in the data section: after
            // entries of 100 and 40 stored bytes, the third starts at 140. With WholeBundle the
            // offset counts within the unpacked section.
            BinaryPrimitives.WriteUInt64LittleEndian(rec, (ulong)data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(rec[8..], (uint)stored.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(rec[12..], (uint)e.Data.Length);
            // The checksum covers the raw bytes, so for a packed entry it can be compared only
            // after decompression.
            BinaryPrimitives.WriteUInt32LittleEndian(rec[16..], Crc32.HashToUInt32(e.Data));
            index.Write(rec);
            data.Write(stored);
        }

        byte[] rawData = data.ToArray();
        byte[] storedData = rawData;
        ushort flags = 0;
        // Unlike PerEntry, this uses the packed form whatever its size. An empty data section
        // stays unpacked with flags 0.
        if (Compression == BundleCompression.WholeBundle && rawData.Length > 0)
        {
            storedData = Lz4(rawData);
            flags = BundleFormat.FlagBundleLz4;
        }

        byte[] indexBytes = index.ToArray();
        var body = new byte[BundleFormat.HeaderSize + indexBytes.Length + storedData.Length];
        var h = body.AsSpan();
        BundleFormat.Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], flags);
        BinaryPrimitives.WriteUInt32LittleEndian(h[8..], (uint)sorted.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(h[12..], (uint)indexBytes.Length);
        // Covers the index alone. Bytes 20 to 23 of the header are not written and stay zero.
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], Crc32.HashToUInt32(indexBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(h[24..], (ulong)storedData.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(h[32..], (ulong)rawData.Length);
        indexBytes.CopyTo(h[BundleFormat.HeaderSize..]);
        storedData.CopyTo(h[(BundleFormat.HeaderSize + indexBytes.Length)..]);
        return body;
    }

    /// <summary>
    /// The file as shipped: a leading block of <paramref name="leadingLength"/> bytes (none when 0),
    /// then the body. The block carries a signature, its own length and the body's SHA-256; readers skip it.
    /// </summary>
    public byte[] ToFile(int leadingLength)
    {
        var body = ToBody();
        if (leadingLength == 0) return body;
        if (leadingLength < BundleFormat.LeadingBlockMinSize)
            throw new ArgumentOutOfRangeException(nameof(leadingLength), $"A leading block needs at least {BundleFormat.LeadingBlockMinSize} bytes.");
        var file = new byte[leadingLength + body.Length];
        WriteLeadingBlock(file.AsSpan(0, leadingLength), body);
        body.CopyTo(file, leadingLength);
        return file;
    }

    /// <summary>
    /// Fills the block in place, with its own length at byte 8 and the body's SHA-256 in bytes 12
    /// to 43. A block shorter than 44 bytes makes the slice throw. The body must be final, since a
    /// later change would no longer match the hash.
    /// </summary>
    public static void WriteLeadingBlock(Span<byte> block, ReadOnlySpan<byte> body)
    {
        block.Clear();
        BundleFormat.LeadingMagic.CopyTo(block);
        BinaryPrimitives.WriteUInt16LittleEndian(block[4..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(block[8..], (uint)block.Length);
        SHA256.HashData(body, block.Slice(12, 32));
    }

    private static byte[] Lz4(byte[] raw)
    {
        // Sized for the worst case so that incompressible input still fits; only the n bytes
        // written are returned.
        var target = new byte[LZ4Codec.MaximumOutputSize(raw.Length)];
        int n = LZ4Codec.Encode(raw, target, LZ4Level.L09_HC);
        return target.AsSpan(0, n).ToArray();
    }

    private static void WriteString16(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Span<byte> len = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }

    /// <summary>
    /// Checks nothing itself: the one-byte length and the ASCII encoding rest on the tag check in
    /// Add.
    /// </summary>
    private static void WriteString8(Stream s, string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        s.WriteByte((byte)bytes.Length);
        s.Write(bytes);
    }
}
