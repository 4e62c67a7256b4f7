namespace Quaysong.Engine;

public partial class Texture2D
{
    /// <summary>
    /// A texture from a whole PNG or JPEG decoded now (any thread), or false with the reason: bad
    /// structure, corrupt data, or more pixels than <see cref="Assets.Images.ImageLimits.MaxPixels"/>.
    /// </summary>
    public static bool TryDecodePicture(byte[]? data, string name, out Texture2D? texture, out string problem)
    {
        texture = null;
        if (!TryDecodeImage(data, out int w, out int h, out var rgba, out problem)) return false;
        texture = new Texture2D(w, h, rgba) { name = name };
        return true;
    }
}
