/*
 * Tests the rich-text parser, which turns a string into a list of codepoints, each with its own
 * style. Tags it understands vanish from the output and change the style of what follows; anything
 * else stays as visible text. Base is the style outside all tags.
 */
using Quaysong.Engine;
using Quaysong.Engine.Desktop.Text;

namespace Quaysong.Client.Tests.Desktop;

public class RichTextTests
{
    /// <summary>
    /// The fifth style value is left at its default here; the parser sets it to true for characters
    /// coloured by a tag.
    /// </summary>
    private static readonly CharStyle Base = new(20, new Color32(1, 2, 3, 255), false, false);

    private static string Visible(List<StyledChar> chars) => string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint)));

    [Theory]
    [InlineData("<b>bold</b> plain", "bold plain")]
    [InlineData("<color=red>r</color><size=30>s</size><i>i</i>", "rsi")]
    [InlineData("<color=#00ff0080>x</color>", "x")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x</color>")]
    [InlineData("<size=-4>x", "<size=-4>x")]
    [InlineData("x</b>", "x</b>")]
    [InlineData("<b>never closed", "never closed")]
    public void Well_formed_tags_are_consumed_and_everything_else_is_text(string text, string visible)
    {
        Assert.Equal(visible, Visible(RichText.Parse(text, Base, rich: true)));
    }

    [Fact]
    public void Nested_tags_restore_the_outer_style_when_closed()
    {
        // The style goes from red to red and bold, then to size 50 for c. Each closing tag undoes
        // one step: d is back at 20 but still bold, e only red, f plain Base.
        var chars = RichText.Parse("<color=#ff0000>a<b>b<size=50>c</size>d</b>e</color>f", Base, rich: true);
        Assert.Equal("abcdef", Visible(chars));
        var red = new Color32(255, 0, 0, 255);
        Assert.Equal(new CharStyle(20, red, false, false, true), chars[0].Style);
        Assert.Equal(new CharStyle(50, red, true, false, true), chars[2].Style);
        Assert.Equal(new CharStyle(20, red, true, false, true), chars[3].Style);
        Assert.Equal(new CharStyle(20, red, false, false, true), chars[4].Style);
        Assert.Equal(Base, chars[5].Style);
    }

    [Fact]
    public void Sizes_are_capped_and_lone_surrogates_become_the_replacement_character()
    {
        var chars = RichText.Parse("<size=100000>a</size>\ud800", Base, rich: true);
        Assert.Equal(300, chars[0].Style.Size);
        Assert.Equal(0xFFFD, chars[1].Codepoint);
        // A valid surrogate pair becomes one character, not two.
        Assert.Equal(0x1F600, RichText.Parse("😀", Base, rich: false).Single().Codepoint);
    }
}
