/*
 * Checks canvas scaling, anchoring and the draw list by laying out small UI trees and comparing
 * the result with hand-worked pixels. A UIFixture supplies host, canvas and root; a test sets up
 * its rectangles, calls Host.Step, and only then reads scale factor, screen bounds or
 * LastDrawList. Sizes are set in canvas units and asserted in screen pixels, with y growing
 * upwards from the bottom edge.
 */
using System.Numerics;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Tests.UI;

public class CanvasLayoutTests
{
    private static Rect ScreenRect(RectTransform rt) => RectGeometry.ScreenBounds(rt);

    /// <summary>
    /// The ratios of 1280x1440 to 1280x720 are 1 in width and 2 in height. Match 0 takes the first,
    /// 1 the second, and 0.5 the geometric mean, sqrt(1 * 2) = 1.414, not the average 1.5.
    /// </summary>
    [Theory]
    // screen, design, match -> scale
    [InlineData(1280, 720, 1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 1280, 720, 0.5f, 2f)]
    [InlineData(1280, 1440, 1280, 720, 0f, 1f)]
    [InlineData(1280, 1440, 1280, 720, 1f, 2f)]
    [InlineData(1280, 1440, 1280, 720, 0.5f, 1.4142135f)]
    public void Scaler_matches_width_or_height_on_a_log_scale(int sw, int sh, int dw, int dh, float match, float expected)
    {
        using var ui = new UIFixture(sw, sh);
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.scalingRule = CanvasScaler.ScalingRule.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(dw, dh);
        scaler.matchWidthOrHeight = match;
        ui.Host.Step();
        Assert.Equal(expected, ui.Canvas.scaleFactor, 4);
        // The root is measured in canvas units, so it shrinks as the scale grows: 2560 / 2 = 1280.
        // Its screen bounds still cover the whole window.
        Assert.Equal(sw / expected, ui.Root.rect.width, 2);
        Assert.Equal(sh / expected, ui.Root.rect.height, 2);
        var full = ScreenRect(ui.Root);
        Assert.Equal(0, full.x, 2);
        Assert.Equal(0, full.y, 2);
        Assert.Equal(sw, full.width, 2);
    }

    [Fact]
    public void Anchors_pivot_and_scale_place_children_in_screen_pixels()
    {
        using var ui = new UIFixture(1600, 900);
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.scalingRule = CanvasScaler.ScalingRule.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(800, 450);
        // top-right corner, pivot at its own top-right, 10 units in
        var corner = GameObject.CreateUI("corner", ui.Root).rectTransform!;
        // With both anchors on one point, sizeDelta is the size itself. At scale 2, the 10 unit
        // inset is 20 pixels and the 100 unit width 200, which puts the left edge at 1380.
        corner.anchorMin = corner.anchorMax = Vector2.One;
        corner.pivot = Vector2.One;
        corner.anchoredPosition = new Vector2(-10, -10);
        corner.sizeDelta = new Vector2(100, 50);
        // stretched with offsets
        var band = GameObject.CreateUI("band", ui.Root).rectTransform!;
        band.anchorMin = new Vector2(0, 0);
        band.anchorMax = new Vector2(1, 0);
        // The anchors span the parent's width, so horizontal offsets are insets from its edges: 20
        // units on both sides take 80 pixels off 1600. Vertically both anchors are at the bottom,
        // so 5 to 45 gives a height of 40 units.
        band.offsetMin = new Vector2(20, 5);
        band.offsetMax = new Vector2(-20, 45);
        ui.Host.Step();

        Assert.Equal(2f, ui.Canvas.scaleFactor, 4);
        var c = ScreenRect(corner);
        Assert.Equal(1600 - 20 - 200, c.x, 2);
        Assert.Equal(900 - 20 - 100, c.y, 2);
        Assert.Equal(200, c.width, 2);
        var b = ScreenRect(band);
        Assert.Equal(40, b.x, 2);
        Assert.Equal(10, b.y, 2);
        Assert.Equal(1600 - 80, b.width, 2);
        Assert.Equal(80, b.height, 2);

        // A window resize moves the anchored children along.
        Screen.SetResolution(800, 450);
        // The new resolution reaches scale and layout only with a frame.
        ui.Host.Step();
        Assert.Equal(1f, ui.Canvas.scaleFactor, 4);
        Assert.Equal(800 - 10 - 100, ScreenRect(corner).x, 2);
    }

    [Fact]
    public void Draw_pass_emits_images_in_tree_order_and_texts_in_the_rectangle()
    {
        using var ui = new UIFixture();
        var back = ui.Add<Image>("back", new Vector2(640, 360), new Vector2(200, 100));
        back.color = Color.red;
        var label = GameObject.CreateUI("label", back.transform).AddComponent<Text>();
        // Anchors on opposite corners with a zero sizeDelta make the label exactly as large as the
        // image.
        label.rectTransform.anchorMin = Vector2.Zero;
        label.rectTransform.anchorMax = Vector2.One;
        label.rectTransform.sizeDelta = Vector2.Zero;
        label.text = "Hello";
        label.alignment = TextAlign.MiddleCenter;
        label.fontSize = 20;
        ui.Host.Step();

        var list = ui.Host.LastDrawList;
        Assert.Equal(DrawKind.Triangles, list.Commands[0].Kind);
        var v = list.Vertices;
        // Vertices 0 and 2 are opposite corners of the quad: centre 640, 360 minus and plus half
        // of 200 by 100.
        Assert.Equal(new Vector2(540, 310), v[0].position);
        Assert.Equal(new Vector2(740, 410), v[2].position);
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].color);
        var run = Assert.Single(list.Texts);
        Assert.Equal("Hello", run.Text);
        Assert.Equal(20, run.Size);
        // The vertical centring is already worked into the run's rectangle, so the alignment left
        // for drawing is UpperCenter although the label asked for MiddleCenter.
        Assert.Equal(TextAlign.UpperCenter, run.Alignment);
        // one line, centred vertically in the text's rectangle, which fills the image
        Assert.Equal(540, run.Rect.x, 2);
        Assert.Equal(200, run.Rect.width, 2);
        Assert.Equal(360 - run.Rect.height / 2, run.Rect.y, 2);
    }
}
