namespace Quaysong.Bench.ResUpdate;

/// <summary>A folder of files made once and reused by every benchmark process (so setup costs once).</summary>
internal static class BenchFolder
{
    /// <summary>10,000 files of 107,374 bytes (1 GiB in all) under the temp folder.</summary>
    public static string TenThousandFiles()
    {
        const int count = 10_000;
        const int size = (int)((1L << 30) / count);
        string root = Path.Combine(Path.GetTempPath(), "quaysong-bench", "scan-10k");
        string done = Path.Combine(root, ".complete");
        if (File.Exists(done)) return root + "/";
        if (Directory.Exists(root)) Directory.Delete(root, true);
        var random = new Random(11);
        var bytes = new byte[size];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            var dir = Path.Combine(root, "d" + (i / 100).ToString("D3"));
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "f" + i.ToString("D5") + ".ferrox"), bytes);
        }
        File.WriteAllText(done, "");
        return root + "/";
    }
}
