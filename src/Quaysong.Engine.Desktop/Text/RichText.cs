/*
 * Turns marked-up text into a flat list with one styled entry per code point, which TextLayout
 * then measures and breaks by index. Parse makes a single pass and hands each '<' to TryTag, which
 * recognises a tag and works out the style it would give, without changing any state. Parse alone
 * moves the position and keeps the stack of open tags. TryColor reads colour values for TryTag and
 * can also be called by itself.
 */
using System.Globalization;

namespace Quaysong.Engine.Desktop.Text;

/// <summary>How one character is drawn; <paramref name="OwnColor"/> when a colour tag set its colour (else the text's colour applies).</summary>
public readonly record struct CharStyle(int Size, Color32 Color, bool Bold, bool Italic, bool OwnColor = false);

public readonly record struct StyledChar(int Codepoint, CharStyle Style);

/// <summary>
/// Splits a text into styled characters. With rich text on, the tags b, i, size=N and
/// color=#RRGGBB[AA] or a colour name apply until their closing tag; anything that is not a
/// well-formed tag stays as literal text.
/// </summary>
public static class RichText
{
    private const int MaxSize = 300;

    /// <summary>
    /// A list passed as into is cleared, filled and returned, so its earlier contents are lost;
    /// TextLayout reuses one list this way.
    /// </summary>
    public static List<StyledChar> Parse(string text, CharStyle baseStyle, bool rich, List<StyledChar>? into = null)
    {
        var result = into ?? new List<StyledChar>(text.Length);
        result.Clear();
        var stack = new List<(string Tag, CharStyle Style)>();
        var style = baseStyle;
        int i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<' && TryTag(text, i, style, out int end, out string tag, out bool closing, out CharStyle next))
            {
                // The stack keeps the style from before the tag, so closing it is a plain restore.
                if (!closing) { stack.Add((tag, style)); style = next; i = end; continue; }
                // The innermost opening tag of that name is closed along with everything opened
                // after it: in "<b><i>x</b>y" the y is neither bold nor italic, and a later "</i>"
                // is literal text. With no match, control falls through and the '<' is added as a
                // character.
                int at = stack.FindLastIndex(s => s.Tag == tag);
                if (at >= 0)
                {
                    style = stack[at].Style;
                    stack.RemoveRange(at, stack.Count - at);
                    i = end;
                    continue;
                }
            }
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else
            {
                // An unpaired surrogate is not a valid code point, so it becomes the replacement
                // character.
                cp = char.IsSurrogate(text[i]) ? 0xFFFD : text[i];
                i++;
            }
            result.Add(new StyledChar(cp, style));
        }
        return result;
    }

    private static bool TryTag(string text, int start, CharStyle current, out int end, out string tag, out bool closing, out CharStyle next)
    {
        end = 0; tag = ""; closing = false; next = current;
        int close = text.IndexOf('>', start + 1);
        // The '>' must be within 64 characters of the '<', so a stray '<' does not pair with a
        // distant one.
        if (close < 0 || close - start > 64) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            tag = body[1..].ToString().ToLowerInvariant();
            return tag is "b" or "i" or "size" or "color";
        }
        int eq = body.IndexOf('=');
        tag = (eq < 0 ? body : body[..eq]).ToString().ToLowerInvariant();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim().Trim('"');
        switch (tag)
        {
            case "b" when eq < 0: next = current with { Bold = true }; return true;
            case "i" when eq < 0: next = current with { Italic = true }; return true;
            case "size" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) && size > 0:
                // Larger sizes are capped, so size=500 gives 300; zero, negative or unparsable
                // sizes leave the tag as text.
                next = current with { Size = Math.Min(size, MaxSize) };
                return true;
            case "color" when TryColor(value, out var c):
                // OwnColor must be set with the colour, because TextLayoutCache lays texts out
                // with a default base colour.
                next = current with { Color = c, OwnColor = true };
                return true;
            default: return false;
        }
    }

    public static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits get full opacity: #FF8000 becomes 0xFF8000FF, read below as 255, 128, 0,
            // 255.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        (byte r, byte g, byte b)? named = value.ToString().ToLowerInvariant() switch
        {
            "white" => (255, 255, 255), "black" => (0, 0, 0), "red" => (255, 0, 0), "green" => (0, 128, 0),
            "lime" => (0, 255, 0), "blue" => (0, 0, 255), "yellow" => (255, 255, 0), "cyan" or "aqua" => (0, 255, 255),
            "magenta" or "fuchsia" => (255, 0, 255), "grey" or "gray" => (128, 128, 128), "orange" => (255, 165, 0),
            "purple" => (128, 0, 128), "brown" => (165, 42, 42), "silver" => (192, 192, 192), "navy" => (0, 0, 128),
            "teal" => (0, 128, 128), "olive" => (128, 128, 0), "maroon" => (128, 0, 0),
            _ => null,
        };
        if (named is not { } n) return false;
        color = new Color32(n.r, n.g, n.b, 255);
        return true;
    }
}
