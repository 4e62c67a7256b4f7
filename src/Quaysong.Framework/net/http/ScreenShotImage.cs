using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using StbImageWriteSharp;

/// <summary>Reads a rectangle of what the window showed last and encodes it as a 24-bit PNG.</summary>
internal static class ScreenShotImage
{
    /// <summary>The rectangle with lower-left corner (x, y) as RGB rows bottom to top, or an error.</summary>
    public static Texture2D Capture(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"A screenshot of {width}x{height} pixels is empty.");
        var window = EngineHost.Current?.Window ?? throw new InvalidOperationException("There is no window to capture.");
        var screen = window.CaptureScreen() ?? throw new InvalidOperationException("The window showed no frame yet.");
        try
        {
            if (x < 0 || y < 0 || x + width > screen.width || y + height > screen.height)
                throw new ArgumentException($"The rectangle ({x}, {y}, {width}, {height}) lies outside the {screen.width}x{screen.height} screen.");
            var src = screen.RawPixels;
            var rgba = new byte[width * height * 4];
            for (int row = 0; row < height; row++)
            {
                int from = ((y + row) * screen.width + x) * 4;
                src.Slice(from, width * 4).CopyTo(rgba.AsSpan(row * width * 4));
            }
            // 24-bit: the alpha channel is dropped.
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            var image = new Texture2D(width, height) { name = "screenshot" };
            image.LoadRawTextureData(rgba);
            return image;
        }
        finally
        {
            EngineObject.DestroyImmediate(screen);
        }
    }

    public static byte[] EncodePng(Texture2D image)
    {
        int w = image.width, h = image.height;
        var px = image.RawPixels;
        var rgb = new byte[w * h * 3];
        // PNG rows run top to bottom; texture rows bottom to top.
        for (int row = 0; row < h; row++)
        {
            int src = (h - 1 - row) * w * 4, dst = row * w * 3;
            for (int col = 0; col < w; col++, src += 4, dst += 3)
            {
                rgb[dst] = px[src];
                rgb[dst + 1] = px[src + 1];
                rgb[dst + 2] = px[src + 2];
            }
        }
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgb, w, h, ColorComponents.RedGreenBlue, output);
        return output.ToArray();
    }
}
