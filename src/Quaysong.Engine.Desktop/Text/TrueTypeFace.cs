using System.Buffers.Binary;

namespace Quaysong.Engine.Desktop.Text;

/// <summary>
/// The parts of a TrueType/OpenType file that layout needs: the character map, horizontal
/// advances and vertical metrics. Glyph outlines stay with the rasteriser, so this reads only
/// tables, never outlines, and works without a window.
/// </summary>
public sealed class TrueTypeFace
{
    private readonly ReadOnlyMemory<byte> _data;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly int _numGlyphs;
    private readonly Dictionary<int, int> _glyphCache = new();
    private readonly CharacterMap _cmap;

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>The font file.</summary>
    public ReadOnlyMemory<byte> Data => _data;

    public TrueTypeFace(string name, byte[] data) : this(name, (ReadOnlyMemory<byte>)(data ?? throw new ArgumentNullException(nameof(data))))
    {
    }

    /// <summary>A face over bytes held anywhere: a managed array, or a mapped file (<see cref="MappedFontFile"/>).</summary>
    public TrueTypeFace(string name, ReadOnlyMemory<byte> data)
    {
        Name = name;
        _data = data;
        var tables = ReadTableDirectory(data.Span, name);

        int head = Require(tables, "head", 54, name);
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm is < 16 or > 16384) throw new InvalidDataException($"Font {name}: units per em {UnitsPerEm} out of range.");

        int hhea = Require(tables, "hhea", 36, name);
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        if (Ascent - Descent <= 0) throw new InvalidDataException($"Font {name}: ascent {Ascent} and descent {Descent} leave no line height.");

        int maxp = Require(tables, "maxp", 6, name);
        _numGlyphs = U16(maxp + 4);

        _hmtx = Require(tables, "hmtx", 4, name);
        if (_numberOfHMetrics == 0 || _hmtx + (long)_numberOfHMetrics * 4 > data.Length)
            throw new InvalidDataException($"Font {name}: horizontal metrics are truncated.");

        int cmap = Require(tables, "cmap", 4, name);
        _cmap = CharacterMap.Read(data, cmap, name);
    }

    /// <summary>A face read from its file through a read-only mapping (no managed copy of the file).</summary>
    public static TrueTypeFace FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), MappedFontFile.Open(path).Memory);

    /// <summary>Glyph index of a codepoint, 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphCache.TryGetValue(codepoint, out int g)) return g;
        g = _cmap.Lookup(codepoint);
        if (g >= _numGlyphs) g = 0;
        _glyphCache[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance of a glyph in font units.</summary>
    public int AdvanceUnits(int glyph)
    {
        int i = Math.Min(glyph, _numberOfHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    /// <summary>The rasteriser's pixel height (ascent to descent) that makes an em <paramref name="size"/> pixels.</summary>
    public int PixelHeightFor(int size) => Math.Max(1, (int)MathF.Round(size * (float)(Ascent - Descent) / UnitsPerEm));

    /// <summary>Pixels per font unit at a size, exactly as the rasteriser scales.</summary>
    public float ScaleFor(int size) => PixelHeightFor(size) / (float)(Ascent - Descent);

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.Span.Slice(at, 2));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.Span.Slice(at, 2));

    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(ReadOnlySpan<byte> data, string name)
    {
        const int at = 0;
        if (data.Length < 12) throw new InvalidDataException($"Font {name}: file too short ({data.Length} bytes).");
        // The rasteriser reads the first face at offset 0 only, so a collection cannot be drawn.
        if (BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366) // 'ttcf'
            throw new InvalidDataException($"Font {name}: font collections (.ttc) are not supported; use a single-face .ttf or .otf.");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) // 1.0, 'OTTO', 'true'
            throw new InvalidDataException($"Font {name}: not a TrueType or OpenType font.");
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 4)..]);
        if (at + 12 + count * 16 > data.Length) throw new InvalidDataException($"Font {name}: table directory is truncated.");
        var tables = new Dictionary<string, (int, int)>(count);
        for (int i = 0; i < count; i++)
        {
            int rec = at + 12 + i * 16;
            string t = System.Text.Encoding.ASCII.GetString(data.Slice(rec, 4));
            long off = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
            long len = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 12)..]);
            if (off + len > data.Length) continue;
            tables[t] = ((int)off, (int)len);
        }
        return tables;
    }

    private static int Require(Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength, string name)
    {
        if (!tables.TryGetValue(tag, out var t) || t.Length < minLength)
            throw new InvalidDataException($"Font {name}: the '{tag}' table is missing or truncated.");
        return t.Offset;
    }
}
