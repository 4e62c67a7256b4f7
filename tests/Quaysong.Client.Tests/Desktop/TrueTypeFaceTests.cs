/*
 * Checks how font files become faces and how faces are chained for drawing. One half builds a face
 * straight from bytes, good or broken, and reads its metrics or its error. The other half goes
 * through the shared library, which turns a font into a chain of faces and falls back when a file
 * is unusable or lacks a character.
 */
using Quaysong.Engine;
using Quaysong.Engine.Desktop.Text;

namespace Quaysong.Client.Tests.Desktop;

public class TrueTypeFaceTests
{
    private static byte[] ShippedFile(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", name));

    [Fact]
    public void Reads_the_metrics_that_layout_needs()
    {
        var face = new TrueTypeFace("DejaVuSans", ShippedFile("DejaVuSans.ttf"));
        Assert.Equal(2048, face.UnitsPerEm);
        // Descent is negative, so ascent minus descent adds the two and gives the full height used
        // in the last check.
        Assert.True(face.Ascent > 0 && face.Descent < 0);
        int m = face.GlyphIndex('m'), i = face.GlyphIndex('i');
        Assert.True(m > 0 && i > 0);
        Assert.True(face.AdvanceUnits(m) > face.AdvanceUnits(i));
        // An em of 32 px: the rasteriser's pixel height covers ascent to descent.
        Assert.Equal((int)MathF.Round(32f * (face.Ascent - face.Descent) / face.UnitsPerEm), face.PixelHeightFor(32));
    }

    /// <summary>
    /// The first value of a row doubles as the face name, which the test then looks for in the
    /// error message.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // The truncated row keeps the genuine first 400 bytes, so looking at the start of the file
        // is not enough to reject it.
        var real = ShippedFile("DejaVuSans.ttf");
        var collection = new byte[64];
        "ttcf"u8.CopyTo(collection);
        collection[9] = 1;
        return new()
        {
            { "empty", [] },
            { "text", "this is not a font at all"u8.ToArray() },
            { "truncated", real[..400] },
            { "collection", collection },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_a_clear_error(string what, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => new TrueTypeFace(what, data));
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void A_font_whose_file_cannot_be_read_draws_with_the_default_chain()
    {
        using var host = Engine.Runtime.EngineHost.CreateHeadless();
        var library = ShippedFonts.Library;
        var broken = new Font("Broken", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);
        // A font with unreadable bytes and one with no bytes both get the very same chain object
        // as the default, with no exception reaching the caller.
        Assert.Same(library.DefaultChain, library.ChainFor(broken));
        Assert.Same(library.DefaultChain, library.ChainFor(new Font("NoFile")));
        Assert.Equal(library.Advance(Font.Default, 20, 'W'), library.Advance(broken, 20, 'W'));
    }

    [Fact]
    public void A_font_with_its_own_file_puts_its_face_first_and_falls_back_for_the_rest()
    {
        var library = ShippedFonts.Library;
        var korean = new Font("Korean", ShippedFile("NanumSquareR.ttf"));
        var chain = library.ChainFor(korean);
        Assert.Equal("Korean", chain.Primary.Name);
        Assert.Equal("Korean", chain.Resolve('A').Face.Name);
        Assert.Equal("DroidSansFallbackFull", chain.Resolve('汉').Face.Name);
    }
}
