using StbImageWriteSharp;

namespace Quaysong.Engine.Desktop.Rendering;

/// <summary>Writes an engine texture (rows bottom to top) as a PNG file (rows top to bottom).</summary>
public static class PngWriter
{
    public static byte[] Encode(Texture2D texture)
    {
        int w = texture.width, h = texture.height, stride = w * 4;
        var src = texture.RawPixels;
        var rows = new byte[src.Length];
        for (int y = 0; y < h; y++)
            src.Slice((h - 1 - y) * stride, stride).CopyTo(rows.AsSpan(y * stride, stride));
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rows, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Saves atomically: a half-written screenshot never replaces a good one.</summary>
    public static void Save(Texture2D texture, string path)
    {
        var bytes = Encode(texture);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, overwrite: true);
    }
}
