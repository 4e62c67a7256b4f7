namespace Quaysong.Engine.Desktop.Rendering;

/// <summary>Saves screenshots as PNG files.</summary>
public static class PngWriter
{
    /// <summary>Saves atomically: a half-written screenshot never replaces a good one.</summary>
    public static void Save(Texture2D texture, string path)
    {
        var bytes = texture.EncodeToPNG();
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, overwrite: true);
    }
}
