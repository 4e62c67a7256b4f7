namespace ResUpdate;

/// <summary>
/// The data folder's files with their checksums, as the update pass compares them. A file whose stamp
/// (length, times, identity) is exactly what the checksum index recorded keeps its recorded checksum
/// and is not read; every other file is read whole. The scan then writes the index afresh. Safe to
/// run on any thread; one scan of a folder at a time.
/// </summary>
public static class DataFolderScan
{
    /// <summary>
    /// A file whose status changed this close to the scan's start is read and not recorded: a second
    /// write within the file system's timestamp step would leave the same stamp on new bytes.
    /// </summary>
    public static readonly TimeSpan RecentChangeMargin = TimeSpan.FromSeconds(2);

    private static readonly object s_gate = new();

    /// <summary>The clock the recent-change margin is measured against (tests move it forward).</summary>
    internal static Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    public sealed record Result(List<ResourceFile> Files, int FilesRead, int FilesReused, string? IndexProblem, string? IndexWriteProblem);

    /// <summary>
    /// Lists <paramref name="root"/> (ending with "/") with the checksum of every file, in listing order.
    /// With <paramref name="useIndex"/> false every file is read; the index is written either way.
    /// <paramref name="nowUtc"/> stands in for the clock (tests).
    /// </summary>
    public static Result Scan(string root, bool useIndex, DateTime? nowUtc = null)
    {
        lock (s_gate) return ScanLocked(root, useIndex, nowUtc ?? Clock());
    }

    /// <summary>The update's own working files in the data folder (the index, the download warm-up): never resources.</summary>
    public static bool IsOwnFile(string relativeName) =>
        ChecksumIndex.IsIndexFile(relativeName) || relativeName is DownloadWarmUp.FileName or DownloadWarmUp.FileName + UpdateConfigs.TMP_SUFFIX;

    private static Result ScanLocked(string root, bool useIndex, DateTime nowUtc)
    {
        string indexPath = root + ChecksumIndex.FileName;
        string? problem = null;
        ChecksumIndex? previous = useIndex ? ChecksumIndex.Read(indexPath, out problem) : null;
        if (!useIndex) problem = "full scan asked for";
        long trustBefore = (nowUtc - RecentChangeMargin - DateTime.UnixEpoch).Ticks * 100;

        var paths = ResourceLists.ListFiles(root);
        var entries = new ResourceFile?[paths.Length];
        var stamps = new FileStamp[paths.Length];
        var crcs = new uint[paths.Length];
        var record = new bool[paths.Length];
        int read = 0, reused = 0;
        Parallel.For(0, paths.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            string name = ResourceLists.RelativeName(paths[i], root);
            if (IsOwnFile(name)) return;
            bool stamped = FileStamp.TryRead(paths[i], out var stamp);
            if (stamped && previous is not null && previous.TryGetUnchanged(name, stamp, out uint known))
            {
                Interlocked.Increment(ref reused);
                entries[i] = new ResourceFile(name, FileToCRC32.ToText(known));
                stamps[i] = stamp;
                crcs[i] = known;
                record[i] = true;
                return;
            }
            Interlocked.Increment(ref read);
            // The stamp is taken before the bytes: a write during the read moves it past the margin.
            bool ok = FileToCRC32.TryGetFileCRC32(paths[i], out uint crc);
            entries[i] = new ResourceFile(name, ok ? FileToCRC32.ToText(crc) : FileToCRC32.NoChecksum);
            if (ok && stamped && stamp.ChangedNs < trustBefore && stamp.ModifiedNs < trustBefore)
            {
                stamps[i] = stamp;
                crcs[i] = crc;
                record[i] = true;
            }
        });

        var files = new List<ResourceFile>(paths.Length);
        var next = new ChecksumIndex();
        for (int i = 0; i < paths.Length; i++)
        {
            if (entries[i] is not { } entry) continue;
            files.Add(entry);
            if (record[i]) next.Set(entry.fileName, stamps[i], crcs[i]);
        }

        string? writeProblem = null;
        if (Directory.Exists(root))
        {
            try { next.Write(indexPath); }
            // An older index stays valid: each of its entries still matches only an unchanged file.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                writeProblem = e.Message;
            }
        }
        return new Result(files, read, reused, previous is null ? problem : null, writeProblem);
    }
}
