namespace Quaysong.Engine.Desktop.Text;

/// <summary>Where a codepoint's glyph comes from: the first face of a chain that has it.</summary>
public readonly record struct GlyphSource(TrueTypeFace Face, int Glyph);

/// <summary>
/// The faces a font draws with, in order: its own face (if it has a file), then the shipped
/// faces. Each codepoint uses the first face that has a glyph for it.
/// </summary>
public sealed class FontChain
{
    private readonly TrueTypeFace[] _faces;
    private readonly Dictionary<int, GlyphSource> _resolved = new();

    public FontChain(IReadOnlyList<TrueTypeFace> faces)
    {
        if (faces.Count == 0) throw new ArgumentException("A font chain needs at least one face.", nameof(faces));
        _faces = faces.ToArray();
    }

    /// <summary>The face whose vertical metrics set the line height and baseline.</summary>
    public TrueTypeFace Primary => _faces[0];

    public IReadOnlyList<TrueTypeFace> Faces => _faces;

    /// <summary>The face and glyph for a codepoint; the primary face's missing glyph when no face has one.</summary>
    public GlyphSource Resolve(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out var s)) return s;
        s = new GlyphSource(_faces[0], 0);
        foreach (var face in _faces)
        {
            int g = face.GlyphIndex(codepoint);
            if (g != 0) { s = new GlyphSource(face, g); break; }
        }
        _resolved[codepoint] = s;
        return s;
    }

    public bool Covers(int codepoint) => Resolve(codepoint).Glyph != 0;

    public float Advance(int size, int codepoint)
    {
        if (TextCharacters.IsZeroWidth(codepoint)) return 0f;
        if (codepoint == '\t') return 4 * Advance(size, ' ');
        var s = Resolve(codepoint);
        return s.Face.AdvanceUnits(s.Glyph) * s.Face.ScaleFor(size);
    }

    public float LineHeight(int size)
    {
        var p = Primary;
        return (p.Ascent - p.Descent + p.LineGap) * p.ScaleFor(size);
    }

    /// <summary>Distance from a line's top to its baseline.</summary>
    public float Ascent(int size) => Primary.Ascent * Primary.ScaleFor(size);
}

internal static class TextCharacters
{
    public static bool IsZeroWidth(int cp) => cp is '\r' or 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or < 0x20 and not '\t';

    /// <summary>Scripts written without spaces: a line may break between any two of their characters.</summary>
    public static bool BreaksAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF      // CJK radicals, kana, ideographs, Hangul compatibility jamo
           or >= 0xAC00 and <= 0xD7AF      // Hangul syllables
           or >= 0xF900 and <= 0xFAFF      // compatibility ideographs
           or >= 0xFF00 and <= 0xFFEF      // full-width forms
           or >= 0x20000 and <= 0x3FFFF;   // supplementary ideographs

    /// <summary>Punctuation that must not start a line.</summary>
    public static bool NoBreakBefore(int cp) => cp switch
    {
        '，' or '。' or '、' or '．' or '・' or '：' or '；' or '！' or '？' or '）' or '」' or '』' or '】' or '〉' or '》'
            or 'ー' or '…' or '〜' or '～' or '’' or '”' or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' => true,
        _ => false,
    };

    /// <summary>Punctuation that must not end a line.</summary>
    public static bool NoBreakAfter(int cp) => cp is '（' or '「' or '『' or '【' or '〈' or '《' or '‘' or '“' or '(' or '[' or '{';
}
