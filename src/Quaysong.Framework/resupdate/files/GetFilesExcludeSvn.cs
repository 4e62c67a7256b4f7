/// <summary>Lists the files of a folder tree, skipping ".svn" folders. One caller at a time: the list is shared.</summary>
public static class GetFilesExcludeSvn
{
    private static readonly List<string> s_files = new();

    /// <summary>Clears the shared list, walks the folder if it exists and returns the shared list.</summary>
    public static List<string> GetFilesExcludeSvn1(string rootPath)
    {
        s_files.Clear();
        if (Directory.Exists(rootPath)) TraverseDirectory(rootPath);
        return s_files;
    }

    private static void TraverseDirectory(string currentPath)
    {
        try
        {
            s_files.AddRange(Directory.GetFiles(currentPath, "*.*"));
            foreach (var dir in Directory.GetDirectories(currentPath))
            {
                if (string.Equals(Path.GetFileName(dir), ".svn", StringComparison.OrdinalIgnoreCase)) continue;
                TraverseDirectory(dir);
            }
        }
        catch (UnauthorizedAccessException e)
        {
            Console.WriteLine("无权限访问目录: {" + currentPath + "}, 错误: {" + e.Message + "}");
        }
    }
}
