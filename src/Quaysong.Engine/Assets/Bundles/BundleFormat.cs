namespace Quaysong.Engine.Assets.Bundles;

/// <summary>
/// Layout constants of the bundle container (docs/formats.md, "Bundle container").
/// All integers are little-endian.
/// </summary>
public static class BundleFormat
{
    /// <summary>"QSAB": the first four bytes of a bundle body.</summary>
    public static ReadOnlySpan<byte> Magic => "QSAB"u8;

    public const ushort Version = 1;

    /// <summary>magic(4) version(2) flags(2) entryCount(4) indexLength(4) indexCrc(4) reserved(4) dataStored(8) dataRaw(8).</summary>
    public const int HeaderSize = 40;

    /// <summary>Header flag: the data section is one LZ4 block.</summary>
    public const ushort FlagBundleLz4 = 1;

    /// <summary>Index record flag: the entry's bytes are one LZ4 block.</summary>
    public const byte EntryFlagLz4 = 1;

    /// <summary>Smallest possible index record: one-byte name and kind, empty type name.</summary>
    public const int MinIndexRecordSize = 2 + 1 + 1 + 1 + 2 + 1 + 8 + 4 + 4 + 4;

    /// <summary>Upper bound of a decompressed entry or data section; guards allocations driven by length fields.</summary>
    public const long MaxRawLength = 1L << 30;

    /// <summary>LZ4 never expands data by more than this factor, so a larger raw length is a lie.</summary>
    public const long MaxLz4Ratio = 255;

    public const int MaxNameBytes = 1024;

    /// <summary>"QSLB": first bytes of the leading block the packaging tool writes before a resource bundle.</summary>
    public static ReadOnlySpan<byte> LeadingMagic => "QSLB"u8;

    /// <summary>magic(4) version(2) reserved(2) blockLength(4) SHA-256 of the body(32).</summary>
    public const int LeadingBlockMinSize = 44;
}

/// <summary>How the writer compresses a bundle.</summary>
public enum BundleCompression
{
    /// <summary>Entries stored as they are.</summary>
    None = 0,
    /// <summary>Each entry is its own LZ4 block, decompressed when the asset is loaded.</summary>
    PerEntry = 1,
    /// <summary>The whole data section is one LZ4 block, decompressed when the bundle is opened.</summary>
    WholeBundle = 2,
}

/// <summary>One record of a bundle's index.</summary>
public sealed record BundleEntryInfo(string Name, string Kind, string TypeName, bool Lz4, long Offset, int StoredLength, int RawLength, uint Crc32);
