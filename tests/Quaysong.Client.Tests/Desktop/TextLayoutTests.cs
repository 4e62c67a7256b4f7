/*
 * Tests text layout against the real shipped fonts: line breaking, spacing, alignment, rich text
 * and the cache in front of it. The helpers form a short path: Run builds a request, Layout lays
 * it out with a fresh TextLayout, and Lines reads the glyphs back as strings. Expected widths come
 * from Width, which sums the fonts' own advances, so the tests do not depend on fixed pixel
 * numbers. The cache tests call TextLayoutCache directly and count its entries.
 */
using Quaysong.Engine;
using Quaysong.Engine.Desktop.Text;
using Quaysong.Engine.Rendering;

namespace Quaysong.Client.Tests.Desktop;

public class TextLayoutTests
{
    private static readonly FontLibrary Fonts = ShippedFonts.Library;
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// The defaults wrap plain text of size 20 from the upper left in a box 400 high, so a test
    /// states only what it varies.
    /// </summary>
    private static TextRun Run(string text, float width, float height = 400, TextAlign align = TextAlign.UpperLeft, bool wrap = true, float spacing = 1f, bool rich = false, int size = 20) =>
        new(text, Fonts.DefaultFont, size, White, new Rect(0, 0, width, height), align, wrap, spacing, FontStyle.Normal, rich);

    private static LaidOutText Layout(in TextRun run) => new TextLayout(Fonts).Layout(run);

    /// <summary>
    /// Spaces leave no glyph, so "hello world" reads back as "helloworld", and an empty line does
    /// not appear at all. Use LineCount where empty lines matter.
    /// </summary>
    private static List<string> Lines(LaidOutText t)
    {
        // Glyphs of one line share a baseline.
        return t.Glyphs.GroupBy(g => g.Baseline).OrderBy(g => g.Key)
            .Select(g => string.Concat(g.Select(p => char.ConvertFromUtf32(p.Codepoint)))).ToList();
    }

    /// <summary>
    /// The sum of advances includes spaces, although they are not drawn.
    /// </summary>
    private static float Width(string s, int size = 20) => s.EnumerateRunes().Sum(r => Fonts.Advance(Fonts.DefaultFont, size, r.Value));

    [Fact]
    public void Wraps_at_spaces_and_keeps_every_line_inside_the_width()
    {
        // The extra pixel keeps rounding from pushing the last word to the next line. Tests below
        // add it for the same reason.
        float width = Width("hello world") + 1;
        var t = Layout(Run("hello world again and again", width));
        Assert.Equal(["helloworld", "againand", "again"], Lines(t));
        Assert.True(t.Width <= width);
    }

    [Fact]
    public void Spaces_are_not_drawn_and_do_not_start_a_line()
    {
        // Only "ab" fits. All three spaces vanish at the break, so c must start at exactly 0.
        var t = Layout(Run("ab   cd", Width("ab") + 1));
        Assert.Equal(["ab", "cd"], Lines(t));
        Assert.All(t.Glyphs.Where(g => g.Codepoint == 'c'), g => Assert.Equal(0f, g.X));
    }

    [Fact]
    public void Chinese_breaks_between_characters_but_not_before_closing_punctuation()
    {
        string text = "你好世界，再见";
        // Four characters fit and the comma would be the fifth. It may not open the second line,
        // so the break has to come earlier; the joined lines prove that no character was lost.
        float width = Width("你好世界") + 1; // "，" does not fit after 世界
        var lines = Lines(Layout(Run(text, width)));
        Assert.Equal(2, lines.Count);
        Assert.False(lines[1].StartsWith('，'));
        Assert.Equal("你好世界，再见", string.Concat(lines));
    }

    [Fact]
    public void A_word_wider_than_the_line_is_broken_where_it_must()
    {
        // There is no space to break at, so the word is cut after the fourth letter instead of
        // overflowing.
        var t = Layout(Run("abcdefghij", Width("abcd") + 1));
        var lines = Lines(t);
        Assert.Equal("abcd", lines[0]);
        Assert.Equal("abcdefghij", string.Concat(lines));
        Assert.True(t.Width <= Width("abcd") + 1);
    }

    [Fact]
    public void Without_wrapping_only_newlines_break_and_empty_lines_keep_their_height()
    {
        var one = Layout(Run("a", 10, wrap: false));
        var t = Layout(Run("a very long line that overflows\n\nb", 10, wrap: false));
        // The blank line counts towards LineCount and the height, three times that of a single
        // line, but Lines shows only the two lines with glyphs.
        Assert.Equal(3, t.LineCount);
        Assert.Equal(3 * one.Height, t.Height, 3);
        Assert.Equal(["averylonglinethatoverflows", "b"], Lines(t));
    }

