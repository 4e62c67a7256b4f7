/*
 * Finds the glyph index for a codepoint in a font's cmap table, reading the big-endian bytes in
 * place. Read ranks the subtables, checks that the chosen one lies within the data and keeps only
 * its position, format and length. Lookup then runs a binary search over that subtable's sorted
 * ranges and returns 0, the missing glyph, when none contains the codepoint.
 */
using System.Buffers.Binary;

namespace Quaysong.Engine.Desktop.Text;

/// <summary>A font's Unicode character map: format 12 (full Unicode) preferred, format 4 (the basic plane) otherwise.</summary>
internal sealed class CharacterMap
{
    private readonly ReadOnlyMemory<byte> _data;
    private readonly int _table;
    private readonly int _format;
    private readonly int _length;

    private CharacterMap(ReadOnlyMemory<byte> data, int table, int format, int length)
    {
        _data = data;
        _table = table;
        _format = format;
        _length = length;
    }

    public static CharacterMap Read(ReadOnlyMemory<byte> data, int cmap, string fontName)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestRank = int.MaxValue, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            if (rec + 8 > data.Length) break;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            // The offset is an unsigned 32-bit value counted from the start of the cmap table.
            // Adding it as a long keeps a huge value from wrapping to a negative position that
            // would pass the bounds check.
            long offset = cmap + (long)BinaryPrimitives.ReadUInt32BigEndian(data.Span.Slice(rec + 4));
            if (offset + 4 > data.Length) continue;
            int format = U16(data, (int)offset);
            // Lower is better, and on a tie the earlier record stays. Other encodings get the
            // highest value, which can never beat the starting rank, so a font with only those is
            // rejected below.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank) { bestRank = rank; best = (int)offset; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException($"Font {fontName}: no Unicode character map.");
        // Format 12 stores a 32-bit length at byte 4, format 4 a 16-bit length at byte 2. A length
        // beyond int throws OverflowException, one of the types FontLibrary.ChainFor catches.
        int length = bestFormat == 12 ? checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.Span.Slice(best + 4))) : U16(data, best + 2);
        if (best + (long)length > data.Length) throw new InvalidDataException($"Font {fontName}: character map is truncated.");
        return new CharacterMap(data, best, bestFormat, length);
    }

    public int Lookup(int cp) => _format == 12 ? LookupFormat12(cp) : LookupFormat4(cp);

    private int LookupFormat12(int cp)
    {
        long groups = BinaryPrimitives.ReadUInt32BigEndian(_data.Span.Slice(_table + 12));
        // The stated group count is capped by what the table can hold: 40 bytes leave room for (40
        // - 16) / 12 = 2 groups. At zero or below, the search loop does not run.
        groups = Math.Min(groups, (_length - 16) / 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) >> 1;
            int g = _table + 16 + (int)mid * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(_data.Span.Slice(g));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(_data.Span.Slice(g + 4));
            if ((uint)cp < start) hi = mid - 1;
            else if ((uint)cp > end) lo = mid + 1;
            else return (int)(BinaryPrimitives.ReadUInt32BigEndian(_data.Span.Slice(g + 8)) + ((uint)cp - start));
        }
        return 0;
    }

    private int LookupFormat4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int segX2 = U16(_data, _table + 6);
        // Four parallel arrays with one 16-bit entry per segment; the extra 2 skips a padding word
        // after the end codes. With segX2 = 8 they start at bytes 14, 24, 32 and 40 of the table.
        int ends = _table + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        if (rangeOffsets + segX2 > _table + _length) return 0;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(_data, ends + mid * 2);
            if (cp > end) { lo = mid + 1; continue; }
            int start = U16(_data, starts + mid * 2);
            if (cp < start) { hi = mid - 1; continue; }
            int delta = (short)U16(_data, deltas + mid * 2);
            int rangeOffset = U16(_data, rangeOffsets + mid * 2);
            // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
            if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
            // The range offset counts from the position of its own entry. An offset of 4 for the
            // fourth codepoint of a segment points 4 + 3 * 2 = 10 bytes past that entry.
            int at = rangeOffsets + mid * 2 + rangeOffset + (cp - start) * 2;
            if (at + 2 > _data.Length) return 0;
            int glyph = U16(_data, at);
            // A stored 0 means no glyph and must stay 0; adding the delta would turn it into some
            // unrelated glyph.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>
    /// Font files are big-endian. A position outside the data makes Slice throw
    /// ArgumentOutOfRangeException, which FontLibrary.ChainFor catches as an ArgumentException.
    /// </summary>
    private static int U16(ReadOnlyMemory<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Span.Slice(at, 2));
}
