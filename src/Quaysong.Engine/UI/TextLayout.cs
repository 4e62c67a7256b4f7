/*
 * Turns a string into lines that can be drawn one at a time, and maps between characters and x
 * offsets on those lines. Build walks the text once, remembers the latest permitted break and
 * passes each finished range to AddLine, which measures it and stores its drawable string. The
 * inputs of the last Build are kept as a key, so repeating a call with the same inputs costs only
 * a comparison. CaretAt, CharacterSpan and IndexAt read the stored lines, so they must follow a
 * Build and be given the same text, font and metrics. Indexes are UTF-16 positions in the source
 * text, tags included.
 */
using System.Text;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.UI;

/// <summary>
/// Breaks a text into lines with the font metrics of the window backend: at spaces, around
/// wide (CJK) characters, inside a word only when the word alone is too long, and never before
/// closing punctuation. Rich-text tags take no width; each line gets the tags still open at its
/// start re-opened and closed at its end, so lines can be drawn one by one.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Start is inclusive and End exclusive. End can be smaller than the next line's Start, because
    /// a newline and the spaces skipped at a wrap belong to no line.
    /// </summary>
    internal struct Line
    {
        public int Start;
        public int End;
        public float Width;
        /// <summary>
        /// Trailing spaces are cut and, in rich text, tags are added, so a source index minus Start
        /// is not a position in this string.
        /// </summary>
        public string Text;
    }

    public readonly List<Line> Lines = new();
    public float LineHeight;
    public float Width;
    public int PixelSize;

    // Key of what was laid out
    private string? _text;
    private Font? _font;
    private float _maxWidth = -1;
    private bool _rich;
    private IFontMetrics? _metrics;

    /// <summary>
    /// Scratch for BalancedTags, emptied on each call: the opening tags not yet closed, innermost
    /// last.
    /// </summary>
    private readonly List<string> _openTags = new();
    private readonly StringBuilder _sb = new();

    /// <summary>
    /// Font and metrics are compared by reference, so a new metrics object forces a new layout even
    /// if its numbers are equal. Text reuses its spaced metrics while the spacing stays the same,
    /// which lets this match.
    /// </summary>
    public bool Matches(string text, Font font, int size, float maxWidth, bool rich, IFontMetrics metrics) =>
        ReferenceEquals(_font, font) && PixelSize == size && _maxWidth == maxWidth && _rich == rich
        && ReferenceEquals(_metrics, metrics) && (ReferenceEquals(_text, text) || string.Equals(_text, text, StringComparison.Ordinal));

    public void Invalidate() => _text = null;

    /// <summary>Lays out <paramref name="text"/>; <paramref name="maxWidth"/> is infinite when lines do not wrap.</summary>
    public void Build(string text, Font font, int size, float maxWidth, bool rich, IFontMetrics metrics)
    {
        if (Matches(text, font, size, maxWidth, rich, metrics)) return;
        _text = text;
        _font = font;
        PixelSize = size;
        _maxWidth = maxWidth;
        _rich = rich;
        _metrics = metrics;
        Lines.Clear();
        Width = 0;
        LineHeight = metrics.LineHeight(font, size);

        int lineStart = 0;
        float x = 0;
        int breakAt = -1;          // a line may end here (exclusive)
        int n = text.Length;
        int i = 0;
        int prevCp = -1;
        while (i < n)
        {
            // A tag adds no width and leaves prevCp alone, so the break rules compare the visible
            // characters on either side of it.
            if (rich && text[i] == '<' && TagLength(text, i) is > 0 and var tagLen)
            {
                i += tagLen;
                continue;
            }
            char ch = text[i];
            if (ch == '\n')
            {
                // An empty range still makes a line: "a\n\nb" gives three, the middle one with
                // width 0.
                AddLine(text, lineStart, i, metrics, font, size);
                i++;
                lineStart = i;
                x = 0;
                breakAt = -1;
                prevCp = -1;
                continue;
            }
            int cp = ch;
            int units = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                units = 2;
            }
            if (ch == '\r') { i++; continue; }

            // Recorded before the width test, so the character that overflows can itself begin the
            // next line.
            if (i > lineStart && CanBreakBefore(prevCp, cp)) breakAt = i;
            float adv = metrics.Advance(font, size, cp);
            // Spaces may run past the edge without wrapping, and the first character of a line is
            // accepted however wide it is, so the loop moves on. With advances of 10 and maxWidth
            // 50, "aaa bbb" reaches x = 50 after the first b; the second b overflows, the line
            // ends at breakAt = 4 and its trimmed width is 30.
            if (x + adv > maxWidth && i > lineStart && !IsSpace(cp))
            {
                // With no break recorded on this line, the word is cut just before the current
                // character.
                int end = breakAt > lineStart ? breakAt : i;
                AddLine(text, lineStart, end, metrics, font, size);
                lineStart = SkipSpaces(text, end);
                breakAt = -1;
                // The characters between the break and i have moved to the new line, so their
                // width is counted again before the current one is added.
                x = Measure(text, lineStart, i, metrics, font, size, rich);
                if (lineStart > i) { i = lineStart; prevCp = -1; continue; }
            }
            x += adv;
            prevCp = cp;
            i += units;
        }
        // Runs even when nothing is left, so an empty text has one line and a text ending in a
        // newline has an empty last line to hold the caret.
        AddLine(text, lineStart, n, metrics, font, size);
    }

    private void AddLine(string text, int start, int end, IFontMetrics m, Font font, int size)
    {
        int visibleEnd = end;
        while (visibleEnd > start && text[visibleEnd - 1] is ' ' or '\t' or '\r') visibleEnd--;
        float w = Measure(text, start, visibleEnd, m, font, size, _rich);
        if (w > Width) Width = w;
        // Trailing spaces take no room, so they are not drawn either (centred lines stay centred).
        Lines.Add(new Line { Start = start, End = end, Width = w, Text = _rich ? BalancedTags(text, start, visibleEnd) : text.Substring(start, visibleEnd - start) });
    }

    private static int SkipSpaces(string text, int i)
    {
        while (i < text.Length && text[i] == ' ') i++;
        return i;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    internal static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    private const string NoLineStart = "，。、！？；：）」』】》〉”’…·,.!?;:)]}%";
    private const string NoLineEnd = "（「『【《〈“‘([{";

    /// <summary>
    /// The punctuation rules come first and override the wide-character rule. In "中，" no break is
    /// allowed before the comma, so if the comma overflows, an earlier break such as the one before
    /// 中 takes both to the next line.
    /// </summary>
    private static bool CanBreakBefore(int prev, int cp)
    {
        if (prev < 0) return false;
        // The range test guards the cast: U+1002C cut to a char would become 0x2C, a comma.
        if (cp < 0x10000 && NoLineStart.Contains((char)cp)) return false;
        if (prev < 0x10000 && NoLineEnd.Contains((char)prev)) return false;
        if (IsSpace(prev) && !IsSpace(cp)) return true;
        return IsWide(cp) || IsWide(prev);
    }

    /// <summary>
    /// Sums the advances over [start, end), with tags, '\r' and '\n' counting as nothing. An empty
    /// range gives 0.
    /// </summary>
    internal static float Measure(string text, int start, int end, IFontMetrics m, Font font, int size, bool rich)
    {
        float w = 0;
        for (int i = start; i < end;)
        {
            if (rich && text[i] == '<' && TagLength(text, i) is > 0 and var tagLen) { i += tagLen; continue; }
            char ch = text[i];
            if (ch is '\r' or '\n') { i++; continue; }
            if (char.IsHighSurrogate(ch) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                w += m.Advance(font, size, char.ConvertToUtf32(ch, text[i + 1]));
                i += 2;
                continue;
            }
            w += m.Advance(font, size, ch);
            i++;
        }
        return w;
    }

    /// <summary>Length of a recognised rich-text tag at <paramref name="i"/>, or 0.</summary>
    internal static int TagLength(string text, int i)
    {
        int close = text.IndexOf('>', i + 1);
        // A '<' with no '>' within 64 characters is ordinary text, and so is a tag whose name does
        // not match exactly, such as "<B>".
        if (close < 0 || close - i > 64) return 0;
        var body = text.AsSpan(i + 1, close - i - 1);
        if (body.Length > 0 && body[0] == '/') body = body[1..];
        int eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        return name is "b" or "i" or "color" or "size" or "material" or "quad" ? close - i + 1 : 0;
    }

    /// <summary>
    /// For "&lt;b&gt;aa bb&lt;/b&gt;" wrapped after the space, the first line becomes
    /// "&lt;b&gt;aa&lt;/b&gt;" and the second "&lt;b&gt;bb&lt;/b&gt;".
    /// </summary>
    private string BalancedTags(string text, int start, int end)
    {
        // Tags open at the line start: replay from the beginning of the text.
        _openTags.Clear();
        for (int i = 0; i < start;)
        {
            if (text[i] == '<' && TagLength(text, i) is > 0 and var len) { Track(text.Substring(i, len)); i += len; }
            else i++;
        }
        _sb.Clear();
        foreach (var t in _openTags) _sb.Append(t);
        for (int i = start; i < end;)
        {
            if (text[i] == '<' && TagLength(text, i) is > 0 and var len)
            {
                var tag = text.Substring(i, len);
                Track(tag);
                _sb.Append(tag);
                i += len;
                continue;
            }
            if (text[i] != '\r') _sb.Append(text[i]);
            i++;
        }
        for (int k = _openTags.Count - 1; k >= 0; k--)
        {
            var open = _openTags[k];
            // Takes just the name for the closing tag: "<color=red>" has stop = 6, so five
            // characters from position 1 give "</color>".
            int stop = open.IndexOfAny(['=', '>']);
            _sb.Append("</").Append(open, 1, stop - 1).Append('>');
        }
        return _sb.ToString();
    }

    private void Track(string tag)
    {
        if (tag.StartsWith("</", StringComparison.Ordinal))
        {
            var name = tag[2..^1];
            // Searches from the innermost tag outwards and removes the first with this name, even
            // if others opened after it. The character after the name must be '>' or '=', so that
            // a name cannot match the beginning of a longer one.
            for (int k = _openTags.Count - 1; k >= 0; k--)
                if (_openTags[k].AsSpan(1).StartsWith(name) && _openTags[k].Length > name.Length + 1 && _openTags[k][name.Length + 1] is '>' or '=')
                {
                    _openTags.RemoveAt(k);
                    return;
                }
            return;
        }
        // A quad has no closing tag, so it must not be carried over to the next line.
        if (tag.StartsWith("<quad", StringComparison.Ordinal)) return;
        _openTags.Add(tag);
    }

    /// <summary>The x offset of the caret before character <paramref name="index"/> within its line, and that line.</summary>
    public (int Line, float X) CaretAt(string text, int index, Font font, IFontMetrics m)
    {
        if (Lines.Count == 0) return (0, 0);
        for (int li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            bool last = li == Lines.Count - 1;
            // The index lies in the gap of skipped spaces before this line, so the caret goes to
            // the line's start.
            if (index < line.Start) return (li, 0);
            // At a wrap with no gap, End equals the next Start and the caret goes to the next
            // line. At a newline the next Start is larger, so the caret stays at the end of this
            // line.
            if (index <= line.End && (index < line.End || last || Lines[li + 1].Start > index))
                return (li, Measure(text, line.Start, Math.Min(index, line.End), m, font, PixelSize, _rich));
        }
        var l = Lines[^1];
        return (Lines.Count - 1, l.Width);
    }

    /// <summary>The line holding character <paramref name="index"/> and the character's left and right offsets on it.</summary>
    public bool CharacterSpan(string text, int index, Font font, IFontMetrics m, out int lineIndex, out float left, out float right)
    {
        for (int li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            // Characters in no line, such as a newline, fall through to false. In rich text an
            // index inside a tag is found, but with left equal to right.
            if (index < line.Start || index >= line.End) continue;
            lineIndex = li;
            left = Measure(text, line.Start, index, m, font, PixelSize, _rich);
            right = Measure(text, line.Start, index + 1, m, font, PixelSize, _rich);
            return true;
        }
        lineIndex = -1;
        left = right = 0;
        return false;
    }

    /// <summary>The character index nearest to an x offset on a line.</summary>
    public int IndexAt(string text, int lineIndex, float x, Font font, IFontMetrics m)
    {
        if (Lines.Count == 0) return 0;
        var line = Lines[Math.Clamp(lineIndex, 0, Lines.Count - 1)];
        float pos = 0;
        for (int i = line.Start; i < line.End;)
        {
            if (_rich && text[i] == '<' && TagLength(text, i) is > 0 and var tagLen) { i += tagLen; continue; }
            int units = char.IsHighSurrogate(text[i]) && i + 1 < line.End ? 2 : 1;
            int cp = units == 2 ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            if (cp == '\n') return i;
            float adv = m.Advance(font, PixelSize, cp);
            // The middle of a character decides. With advances of 10, x = 14 gives the line's
            // second character and x = 16 its third.
            if (x < pos + adv / 2) return i;
            pos += adv;
            i += units;
        }
        int end = line.End;
        if (end > line.Start && end <= text.Length && end > 0 && text[end - 1] == '\n') end--;
        return end;
    }
}
