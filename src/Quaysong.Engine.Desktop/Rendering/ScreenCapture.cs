using Raylib_cs;

namespace Quaysong.Engine.Desktop.Rendering;

/// <summary>
/// Reads back a frame: draws the frame's camera passes on the screen and its draw list again, with the same renderer, into an
/// off-screen target of the window's size and copies the pixels out. The window's own back
/// buffer is undefined once it has been shown, so it is not read.
/// </summary>
internal sealed unsafe class ScreenCapture
{
    private readonly RaylibRenderer _renderer;

    public ScreenCapture(RaylibRenderer renderer) => _renderer = renderer;

    public Texture2D Capture(Engine.Rendering.DrawList list, int width, int height, Raylib_cs.Color clear)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(clear);
            // Render textures still hold this frame's images; only the screen's passes are drawn again.
            _renderer.World.Render(Engine.Rendering.WorldPipeline.LastFrame, target.Id, width, height, 1f, includeTexturePasses: false);
            _renderer.Draw(list, width, height);
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                int bytes = image.Width * image.Height * 4;
                var rgba = new byte[bytes];
                new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(rgba);
                // The screen is opaque whatever the blending left in the alpha channel.
                for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
                // An off-screen target's first row is its bottom row: the engine's order already.
                var texture = new Texture2D(image.Width, image.Height) { name = "Screen" };
                texture.LoadRawTextureData(rgba);
                texture.Apply();
                return texture;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
