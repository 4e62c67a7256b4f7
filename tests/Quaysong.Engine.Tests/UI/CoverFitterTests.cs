using System.Numerics;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Tests.UI;

public class CoverFitterTests
{
    [Theory]
    [InlineData(1280, 720)]   // the picture's own shape: exactly the parent
    [InlineData(900, 900)]    // taller window: cut at the sides
    [InlineData(1600, 500)]   // wider window: cut at top and bottom
    public void The_picture_covers_its_parent_in_its_own_shape(int sw, int sh)
    {
        using var ui = new UIFixture(sw, sh);
        var tex = new Texture2D(64, 36);
        var image = WidgetFactory.CreateImage("bg", ui.Root, new Vector2(10, 10), Color.white);
        image.sprite = Sprite.Create(tex, new Rect(0, 0, 64, 36), new Vector2(0.5f, 0.5f), 100);
        var fitter = image.gameObject.AddComponent<CoverFitter>();
        ui.Host.Step();
        ui.Host.Step();
        var size = ((RectTransform)image.transform).sizeDelta;
        float w = ui.Root.rect.width, h = ui.Root.rect.height;
        Assert.Equal(64f / 36f, size.X / size.Y, 3);
        Assert.True(size.X >= w - 0.01f && size.Y >= h - 0.01f, $"{size} inside {w}x{h}");
        Assert.True(MathF.Abs(size.X - w) < 0.01f || MathF.Abs(size.Y - h) < 0.01f, $"{size} larger than needed for {w}x{h}");

        // A set shape wins over the sprite's.
        fitter.aspectRatio = 1;
        ui.Host.Step();
        size = ((RectTransform)image.transform).sizeDelta;
        Assert.Equal(Math.Max(w, h), size.X, 2);
        Assert.Equal(size.X, size.Y, 2);
    }
}
