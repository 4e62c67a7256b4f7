/*
 * Tests the texture pages that hold drawn glyphs, and the reading of font files through a memory
 * mapping. GlyphPages runs on fake textures that only record calls, so no graphics device is
 * needed. Place and Touch mark a page as drawn in the current frame and NextFrame closes that
 * frame, so the order of these calls decides which page may be evicted. The font tests compare a
 * mapped face with the same file read into an array.
 */
using Quaysong.Engine.Desktop.Text;

namespace Quaysong.Client.Tests.Desktop;

/// <summary>The glyph pages' cap: the least recently drawn page is emptied and reused, never one drawn this frame.</summary>
public sealed class GlyphPagesTests
{
    /// <summary>
    /// Handles count up from 1, so each created page has its own. Live is creations minus
    /// deletions, and Cleared keeps the order in which pages were emptied.
    /// </summary>
    private sealed class FakeTextures : IGlyphTextures
    {
        private uint _next = 1;
        public readonly List<uint> Cleared = new();
        public int Live;
        public uint Create(int size) { Live++; return _next++; }
        public void Upload(uint texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) { }
        public void Clear(uint texture, int size) => Cleared.Add(texture);
        public void Delete(uint texture) => Live--;
    }

    // A 64-pixel page holds one 40x40 glyph, so each placement fills a page.
    private static PageSlot PlaceBig(GlyphPages pages) => pages.Place(40, 40, new byte[40 * 40 * 4]);

    [Fact]
    public void Past_the_cap_the_page_drawn_longest_ago_is_emptied_and_its_holders_told()
    {
        var textures = new FakeTextures();
        using var pages = new GlyphPages(pageSize: 64, maxPages: 3, textures);
        var evicted = new List<uint>();
        pages.PageEvicted += evicted.Add;
        // One page per frame gives the three pages different ages, a being the oldest.
        var a = PlaceBig(pages); pages.NextFrame();
        var b = PlaceBig(pages); pages.NextFrame();
        var c = PlaceBig(pages); pages.NextFrame();
        Assert.Equal((3, 3), (pages.PageCount, textures.Live));

        pages.Touch(a.Texture);   // a is drawn again: b is now the oldest
        pages.NextFrame();
        var d = PlaceBig(pages);
        // The same handle comes back: the page is cleared and reused, not deleted and created
        // again, so three textures stay live.
        Assert.Equal(b.Texture, d.Texture);
        Assert.Equal(new[] { b.Texture }, evicted);
        Assert.Equal(new[] { b.Texture }, textures.Cleared);
        Assert.Equal((3, 1), (pages.PageCount, pages.Evictions));
        Assert.Equal((1, 1), (d.X, d.Y)); // the emptied page starts afresh
        _ = c;
    }

    [Fact]
    public void Pages_drawn_this_frame_are_kept_even_past_the_cap()
    {
        var textures = new FakeTextures();
        using var pages = new GlyphPages(pageSize: 64, maxPages: 2, textures);
        var evicted = new List<uint>();
        pages.PageEvicted += evicted.Add;
        // No NextFrame comes between these placements, so all of them belong to one frame and the
        // cap of 2 has to give way. Evicting here would spoil glyphs already queued for drawing.
        var a = PlaceBig(pages);
        var b = PlaceBig(pages);
        pages.Touch(a.Texture);
        var c = PlaceBig(pages);   // a and b are both in this frame's batch
        Assert.Empty(evicted);
        Assert.Equal(3, pages.PageCount);
        Assert.NotEqual(a.Texture, c.Texture);
        Assert.NotEqual(b.Texture, c.Texture);

        pages.NextFrame();
        // Keeps c out of the choice, leaving a and b as candidates. Both were last drawn in the
        // same frame, so the test accepts either.
        pages.Touch(c.Texture);
        var d = PlaceBig(pages);   // next frame: the oldest of a and b goes
        Assert.Single(evicted);
        Assert.Contains(d.Texture, new[] { a.Texture, b.Texture });
    }

    [Fact]
    public void Small_glyphs_share_a_page_until_it_is_full()
    {
        using var pages = new GlyphPages(pageSize: 64, maxPages: 2, new FakeTextures());
        var first = pages.Place(10, 10, new byte[400]);
        var second = pages.Place(10, 10, new byte[400]);
        Assert.Equal(first.Texture, second.Texture);
        // The second glyph sits in the same row at X 12: a start at 1, a width of 10 and a gap of
        // 1.
        Assert.Equal((first.Y, 12), (second.Y, second.X));
        Assert.Equal(1, pages.PageCount);
    }
}

public sealed class MappedFontFileTests
{
    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DroidSansFallbackFull.ttf")]
    public void A_face_read_through_the_mapping_answers_as_one_read_into_an_array(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Fonts", file);
        var mapped = TrueTypeFace.FromFile(path);
        var copied = new TrueTypeFace("copy", File.ReadAllBytes(path));
        Assert.Equal((copied.UnitsPerEm, copied.Ascent, copied.Descent, copied.LineGap), (mapped.UnitsPerEm, mapped.Ascent, mapped.Descent, mapped.LineGap));
        // Latin, Chinese, Korean and Vietnamese samples. A face may lack some of them; the two
        // copies must then agree on the missing glyph too.
        foreach (int cp in new[] { 'A', 'g', 0x6E2F, 0xAC00, 0x1EA1 })
            Assert.Equal((copied.GlyphIndex(cp), copied.AdvanceUnits(copied.GlyphIndex(cp))), (mapped.GlyphIndex(cp), mapped.AdvanceUnits(mapped.GlyphIndex(cp))));
        Assert.True(mapped.Data.Span.SequenceEqual(File.ReadAllBytes(path)));
    }

    [Fact]
    public void An_empty_font_file_is_refused()
    {
        // GetTempFileName creates the file with zero length, which is exactly the case under test.
        string path = Path.GetTempFileName();
        try { Assert.Throws<InvalidDataException>(() => TrueTypeFace.FromFile(path)); }
        finally { File.Delete(path); }
    }
}
