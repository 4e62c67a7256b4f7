/*
 * Checks what images and text put into the frame's draw list. A test adds one graphic to a
 * UIFixture, sets its properties, steps the host and reads LastDrawList: triangles for images,
 * text runs for Text, and colours after group alpha and tint. The tests step again after each
 * change before they read the list, since it describes the last frame. The expected numbers follow
 * from the graphic's size and the font metrics noted below.
 */
using System.Numerics;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Tests.UI;

public class GraphicMeshTests
{
    /// <summary>
    /// Sums the areas of all triangles in the list, so the image under test must be the only thing
    /// drawn as triangles. Overlapping triangles would count twice, and an empty list gives 0.
    /// </summary>
    private static float Area(DrawList list)
    {
        var v = list.Vertices;
        var idx = list.Indices;
        float area = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]].position; var b = v[idx[i + 1]].position; var c = v[idx[i + 2]].position;
            // Half the cross product of two edges; Abs makes the winding irrelevant. For (0,0),
            // (100,0), (100,100) it is 10000 / 2 = 5000, half of a 100x100 quad.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    /// <summary>
    /// The image is 100x100, so the expected area is the amount times 10000. A radial fill of 0.125
    /// is a 45 degree wedge from the centre: 50 * 50 / 2 = 1250.
    /// </summary>
    [Theory]
    [InlineData(Image.FillPattern.Horizontal, 0.25f, 2500f)]
    [InlineData(Image.FillPattern.Vertical, 0.5f, 5000f)]
    [InlineData(Image.FillPattern.Radial360, 0.125f, 1250f)]
    [InlineData(Image.FillPattern.Radial360, 0.5f, 5000f)]
    [InlineData(Image.FillPattern.Radial360, 0.75f, 7500f)]
    [InlineData(Image.FillPattern.Radial90, 0.5f, 5000f)]
    [InlineData(Image.FillPattern.Radial180, 0.5f, 5000f)]
    [InlineData(Image.FillPattern.Radial360, 0f, 0f)]
    public void Filled_images_cover_the_filled_fraction(Image.FillPattern method, float amount, float expectedArea)
    {
        using var ui = new UIFixture();
        var img = ui.Add<Image>("bar", new Vector2(300, 300), new Vector2(100, 100));
        img.type = Image.Type.Filled;
        img.fillPattern = method;
        img.fillAmount = amount;
        ui.Host.Step();
        Assert.Equal(expectedArea, Area(ui.Host.LastDrawList), 0);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_native_size_follows_the_sprite()
    {
        using var ui = new UIFixture();
        var tex = new Texture2D(40, 40);
        var sprite = new Sprite(tex, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var img = ui.Add<Image>("panel", new Vector2(300, 300), new Vector2(200, 100));
        img.sprite = sprite;
        img.type = Image.Type.Sliced;
        ui.Host.Step();
        var v = ui.Host.LastDrawList.Vertices;
        // Three columns by three rows, with four vertices of their own for each quad.
        Assert.Equal(36, v.Length); // nine quads
        // The bottom-left corner quad stays 10x10 and samples the texture's corner.
        Assert.Equal(new Vector2(200, 250), v[0].position);
        // The 200x100 image centred on (300, 300) starts at (200, 250), and a border of 10 puts
        // the opposite corner of the first quad here. Its uv is 10 / 40 = 0.25.
        Assert.Equal(new Vector2(210, 260), v[2].position);
        Assert.Equal(new Vector2(0.25f, 0.25f), v[2].uv);
        Assert.Same(tex, ui.Host.LastDrawList.Commands[0].Texture);

        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 40), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_between_wide_characters_and_truncates_to_the_rectangle()
    {
        using var ui = new UIFixture();
        var t = ui.Add<Text>("t", new Vector2(300, 300), new Vector2(60, 100));
        t.fontSize = 10;
        string[] Lines() => ui.Host.LastDrawList.Texts.Select(r => r.Text).ToArray();
        // Approximate metrics: lowercase 5.2 units, space 2.8, CJK 10, line height 12.
        t.text = "aaaaa bbbbb ccccc";
        ui.Host.Step();
        // Two words take 10 * 5.2 + 2.8 = 54.8 of the 60 units, and a third would need 83.6. The
        // space at the break is dropped.
        Assert.Equal(["aaaaa bbbbb", "ccccc"], Lines());

        t.text = "一二三四五六七八九十一二三";
        ui.Host.Step();
        // Six characters of 10 units fill the 60 exactly, so a line that just fits must not wrap
        // early.
        Assert.Equal(["一二三四五六", "七八九十一二", "三"], Lines());

        // No line starts with closing punctuation: the character before it moves down too.
        t.text = "一二三四五六。";
        ui.Host.Step();
        Assert.Equal(["一二三四五", "六。"], Lines());

        // A word longer than the line breaks inside.
        t.text = "abcdefghijklmnop";
        ui.Host.Step();
        // Eleven letters take 57.2 units and a twelfth would make 62.4.
        Assert.Equal(["abcdefghijk", "lmnop"], Lines());

        // Two lines need 24 of the 30 units and a third would need 36, so lines three and four are
        // cut until the height may overflow.
        t.rectTransform.sizeDelta = new Vector2(60, 30);
        t.text = "1\n2\n3\n4";
        ui.Host.Step();
        Assert.Equal(["1", "2"], Lines());
        t.heightOverflow = HeightOverflow.Overflow;
        ui.Host.Step();
        Assert.Equal(4, Lines().Length);
        Assert.Equal(12 + 3 * 12, t.preferredHeight, 2);

        t.widthOverflow = WidthOverflow.Overflow;
        t.text = "aaaaa bbbbb ccccc";
        ui.Host.Step();
        Assert.Single(Lines());
        // With wrapping off the line may pass the 60 unit width: 78 for the letters and 5.6 for
        // the spaces make 83.6.
        Assert.Equal(15 * 5.2f + 2 * 2.8f, t.preferredWidth, 2);
    }

    [Fact]
    public void Rich_text_tags_take_no_width_and_stay_balanced_on_every_line()
    {
        using var ui = new UIFixture();
        // The coloured words take 54.8 units and " cc" another 13.2, which passes 62. Counting the
        // tags as text would break the line much earlier.
        var t = ui.Add<Text>("t", new Vector2(300, 300), new Vector2(62, 100));
        t.fontSize = 10;
        t.text = "<color=#ff0000>aaaaa bbbbb</color> cc";
        ui.Host.Step();
        Assert.Equal(["<color=#ff0000>aaaaa bbbbb</color>", "cc"], ui.Host.LastDrawList.Texts.Select(r => r.Text));
        // Each five-letter word takes 26 of the 30 units, so the break falls inside the coloured
        // span. The tag must be closed on the first line and opened again on the second.
        t.rectTransform.sizeDelta = new Vector2(30, 100);
        ui.Host.Step();
        Assert.Equal(["<color=#ff0000>aaaaa</color>", "<color=#ff0000>bbbbb</color>", "cc"], ui.Host.LastDrawList.Texts.Select(r => r.Text));
    }

    [Fact]
    public void Canvas_group_alpha_fades_and_colour_tint_multiplies_vertex_colours()
    {
        using var ui = new UIFixture();
        var img = ui.Add<Image>("i", new Vector2(300, 300), new Vector2(10, 10));
        img.color = new Color(1, 0.5f, 1, 1);
        ui.Root.gameObject.AddComponent<WidgetGroup>().alpha = 0.5f;
        ui.Host.Step();
        Assert.Equal(new Color32(255, 128, 255, 128), ui.Host.LastDrawList.Vertices[0].color);
        // The tint removes red but leaves green at 128, so it multiplies the image's own colour
        // and does not replace it. The group's alpha still applies.
        img.CrossFadeColor(new Color(0, 1, 1, 1), 0, true, true);
        ui.Host.Step();
        Assert.Equal(new Color32(0, 128, 255, 128), ui.Host.LastDrawList.Vertices[0].color);
    }
}
