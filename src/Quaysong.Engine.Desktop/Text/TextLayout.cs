using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.Desktop.Text;

/// <summary>A glyph placed in a text rectangle: x and the baseline measured from its top-left corner, y downward.</summary>
public readonly record struct PlacedGlyph(int Codepoint, GlyphSource Source, CharStyle Style, float X, float Baseline);

/// <summary>The lines of a text, laid out in its rectangle.</summary>
public sealed class LaidOutText
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    public int LineCount { get; internal set; }
    /// <summary>The widest line, trailing spaces excluded.</summary>
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>Top of the first line, measured from the rectangle's top.</summary>
    public float Top { get; internal set; }
}

/// <summary>
/// Breaks a text into lines and places its glyphs: explicit newlines; with wrapping, greedy
/// breaks at spaces and between characters of scripts written without spaces (with the usual
/// rules for punctuation), a word wider than the line broken where it must; horizontal and
/// vertical alignment; line spacing as a factor of the line height.
/// </summary>
public sealed class TextLayout
{
    private readonly FontLibrary _fonts;
    private readonly List<StyledChar> _chars = new();
    private readonly List<float> _advances = new();

    public TextLayout(FontLibrary fonts) => _fonts = fonts;

    public LaidOutText Layout(in TextRun run, LaidOutText? into = null)
    {
        var result = into ?? new LaidOutText();
        result.Glyphs.Clear();
        var chain = _fonts.ChainFor(run.Font);
        int baseSize = Math.Clamp(run.Size, 1, 300);
        bool bold = run.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = run.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        string text = run.Text ?? "";
        if (!text.IsNormalized()) text = text.Normalize();
        RichText.Parse(text, new CharStyle(baseSize, run.Color, bold, italic), run.RichText, _chars);

        _advances.Clear();
        foreach (var c in _chars) _advances.Add(chain.Advance(c.Style.Size, c.Codepoint));

        float maxWidth = run.Wrap && run.Rect.width > 0 ? run.Rect.width : float.PositiveInfinity;
        var lines = BreakLines(maxWidth);

        float spacing = run.LineSpacing > 0 ? run.LineSpacing : 1f;
        float y = 0, widest = 0;
        var lineTops = new float[lines.Count];
        var lineAscents = new float[lines.Count];
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end, width) = lines[l];
            float lh = 0, asc = 0;
            for (int k = start; k < end; k++)
            {
                int s = _chars[k].Style.Size;
                lh = Math.Max(lh, chain.LineHeight(s));
                asc = Math.Max(asc, chain.Ascent(s));
            }
            if (end == start) { lh = chain.LineHeight(baseSize); asc = chain.Ascent(baseSize); }
            lineTops[l] = y;
            lineAscents[l] = asc;
            y += l == lines.Count - 1 ? lh : lh * spacing;
            widest = Math.Max(widest, width);
        }
        float height = y;

        float rectW = run.Rect.width, rectH = run.Rect.height;
        float top = VerticalOf(run.Alignment) switch
        {
            0 => 0,
            1 => (rectH - height) / 2,
            _ => rectH - height,
        };
        int h = HorizontalOf(run.Alignment);
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end, width) = lines[l];
            float x = h switch { 0 => 0, 1 => (rectW - width) / 2, _ => rectW - width };
            float baseline = top + lineTops[l] + lineAscents[l];
            for (int k = start; k < end; k++)
            {
                var c = _chars[k];
                if (!TextCharacters.IsZeroWidth(c.Codepoint) && c.Codepoint is not (' ' or '\t' or 0xA0 or 0x3000))
                    result.Glyphs.Add(new PlacedGlyph(c.Codepoint, chain.Resolve(c.Codepoint), c.Style, x, baseline));
                x += _advances[k];
            }
        }
        result.LineCount = lines.Count;
        result.Width = widest;
        result.Height = height;
        result.Top = top;
        return result;
    }

    /// <summary>Lines as [start, end) ranges of characters with their widths; breaks and the spaces at them are dropped.</summary>
    private List<(int Start, int End, float Width)> BreakLines(float maxWidth)
    {
        var lines = new List<(int, int, float)>();
        int n = _chars.Count;
        int lineStart = 0;
        while (lineStart <= n)
        {
            int paraEnd = lineStart;
            while (paraEnd < n && _chars[paraEnd].Codepoint != '\n') paraEnd++;
            BreakParagraph(lineStart, paraEnd, maxWidth, lines);
            lineStart = paraEnd + 1;
            if (paraEnd == n) break;
        }
        return lines;
    }

    private void BreakParagraph(int start, int end, float maxWidth, List<(int, int, float)> lines)
    {
        int lineStart = start;
        while (true)
        {
            float width = 0;
            int lastBreak = -1;
            int i = lineStart;
            bool broke = false;
            for (; i < end; i++)
            {
                int cp = _chars[i].Codepoint;
                if (i > lineStart && CanBreakBefore(i)) lastBreak = i;
                float w = width + _advances[i];
                if (w > maxWidth + 0.01f && i > lineStart && !IsSpace(cp))
                {
                    int breakAt = lastBreak > lineStart ? lastBreak : i;
                    int lineEnd = breakAt;
                    lines.Add((lineStart, lineEnd, MeasureTrimmed(lineStart, lineEnd)));
                    lineStart = breakAt;
                    while (lineStart < end && IsSpace(_chars[lineStart].Codepoint)) lineStart++;
                    broke = true;
                    break;
                }
                width = w;
            }
            if (broke) { if (lineStart >= end) return; continue; }
            lines.Add((lineStart, end, MeasureTrimmed(lineStart, end)));
            return;
        }
    }

    /// <summary>True when a line may start at character <paramref name="i"/>.</summary>
    private bool CanBreakBefore(int i)
    {
        int prev = _chars[i - 1].Codepoint, cur = _chars[i].Codepoint;
        if (IsSpace(cur)) return false;
        if (IsSpace(prev)) return true;
        if (TextCharacters.NoBreakBefore(cur) || TextCharacters.NoBreakAfter(prev)) return false;
        if (prev == '-' && !IsSpace(cur)) return true;
        return TextCharacters.BreaksAnywhere(prev) || TextCharacters.BreaksAnywhere(cur);
    }

    private float MeasureTrimmed(int start, int end)
    {
        while (end > start && IsSpace(_chars[end - 1].Codepoint)) end--;
        float w = 0;
        for (int k = start; k < end; k++) w += _advances[k];
        return w;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>0 upper, 1 middle, 2 lower.</summary>
    private static int VerticalOf(TextAlign a) => (int)a / 3;

    /// <summary>0 left, 1 centre, 2 right.</summary>
    private static int HorizontalOf(TextAlign a) => (int)a % 3;
}
