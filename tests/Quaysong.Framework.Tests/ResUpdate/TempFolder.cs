/*
 * Gives a test its own directory, made in the constructor and removed in Dispose, with file paths
 * built by joining strings onto Path.
 */
namespace Quaysong.Framework.Tests.ResUpdate;

/// <summary>A fresh folder under the system temp folder, deleted on dispose; its path ends with "/".</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "qs-ru")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N")[..12]) + "/";
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => Path + relative;

    public string Write(string relative, byte[] bytes)
    {
        var full = Path + relative;
        // Names such as "lua/a.ferrox" need their subfolder before the write.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open must not fail a finished test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
