/*
 * Copies, writes and moves of a single file first go through EnsureParent, so the target's folder
 * need not exist yet, and they replace a target file already there. CopyDir instead rebuilds a
 * whole folder tree by calling itself. No state is kept between calls.
 */
namespace GameCore;

/// <summary>File operations that create missing folders and let every error reach the caller.</summary>
public static class FileUtils
{
    public static void CopyFile(string inPath, string outPath)
    {
        EnsureParent(outPath);
        File.Copy(inPath, outPath, overwrite: true);
    }

    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    public static void WriteAllText(string path, string text)
    {
        EnsureParent(path);
        File.WriteAllText(path, text);
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        EnsureParent(path);
        File.WriteAllBytes(path, bytes);
    }

    public static void MoveFile(string inFile, string outFile)
    {
        EnsureParent(outFile);
        // File.Move without an overwrite flag throws when the target exists.
        if (File.Exists(outFile)) File.Delete(outFile);
        File.Move(inFile, outFile);
    }

    /// <summary>Replaces the destination folder with a copy of the source folder (when the source exists).</summary>
    public static void CopyDir(string fromDir, string toDir)
    {
        // Returning before the delete leaves the destination untouched when the source is missing.
        if (!Directory.Exists(fromDir)) return;
        // Files the source no longer has would otherwise survive in the copy.
        if (Directory.Exists(toDir)) Directory.Delete(toDir, recursive: true);
        Directory.CreateDirectory(toDir);
        foreach (var file in Directory.GetFiles(fromDir))
            File.Copy(file, Path.Combine(toDir, Path.GetFileName(file)), overwrite: true);
        foreach (var dir in Directory.GetDirectories(fromDir))
            CopyDir(dir, Path.Combine(toDir, Path.GetFileName(dir)));
    }

    public static void Delete(string v)
    {
        // A missing file, a missing parent folder or a folder path does nothing here.
        if (File.Exists(v)) File.Delete(v);
    }

    private static void EnsureParent(string path)
    {
        var dir = Path.GetDirectoryName(path);
        // A bare name such as "a.txt" gives an empty folder and a root gives null; CreateDirectory
        // would throw on either.
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }
}
