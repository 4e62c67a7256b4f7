using System.Collections;
using System.IO.Compression;
using System.Text;
using ResUpdate;

/// <summary>
/// File operations of the downloader and the resource update. Never throws for missing files or I/O
/// errors: returns null, 0 or false and writes a debug line. Stateless, so callable from any thread.
/// </summary>
public static class FileUtil
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Opens for writing, creating the folder: truncated, or kept and positioned at its start.</summary>
    public static FileStream? ForceOpenFileStream(string filePath, bool truncate) => ForceOpenFileStream(filePath, truncate, out _);

    /// <summary>As above, with the reason when it cannot be opened.</summary>
    public static FileStream? ForceOpenFileStream(string filePath, bool truncate, out Exception? error)
    {
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            error = null;
            return new FileStream(filePath, truncate ? FileMode.Create : FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
        }
        catch (Exception e) when (IsFileError(e))
        {
            DebugLog.Warning("Failed to force open file stream: {0}, error {1}!", filePath, e.Message);
            error = e;
            return null;
        }
    }

    /// <summary>Opens an existing file for reading.</summary>
    public static FileStream? OpenFileStream(string filePath)
    {
        try
        {
            return new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (IsFileError(e))
        {
            DebugLog.Warning("Failed to open file stream: {0}, error {1}", filePath, e.Message);
            return null;
        }
    }

    /// <summary>The file's length, or 0 when it does not exist or cannot be opened.</summary>
    public static long GetFileBytesSize(string filePath)
    {
        if (!File.Exists(filePath)) return 0;
        using var stream = OpenFileStream(filePath);
        return stream?.Length ?? 0;
    }

    /// <summary>Moves the source onto the destination, replacing it; nothing when the source is missing.</summary>
    public static void MoveFile(string srcFilePath, string destFilePath)
    {
        if (!File.Exists(srcFilePath)) return;
        var dir = Path.GetDirectoryName(destFilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // One rename replaces the old file, so there is never a moment without either copy.
        File.Move(srcFilePath, destFilePath, overwrite: true);
    }

    /// <summary>False when the file does not exist or cannot be deleted.</summary>
    public static bool DeleteFile(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            DebugLog.Warning("Failed to deleteFile file {0}: {1}", path, e.Message);
            return false;
        }
    }

    /// <summary>Every file below the folder, as full paths; empty when the folder does not exist.</summary>
    public static string[] GetAllFiles(string rootPath)
    {
        if (!Directory.Exists(rootPath)) return Array.Empty<string>();
        try
        {
            return Directory.GetFiles(rootPath, "*", new EnumerationOptions
            {
                RecurseSubdirectories = true,
                IgnoreInaccessible = true,
                AttributesToSkip = 0,
                MatchType = MatchType.Simple,
            });
        }
        catch (Exception e) when (IsFileError(e))
        {
            DebugLog.Warning("Failed to list files of {0}: {1}", rootPath, e.Message);
            return Array.Empty<string>();
        }
    }

    public static string LoadTextFile(string filePath)
    {
        if (!File.Exists(filePath))
        {
            DebugLog.Warning("Load text file is not exist: {0}", filePath);
            return string.Empty;
        }
        try
        {
            return File.ReadAllText(filePath);
        }
        catch (Exception e) when (IsFileError(e))
        {
            DebugLog.Warning("Failed to open file stream: {0}, error {1}", filePath, e.Message);
            return string.Empty;
        }
    }

    public static void SaveTextFile(string filePath, string content)
    {
        using var stream = ForceOpenFileStream(filePath, true);
        if (stream is null) return;
        var bytes = Utf8NoBom.GetBytes(content ?? string.Empty);
        stream.Write(bytes, 0, bytes.Length);
    }

    public static void CreateDirectory(string dirPath)
    {
        if (!Directory.Exists(dirPath)) Directory.CreateDirectory(dirPath);
    }

    /// <summary>From the last "." to the end, dot included; empty without a dot.</summary>
    public static string GetFileSuffix(string fileName)
    {
        int dot = fileName.LastIndexOf('.');
        return dot < 0 ? string.Empty : fileName[dot..];
    }

    /// <summary>Everything before the last "."; the whole name without a dot.</summary>
    public static string GetFilePathWithoutSuffix(string fileName)
    {
        int dot = fileName.LastIndexOf('.');
        return dot < 0 ? fileName : fileName[..dot];
    }

    /// <summary>
    /// Copies a file across frames. A "jar:file://ARCHIVE!/ENTRY" source is read out of the package
    /// archive (a zip); any other source is copied directly and an existing destination makes it fail.
    /// </summary>
    public static IEnumerator CopyFile(string srcfile, string destfile)
    {
        if (srcfile.Contains("jar:", StringComparison.Ordinal))
        {
            var read = Task.Run(() => ReadArchiveEntry(srcfile));
            while (!read.IsCompleted) yield return null;
            if (read.IsCompletedSuccessfully)
            {
                try
                {
                    var dir = Path.GetDirectoryName(destfile);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    File.WriteAllBytes(destfile, read.Result);
                }
                catch (Exception e) when (IsFileError(e))
                {
                    DebugLog.Warning("Failed to copy file {0} to {1}: {2}", srcfile, destfile, e.Message);
                }
            }
            else
            {
                DebugLog.Warning("Failed to copy file {0} to {1}: {2}", srcfile, destfile, read.Exception?.GetBaseException().Message);
            }
            yield break;
        }

        try
        {
            File.Copy(srcfile, destfile, overwrite: false);
        }
        catch (Exception e) when (IsFileError(e))
        {
            DebugLog.Warning("Failed to copy file {0} to {1}: {2}", srcfile, destfile, e.Message);
        }
    }

    private static byte[] ReadArchiveEntry(string address)
    {
        // jar:file:///path/app.apk!/assets/Android/x
        var rest = address[(address.IndexOf("jar:", StringComparison.Ordinal) + 4)..];
        int bang = rest.IndexOf('!');
        if (bang < 0) throw new IOException("no archive entry in " + address);
        var archive = new Uri(rest[..bang]).LocalPath;
        var entryName = rest[(bang + 1)..].TrimStart('/');
        using var zip = ZipFile.OpenRead(archive);
        var entry = zip.GetEntry(entryName) ?? throw new FileNotFoundException("entry not found: " + entryName);
        using var stream = entry.Open();
        var buffer = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    internal static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
