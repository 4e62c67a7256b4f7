using System.Diagnostics;
using System.Text.RegularExpressions;
using Quaysong.Client.Game;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Bench.Startup;

/// <summary>
/// "startup-report": the client process, headless, from its start to <c>Game.Initialize</c> — once
/// with nothing to download (a launch after the update), once with a 50 MiB update from a content
/// server on loopback — and the client's peak resident memory during each. The client runs
/// exactly as shipped; this process only builds the sample, serves it and watches.
/// </summary>
internal static partial class StartupReport
{
    private const int Rounds = 5;
    private const int BlobCount = 10;
    private const int BlobSize = 5 * 1024 * 1024;

    [GeneratedRegex(@"Scripts started (\d+) ms after the process started")]
    private static partial Regex StartedLine();

    public static void Run()
    {
        var work = Directory.CreateTempSubdirectory("qs-bench-startup-").FullName;
        try
        {
            var sources = SampleContent.FindSources() ?? throw new DirectoryNotFoundException("game/ not found");
            var trees = SampleContent.Build(sources, Path.Combine(work, "content"));
            var client = Path.Combine(AppContext.BaseDirectory, "quaysong.dll");
            using var server = new ServerScope(trees.ServerRoot);

            // Nothing to download: bring a data folder up to the published version once, then measure.
            var data = Path.Combine(work, "data-current");
            Launch(client, trees, server.Url, data);
            var quiet = Enumerable.Range(0, Rounds).Select(_ => Launch(client, trees, server.Url, data)).ToList();
            Report("nothing to download", quiet);
            double quietMedian = quiet.Select(r => (double)r.ReportedMs).Order().ElementAt(Rounds / 2);

            // A 50 MiB update: the published tree plus ten 5 MiB files under a newer version.
            var bigTree = Path.Combine(work, "server-50mib");
            PublishBigUpdate(trees.ServerRoot, bigTree);
            using var bigServer = new ServerScope(bigTree);
            var updates = Enumerable.Range(0, Rounds).Select(i =>
            {
                var folder = Path.Combine(work, "data-update-" + i);
                var run = Launch(client, trees, bigServer.Url, folder);
                var fetched = Directory.GetFiles(Path.Combine(folder, "Android", "bench")).Sum(f => new FileInfo(f).Length);
                if (fetched != BlobCount * (long)BlobSize) throw new InvalidOperationException($"the update fetched {fetched} bytes, not {BlobCount * (long)BlobSize}");
                return run;
            }).ToList();
            Report("50 MiB update", updates);
            double mib = BlobCount * (double)BlobSize / (1024 * 1024);
            double added = updates.Select(r => (double)r.ReportedMs).Order().ElementAt(Rounds / 2) - quietMedian;
            Console.WriteLine($"  the update added {added:F0} ms to the launch (offer, download, checks, move into place): {mib / Math.Max(added, 1) * 1000:F0} MiB/s");
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private sealed record Launch1(TimeSpan Wall, int ReportedMs, long PeakBytes);

    private static void Report(string name, List<Launch1> runs)
    {
        var wall = runs.Select(r => r.Wall.TotalMilliseconds).Order().ToList();
        var reported = runs.Select(r => (double)r.ReportedMs).Order().ToList();
        var peak = runs.Select(r => r.PeakBytes / 1048576.0).Order().ToList();
        Console.WriteLine($"{name}: process start to Game.Initialize median {reported[Rounds / 2]:F0} ms (min {reported[0]:F0}, max {reported[^1]:F0}); " +
                          $"process start to exit median {wall[Rounds / 2]:F0} ms; peak resident memory median {peak[Rounds / 2]:F0} MiB (max {peak[^1]:F0})");
    }

    private static Launch1 Launch(string client, SampleContentTrees trees, string url, string data)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            client, "--headless", "--exit-after-start", "--unattended", "--data", data,
            "--content-folder", trees.ContentFolder, "--content-url", url,
            "--channel-sdk-init-delay", "0", "--log-level", "Warn",
        })
            info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        int reported = -1;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && StartedLine().Match(e.Data) is { Success: true } m) reported = int.Parse(m.Groups[1].Value);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peak = 0;
        while (!p.WaitForExit(5)) peak = Math.Max(peak, PeakResident(p.Id));
        p.WaitForExit();
        clock.Stop();
        if (p.ExitCode != 0 || reported < 0) throw new InvalidOperationException($"the client ended with {p.ExitCode} before starting its scripts");
        return new Launch1(clock.Elapsed, reported, peak);
    }

    /// <summary>The kernel's high-water mark of the process's resident memory (VmHWM), in bytes.</summary>
    private static long PeakResident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0]) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    private static void PublishBigUpdate(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var folder = Path.Combine(to, "1.0", "Android");
        var catalogue = new ResourceFiles { version = "1.0.2", files = CatalogueFile.ReadList(Path.Combine(folder, UpdateConfigs.FILES))!.Cast<ResourceFile?>().ToList() };
        var random = new Random(7);
        for (int i = 0; i < BlobCount; i++)
        {
            var name = $"bench/blob_{i:D2}.bin";
            var bytes = new byte[BlobSize];
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.Combine(folder, "bench"));
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            catalogue.files.Add(new ResourceFile(name, FileToCRC32.GetCRC32(bytes)) { id = catalogue.files.Count + 1, size = bytes.Length });
        }
        CatalogueFile.Write(Path.Combine(folder, UpdateConfigs.FILES), catalogue);
        File.WriteAllText(Path.Combine(folder, "version.txt"), "{\"packageVersion\":\"1.0\", \"version\":\"1.0.2\"}");
    }

    private sealed class ServerScope : IDisposable
    {
        private readonly ContentServer _server;

        public ServerScope(string root)
        {
            _server = ContentServer.StartAsync(new ContentServerOptions { Root = root }).GetAwaiter().GetResult();
            Url = _server.BaseAddress.ToString();
        }

        public string Url { get; }

        public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