    [Fact]
    public void Line_spacing_scales_the_distance_between_baselines()
    {
        var single = Layout(Run("a\nb", 200, spacing: 1f));
        var doubled = Layout(Run("a\nb", 200, spacing: 2f));
        // Each line holds one glyph, so the first two glyphs give the distance between the
        // baselines.
        float Gap(LaidOutText t) => t.Glyphs[1].Baseline - t.Glyphs[0].Baseline;
        Assert.Equal(Fonts.LineHeight(Fonts.DefaultFont, 20), Gap(single), 3);
        Assert.Equal(2 * Gap(single), Gap(doubled), 3);
    }

    /// <summary>
    /// The two fractions say how much of the free space lies before the text, across and down.
    /// Centred in a width of 300, the text starts at half of 300 minus its own width.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f, 0f)]
    [InlineData(TextAlign.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlign.LowerRight, 1f, 1f)]
    [InlineData(TextAlign.UpperCenter, 0.5f, 0f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAlign align, float fx, float fy)
    {
        const float w = 300, h = 200;
        var t = Layout(Run("Hello", w, h, align));
        float textWidth = Width("Hello");
        Assert.Equal(fx * (w - textWidth), t.Glyphs[0].X, 2);
        Assert.Equal(fy * (h - t.Height), t.Top, 2);
    }

    [Fact]
    public void Glyph_positions_follow_the_advances_layout_reports()
    {
        var t = Layout(Run("Wave 波浪", 1000));
        var w = t.Glyphs.Single(g => g.Codepoint == '波');
        // The space adds its advance to the position of the next glyph even though it has none of
        // its own.
        Assert.Equal(Width("Wave "), w.X, 3);
    }

    [Fact]
    public void Rich_text_styles_characters_and_grows_the_line_for_a_bigger_size()
    {
        var plain = Layout(Run("ab", 500, rich: true));
        var t = Layout(Run("a<color=#ff0000>b</color><size=40>c</size>", 500, rich: true));
        Assert.Equal(["abc"], Lines(t));
        Assert.Equal(new Color32(255, 0, 0, 255), t.Glyphs[1].Style.Color);
        Assert.True(t.Glyphs[1].Style.OwnColor);
        Assert.False(t.Glyphs[0].Style.OwnColor);
        Assert.Equal(40, t.Glyphs[2].Style.Size);
        // The tallest character sets the line height. Size 40 is twice the base of 20, and 1.8
        // leaves some room for rounding.
        Assert.True(t.Height > plain.Height * 1.8f);
    }

    [Fact]
    public void Without_rich_text_tags_are_drawn_as_they_stand()
    {
        Assert.Equal(["<b>x</b>"], Lines(Layout(Run("<b>x</b>", 500))));
    }
}

public class TextLayoutCacheTests
{
    [Fact]
    public void A_text_that_moves_or_fades_is_not_laid_out_again_but_a_new_width_is()
    {
        var fonts = ShippedFonts.Library;
        var cache = new TextLayoutCache(new TextLayout(fonts));
        // Only position, width and opacity vary, so the tests can tell which of them belong to the
        // cache key.
        TextRun Run(float x, float y, float w, byte alpha) =>
            new("Scrolling 列表", fonts.DefaultFont, 20, new Color32(255, 255, 255, alpha), new Rect(x, y, w, 30), TextAlign.MiddleLeft, true, 1f, FontStyle.Normal, false);

        var first = cache.Get(Run(0, 0, 200, 255));
        // The very same object must come back: a new position and a lower alpha do not affect the
        // layout. The narrower width below can change the line breaks, so it adds a second entry.
        Assert.Same(first, cache.Get(Run(10, -340, 200, 80)));
        Assert.NotSame(first, cache.Get(Run(0, 0, 60, 255)));
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void Texts_not_drawn_for_a_while_are_dropped()
    {
        var fonts = ShippedFonts.Library;
        var cache = new TextLayoutCache(new TextLayout(fonts));
        cache.Get(new TextRun("gone soon", fonts.DefaultFont, 20, default, new Rect(0, 0, 100, 30), TextAlign.UpperLeft, false, 1f, FontStyle.Normal, false));
        // The entry ages by frames ended without a Get for it, and 200 of them are enough to have
        // it dropped.
        for (int i = 0; i < 200; i++) cache.EndFrame();
        Assert.Equal(0, cache.Count);
    }
}
