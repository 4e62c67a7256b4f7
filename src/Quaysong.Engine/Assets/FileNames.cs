namespace Quaysong.Engine;

/// <summary>File extensions of the asset kinds, compound ones (".template.json") before simple ones.</summary>
internal static class FileNames
{
    public static readonly string[] Compound = [".template.json", ".scene.json", ".asset.json", ".mat.json", ".sprite.json", ".clip.json", ".graph.json"];

    public static string WithoutKnownExtension(string fileName)
    {
        foreach (var ext in Compound)
            if (fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return fileName[..^ext.Length];
        return Path.GetFileNameWithoutExtension(fileName);
    }
}
