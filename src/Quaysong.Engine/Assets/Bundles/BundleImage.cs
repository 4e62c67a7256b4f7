/*
 * Holds a bundle body in memory and hands out its entries by index. TryParse wraps Parse, which
 * validates the header, the index checksum and each record, decompresses the data section if it is
 * one LZ4 block, and only then calls the private constructor. The constructor builds the name
 * lookup that Find reads. Callers take an index from Find or Entries and pass it to ReadEntry,
 * which relies on the ranges Parse has already checked and leaves the entry checksum to be tested
 * at that point.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;
using K4os.Compression.LZ4;

namespace Quaysong.Engine.Assets.Bundles;

/// <summary>
/// A parsed bundle held in memory: its index and its data section. Immutable once parsed, so worker
/// threads may read entries while the main thread uses the bundle.
/// </summary>
public sealed class BundleImage
{
    /// <summary>
    /// Either the buffer given to TryParse, kept without copying, or a new array with the
    /// decompressed data section. In the first case the caller must not change the buffer
    /// afterwards.
    /// </summary>
    private readonly byte[] _data;
    /// <summary>
    /// Position in _data that entry offsets count from: 0 after whole-bundle decompression,
    /// otherwise just past the header and index.
    /// </summary>
    private readonly int _dataStart;
    // Entry indices grouped by name, each group in stored order; _byName maps a name to its slice.
    private readonly int[] _grouped;
    private readonly Dictionary<string, (int Start, int Count)> _byName;

    /// <summary>
    /// Groups indices in two passes: count per name, then place. For names a, b, A the counts are
    /// a=2 and b=1; a gets start 0, b gets start 2, and _grouped becomes [0, 2, 1].
    /// </summary>
    private BundleImage(byte[] data, int dataStart, BundleEntryInfo[] entries)
    {
        _data = data;
        _dataStart = dataStart;
        Entries = entries;
        _byName = new Dictionary<string, (int Start, int Count)>(entries.Length, StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_byName, e.Name, out bool exists);
            // A new slot defaults to start 0, which is also a real position, so -1 marks a name
            // not yet placed.
            if (!exists) slot.Start = -1;
            slot.Count++;
        }
        // A group is placed at its name's first occurrence; its count then restarts as the fill cursor.
        _grouped = new int[entries.Length];
        int next = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_byName, entries[i].Name);
            if (slot.Start < 0) { slot.Start = next; next += slot.Count; slot.Count = 0; }
            _grouped[slot.Start + slot.Count++] = i;
        }
    }

    /// <summary>Index records in stored order.</summary>
    public IReadOnlyList<BundleEntryInfo> Entries { get; }

    /// <summary>Bytes held in memory for this bundle.</summary>
    public long MemorySize => _data.LongLength;

    /// <summary>Indices of the entries with this name (case ignored), in stored order; empty when none.</summary>
    public ReadOnlySpan<int> Find(string name) => _byName.TryGetValue(name, out var found) ? _grouped.AsSpan(found.Start, found.Count) : ReadOnlySpan<int>.Empty;

    /// <summary>The entry's raw bytes, decompressed and checked; null with a reason when they are damaged.</summary>
    public byte[]? ReadEntry(int index, out string? error)
    {
        var e = Entries[index];
        // Parse keeps offset plus stored length within the data section, so the int cast and the
        // slice hold for each parsed entry.
        var stored = _data.AsSpan(_dataStart + (int)e.Offset, e.StoredLength);
        byte[] raw;
        if (e.Lz4)
        {
            raw = new byte[e.RawLength];
            int n;
            // A decoder exception becomes -1, which never equals a recorded length, so the size
            // check below handles both kinds of failure.
            try { n = LZ4Codec.Decode(stored, raw); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { n = -1; }
            if (n != e.RawLength)
            {
                error = $"entry \"{e.Name}\" ({e.Kind}) does not decompress to its recorded size";
                return null;
            }
        }
        else
        {
            raw = stored.ToArray();
        }
        // The checksum is taken over the raw bytes, so for LZ4 entries it also tests the result of
        // decompression.
        if (Crc32.HashToUInt32(raw) != e.Crc32)
        {
            error = $"entry \"{e.Name}\" ({e.Kind}) fails its checksum";
            return null;
        }
        error = null;
        return raw;
    }

    /// <summary>
    /// Parses a bundle body (the bytes after any leading block). Never throws for bad input:
    /// a truncated, damaged or foreign body gives null and the reason.
    /// </summary>
    public static BundleImage? TryParse(byte[] buffer, int start, int length, out string error)
    {
        // Parse returns null for the faults it tests itself; the catch turns the rest, such as
        // invalid UTF-8 in a name, into the same null-and-reason result.
        try
        {
            return Parse(buffer, start, length, out error);
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or DecoderFallbackException or OverflowException or InvalidOperationException)
        {
            error = "damaged bundle (" + ex.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// Works from the outside in: each length field is compared with the bytes really present
    /// before it drives a cast, slice or allocation. Keep that order when adding fields.
    /// </summary>
    private static BundleImage? Parse(byte[] buffer, int start, int length, out string error)
    {
        var body = buffer.AsSpan(start, length);
        if (body.Length < BundleFormat.HeaderSize)
        {
            // With four or more bytes the signature can already tell a foreign file from a bundle
            // that was cut short.
            error = body.Length >= 4 && !body[..4].SequenceEqual(BundleFormat.Magic)
                ? "not a bundle file (unknown signature)"
                : $"truncated bundle ({body.Length} bytes, the header alone needs {BundleFormat.HeaderSize})";
            return null;
        }
        if (!body[..4].SequenceEqual(BundleFormat.Magic)) { error = "not a bundle file (unknown signature)"; return null; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(body[4..]);
        if (version != BundleFormat.Version) { error = $"unsupported bundle version {version}"; return null; }
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(body[6..]);
        if ((flags & ~BundleFormat.FlagBundleLz4) != 0) { error = $"unknown bundle flags 0x{flags:X4}"; return null; }
        uint entryCount = BinaryPrimitives.ReadUInt32LittleEndian(body[8..]);
        uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(body[12..]);
        uint indexCrc = BinaryPrimitives.ReadUInt32LittleEndian(body[16..]);
        ulong dataStored = BinaryPrimitives.ReadUInt64LittleEndian(body[24..]);
        ulong dataRaw = BinaryPrimitives.ReadUInt64LittleEndian(body[32..]);

        long available = body.Length - BundleFormat.HeaderSize;
        // Index and data must fill the body exactly. A 100-byte body has 60 bytes after the
        // header, so an index of 28 needs dataStored of 32. Testing indexLength first keeps the
        // subtraction from going negative.
        if (indexLength > available || dataStored != (ulong)(available - indexLength))
        {
            error = $"truncated or padded bundle ({body.Length} bytes, the header announces {(ulong)BundleFormat.HeaderSize + indexLength + dataStored})";
            return null;
        }
        // A record takes at least 28 bytes, so 3 entries need an index of 84 or more. This bounds
        // the entries array allocated below; widening to ulong keeps the product from wrapping.
        if ((ulong)entryCount * BundleFormat.MinIndexRecordSize > indexLength) { error = "damaged index (entry count does not fit)"; return null; }
        var index = body.Slice(BundleFormat.HeaderSize, (int)indexLength);
        if (Crc32.HashToUInt32(index) != indexCrc) { error = "damaged index (checksum mismatch)"; return null; }

        bool wholeLz4 = (flags & BundleFormat.FlagBundleLz4) != 0;
        byte[] data = buffer;
        int dataStart = start + BundleFormat.HeaderSize + (int)indexLength;
        long dataLength = (long)dataStored;
        if (wholeLz4)
        {
            // Tested before allocating, so a small file cannot claim a huge size: 10 stored bytes
            // allow at most 10 * 255 + 16 = 2566 raw bytes.
            if (dataRaw > (ulong)BundleFormat.MaxRawLength || dataRaw > dataStored * BundleFormat.MaxLz4Ratio + 16)
            {
                error = $"damaged header (data size {dataRaw} is not plausible)";
                return null;
            }
            data = new byte[dataRaw];
            int n = LZ4Codec.Decode(buffer.AsSpan(dataStart, (int)dataStored), data);
            if (n != (int)dataRaw) { error = "damaged data (does not decompress to its recorded size)"; return null; }
            dataStart = 0;
            dataLength = (long)dataRaw;
        }
        else if (dataRaw != dataStored)
        {
            error = "damaged header (stored and raw sizes differ in an uncompressed bundle)";
            return null;
        }

        var entries = new BundleEntryInfo[entryCount];
        int p = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            string? name = ReadString16(index, ref p);
            string? kind = ReadString8(index, ref p);
            string? typeName = ReadString16(index, ref p);
            // After the three strings come 21 fixed bytes: flags, offset, two lengths and
            // checksum. A failed string read leaves p mid-record, which does no harm because
            // parsing stops here.
            if (name is null || kind is null || typeName is null || p + 1 + 8 + 4 + 4 + 4 > index.Length)
            {
                error = $"damaged index (record {i} is cut short)";
                return null;
            }
            byte entryFlags = index[p++];
            // Values of 2^63 and above turn negative in this cast and are refused by the offset <
            // 0 test below.
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(index[p..]); p += 8;
            uint storedLength = BinaryPrimitives.ReadUInt32LittleEndian(index[p..]); p += 4;
            uint rawLength = BinaryPrimitives.ReadUInt32LittleEndian(index[p..]); p += 4;
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(index[p..]); p += 4;
            bool lz4 = (entryFlags & BundleFormat.EntryFlagLz4) != 0;

            // An entry may not be compressed on its own inside a bundle that is compressed as a
            // whole.
            if (name.Length == 0 || !BundleEntryKinds.IsValidTag(kind) || (entryFlags & ~BundleFormat.EntryFlagLz4) != 0
                || (lz4 && wholeLz4))
            {
                error = $"damaged index (record {i} is malformed)";
                return null;
            }
            // Subtracting after the offset test avoids an overflowing sum. With 100 data bytes and
            // offset 90, a stored length of 10 passes and 11 fails.
            if (offset < 0 || offset > dataLength || storedLength > dataLength - offset)
            {
                error = $"damaged index (entry \"{name}\" lies outside the data)";
                return null;
            }
            // Uncompressed entries must have equal sizes; LZ4 entries get the same ratio limit as
            // the data section. Both limits keep the lengths within int for the casts below.
            if (lz4 ? rawLength > BundleFormat.MaxRawLength || rawLength > storedLength * BundleFormat.MaxLz4Ratio + 16 : rawLength != storedLength)
            {
                error = $"damaged index (entry \"{name}\" has an implausible size)";
                return null;
            }
            entries[i] = new BundleEntryInfo(name, kind, typeName, lz4, offset, (int)storedLength, (int)rawLength, crc);
        }
        // The records must use up the index exactly, so a wrong entry count is caught even when
        // each record parsed.
        if (p != index.Length) { error = "damaged index (trailing bytes)"; return null; }
        error = "";
        return new BundleImage(data, dataStart, entries);
    }

    /// <summary>
    /// Reads a two-byte length, counted in bytes rather than characters, then the text, and moves p
    /// past both. Length 0 gives an empty string; null means the text is cut short or exceeds
    /// MaxNameBytes.
    /// </summary>
    private static string? ReadString16(ReadOnlySpan<byte> s, ref int p)
    {
        if (p + 2 > s.Length) return null;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(s[p..]);
        p += 2;
        if (n > BundleFormat.MaxNameBytes || p + n > s.Length) return null;
        var text = Utf8Strict.GetString(s.Slice(p, n));
        p += n;
        return text;
    }

    /// <summary>
    /// Same as ReadString16 with a one-byte length, so at most 255 bytes; the tighter limit for
    /// kinds comes from IsValidTag.
    /// </summary>
    private static string? ReadString8(ReadOnlySpan<byte> s, ref int p)
    {
        if (p + 1 > s.Length) return null;
        int n = s[p++];
        if (p + n > s.Length) return null;
        var text = Utf8Strict.GetString(s.Slice(p, n));
        p += n;
        return text;
    }

    /// <summary>
    /// The second argument makes invalid bytes throw instead of becoming replacement characters,
    /// which could make different damaged names look equal.
    /// </summary>
    private static readonly UTF8Encoding Utf8Strict = new(false, true);
}
