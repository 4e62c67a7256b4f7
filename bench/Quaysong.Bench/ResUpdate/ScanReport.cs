using System.Diagnostics;
using ResUpdate;

namespace Quaysong.Bench.ResUpdate;

/// <summary>
/// "scan-report": the update's scan of a data folder of 10,000 files holding 1 GiB, with every file
/// read (no index, or <c>FullFolderScan</c>) and with the checksum index, each from the page cache
/// (warm) and after dropping it (cold; needs root, since it writes /proc/sys/vm/drop_caches).
/// </summary>
internal static class ScanReport
{
    private const int Rounds = 5;

    public static void Run()
    {
        string root = BenchFolder.TenThousandFiles();
        bool canDrop = DropPageCache();
        DataFolderScan.Scan(root, useIndex: false);
        foreach (bool cold in canDrop ? new[] { false, true } : new[] { false })
        {
            foreach (bool useIndex in new[] { false, true })
            {
                var times = new List<double>();
                int read = 0, reused = 0;
                for (int i = 0; i < Rounds; i++)
                {
                    if (cold) DropPageCache();
                    else DataFolderScan.Scan(root, useIndex);
                    var clock = Stopwatch.StartNew();
                    var result = DataFolderScan.Scan(root, useIndex);
                    times.Add(clock.Elapsed.TotalMilliseconds);
                    (read, reused) = (result.FilesRead, result.FilesReused);
                }
                times.Sort();
                Console.WriteLine($"{(cold ? "cold" : "warm")} page cache, {(useIndex ? "with the index   " : "every file read  ")}: median {times[Rounds / 2],8:F1} ms (min {times[0]:F1}), {read} files read, {reused} kept from the index");
            }
        }
        if (!canDrop) Console.WriteLine("cold page cache: not measured (dropping the page cache needs root)");
    }

    /// <summary>Writes dirty pages out and drops the page cache; false when not permitted.</summary>
    internal static bool DropPageCache()
    {
        try
        {
            using (var sync = Process.Start("sync")) sync?.WaitForExit();
            File.WriteAllText("/proc/sys/vm/drop_caches", "3");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
