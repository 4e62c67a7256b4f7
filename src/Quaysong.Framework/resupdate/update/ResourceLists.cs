using GameCore;

namespace ResUpdate;

/// <summary>The three lists of a pass: the new catalogue, the packaged catalogue and the data folder's files.</summary>
public static class ResourceLists
{
    /// <summary>The downloaded catalogue; null when it cannot be opened.</summary>
    public static List<ResourceFile>? GetNewResourceFiles() =>
        CatalogueFile.ReadList(UpdateConfigs.PersistentDataPath + UpdateConfigs.FILES);

    /// <summary>The packaged catalogue; null (with the error line) when it cannot be opened.</summary>
    public static List<ResourceFile>? GetStreamResourceFiles()
    {
        var list = CatalogueFile.ReadList(UpdateConfigs.StreamPath + UpdateConfigs.FILES);
        if (list is null) BaseLogger.LogError("GetStreamResourceFiles is null!");
        return list;
    }

    /// <summary>
    /// Every file below the data folder with its checksum (id and size 0). Files unchanged since the
    /// last scan keep the checksum the index recorded (unless <see cref="UpdateSettings.FullFolderScan"/>).
    /// </summary>
    public static List<ResourceFile> GetPersistentDataResourcesFiles() => ScanPersistentData().Files;

    /// <summary>The data folder's scan with what it read and reused; any thread. Problems are logged as warnings.</summary>
    public static DataFolderScan.Result ScanPersistentData()
    {
        var result = DataFolderScan.Scan(UpdateConfigs.PersistentDataPath, useIndex: !UpdateSettings.FullFolderScan);
        if (result.IndexProblem is { } problem) DebugLog.Info("ResUpdate=====>data folder read in full: {0}", problem);
        if (result.IndexWriteProblem is { } write) BaseLogger.LogWarning("checksum index not written: " + write);
        return result;
    }

    /// <summary>The same scan on a worker thread; the pass waits for it across frames.</summary>
    public static Task<DataFolderScan.Result> ScanPersistentDataAsync() => Task.Run(ScanPersistentData);

    /// <summary>
    /// Lists a folder with the checksum of every file. Each file is still read whole, but many at once
    /// into pooled buffers, so the scan costs about what reading the folder from the cache costs.
    /// Entries come in listing order.
    /// </summary>
    public static List<ResourceFile> ScanFolder(string root)
    {
        var files = ListFiles(root);
        var entries = new ResourceFile[files.Length];
        Parallel.For(0, files.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            entries[i] = new ResourceFile(RelativeName(files[i], root), FileToCRC32.GetFileCRC32(files[i]));
        });
        return entries.Where(e => !DataFolderScan.IsOwnFile(e.fileName)).ToList();
    }

    /// <summary>Every file below the folder (as <see cref="FileUtil.GetAllFiles"/>), the sub-folders listed in parallel.</summary>
    public static string[] ListFiles(string root)
    {
        if (!Directory.Exists(root)) return Array.Empty<string>();
        string[] topFiles, topDirs;
        try
        {
            topFiles = Directory.GetFiles(root);
            topDirs = Directory.GetDirectories(root);
        }
        catch (Exception e) when (FileUtil.IsFileError(e))
        {
            return FileUtil.GetAllFiles(root);
        }
        var below = new string[topDirs.Length][];
        Parallel.For(0, topDirs.Length, i => below[i] = FileUtil.GetAllFiles(topDirs[i]));
        var all = new List<string>(topFiles.Length + below.Sum(b => b.Length));
        all.AddRange(topFiles);
        foreach (var b in below) all.AddRange(b);
        return all.ToArray();
    }

    // Listed paths begin with the root exactly as given; anything else takes the general rule.
    internal static string RelativeName(string file, string root)
    {
        if (file.Length > root.Length && file.StartsWith(root, StringComparison.Ordinal))
        {
            var rest = ResourcePaths.NormalizeSlash(file[root.Length..]).TrimStart('/');
            if (rest.Length > 0) return rest;
        }
        return ResourcePaths.ToRelativePersistentPath(file, root);
    }

    /// <summary>The straightforward scan: one file at a time, the table checksum (kept for comparison).</summary>
    public static List<ResourceFile> ScanFolderSequential(string root)
    {
        var list = new List<ResourceFile>();
        foreach (var file in FileUtil.GetAllFiles(root))
        {
            string crc;
            var info = new FileInfo(file);
            if (!info.Exists || info.Length >= FileToCRC32.MaxFileLength) crc = FileToCRC32.NoChecksum;
            else crc = FileToCRC32.ToText(FileToCRC32.ComputeWithTable(File.ReadAllBytes(file)));
            var name = ResourcePaths.ToRelativePersistentPath(file, root);
            if (!DataFolderScan.IsOwnFile(name)) list.Add(new ResourceFile(name, crc));
        }
        return list;
    }
}
