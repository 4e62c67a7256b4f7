namespace Quaysong.Tools.Build;

/// <summary>Writes output files so that a reader never sees a half-written file.</summary>
public static class OutputFiles
{
    /// <summary>Writes to a temporary file beside the target and moves it into place.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Writes only when the content differs, so untouched files keep their time stamps; true if written.</summary>
    public static bool WriteIfChanged(string path, byte[] bytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        }
        catch (IOException) { }
        WriteAtomically(path, bytes);
        return true;
    }
}
