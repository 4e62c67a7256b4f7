using System.Text;

/// <summary>
/// Reads the inline markup of a text: "[#tag]" shows the atlas picture of that tag on the line,
/// "[link=payload]words[/link]" makes clickable words. The output is what the text lays out: each
/// picture becomes one invisible full-width placeholder character, each link coloured words.
/// "[[" writes a plain "[".
/// </summary>
public static class InlineMarkup
{
    public const string Placeholder = "<color=#00000000>口</color>";
    private const int PlaceholderOffset = 17; // the index of 口 inside the placeholder

    public readonly record struct SpriteRef(string Tag, int Index);
    public readonly record struct LinkRef(string Payload, int Start, int End);

    public sealed class Result
    {
        public string Text = "";
        public readonly List<SpriteRef> Sprites = new();
        public readonly List<LinkRef> Links = new();
    }

    /// <param name="hasTag">Whether a tag names a picture; unknown tags stay as written.</param>
    public static void Parse(string source, Func<string, bool> hasTag, string linkColor, Result into)
    {
        into.Sprites.Clear();
        into.Links.Clear();
        var sb = new StringBuilder(source.Length + 32);
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '[' && i + 1 < source.Length && source[i + 1] == '[') { sb.Append('['); i += 2; continue; }
            if (c == '[' && i + 1 < source.Length && source[i + 1] == '#')
            {
                int close = source.IndexOf(']', i + 2);
                if (close > i + 2)
                {
                    var tag = source.Substring(i + 2, close - i - 2);
                    if (hasTag(tag))
                    {
                        into.Sprites.Add(new SpriteRef(tag, sb.Length + PlaceholderOffset));
                        sb.Append(Placeholder);
                        i = close + 1;
                        continue;
                    }
                }
            }
            if (c == '[' && string.CompareOrdinal(source, i, "[link=", 0, 6) == 0)
            {
                int headEnd = source.IndexOf(']', i + 6);
                int end = headEnd < 0 ? -1 : source.IndexOf("[/link]", headEnd + 1, StringComparison.Ordinal);
                if (headEnd > 0 && end > headEnd)
                {
                    var payload = source.Substring(i + 6, headEnd - i - 6);
                    var words = source.Substring(headEnd + 1, end - headEnd - 1);
                    sb.Append("<color=").Append(linkColor).Append('>');
                    int start = sb.Length;
                    sb.Append(words);
                    into.Links.Add(new LinkRef(payload, start, sb.Length));
                    sb.Append("</color>");
                    i = end + 7;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        into.Text = sb.ToString();
    }
}
