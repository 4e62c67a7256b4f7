/*
 * Measures client start-up by running the client as a child process and reading the times it
 * prints on standard output. Run publishes the client, builds sample content and serves it from
 * this process, then works through the cases. Launch and Windowed put together a command line and
 * pass it to Watch, which returns one Launch1 per process; Report condenses a list of those into
 * one line. What a case measures depends on the data folder it is given: one filled by an earlier
 * launch is already up to date, while a new one makes the client download. Samples and data
 * folders live under one temporary folder that Run deletes at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quaysong.Bench.ResUpdate;
using Quaysong.Client.Game;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Bench.Startup;

/// <summary>
/// "startup-report": launches the client N times per case and prints the median and minimum time
/// from the process start to <c>Game.Initialize</c> and the longest frame of the start (main-thread
/// time). Cases: nothing to download, for the published client (scripts/publish-client.sh: what
/// play.sh runs and a release ships) beside the plain build; a data folder holding 1 GiB of
/// downloaded content, warm and cold page cache; a 50 MiB update; and, under a virtual X screen,
/// the windowed start to the first frame of the update screen. The client runs exactly as shipped;
/// this process only builds the sample, serves it and watches.
/// </summary>
internal static partial class StartupReport
{
    /// <summary>
    /// Used when the first argument is not a number. With 7 runs the median is index 3 of the
    /// sorted values, a true middle.
    /// </summary>
    private const int Rounds = 7;

    /// <summary>
    /// Tied to the wording of the client's own output: if that text changes, Watch finds no start
    /// time and throws.
    /// </summary>
    [GeneratedRegex(@"Scripts started (\d+) ms after the process started")]
    private static partial Regex StartedLine();

    /// <summary>
    /// Group 1 is the time and group 2 the frame's number; the total in group 3 is not read.
    /// "Longest frame 41.5 ms (frame 3 of 90)" gives 41.5 and 3.
    /// </summary>
    [GeneratedRegex(@"Longest frame ([\d.]+) ms \(frame (\d+) of (\d+)\)")]
    private static partial Regex LongestLine();

    [GeneratedRegex(@"Update screen first drawn (\d+) ms after the process started")]
    private static partial Regex FirstDrawnLine();

    /// <summary>
    /// One finished launch. LongestFrameMs and FirstDrawnMs stay -1 when the client printed no such
    /// line; StartedMs cannot, because Watch throws instead. PeakBytes is 0 if no memory sample
    /// succeeded.
    /// </summary>
    private sealed record Launch1(int StartedMs, double LongestFrameMs, long LongestFrame, int FirstDrawnMs, long PeakBytes);

    /// <summary>
    /// Prefix holds the arguments that must come before the client's own options, such as the dll
    /// path that "dotnet" expects first.
    /// </summary>
    private sealed record Client(string Name, string Program, string[] Prefix);

    public static void Run(string[] args)
    {
        // When "--first-download-only" is itself the first argument the parse fails and the
        // default number of rounds applies.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : Rounds;
        bool firstDownloadOnly = args.Contains("--first-download-only");
        var work = Directory.CreateTempSubdirectory("qs-bench-startup-").FullName;
        try
        {
            var sources = SampleContent.FindSources() ?? throw new DirectoryNotFoundException("game/ not found");
            var repo = Path.GetDirectoryName(sources)!;
            var published = Publish(repo);
            var built = new Client("plain build (JIT)", "dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "quaysong.dll") });
            var trees = SampleContent.Build(sources, Path.Combine(work, "content"));
            // Disposed when the try block is left, early return included, so the server has
            // stopped before the finally block deletes the tree it serves.
            using var server = new ServerScope(trees.ServerRoot);

            if (firstDownloadOnly)
            {
                FirstDownloads(published, trees, work, rounds);
                return;
            }

            var data = Path.Combine(work, "data-current");
            // Untimed: it fills the data folder, so the timed launches below, which share that
            // folder, have nothing to download.
            Launch(published, trees, server.Url, data);
            foreach (var client in new[] { published, built })
                Report($"nothing to download, {client.Name}", Enumerable.Range(0, rounds).Select(_ => Launch(client, trees, server.Url, data)).ToList());

            // 1 GiB of downloaded content: the published tree plus 1,024 files of 1 MiB under a newer version.
            var bigTree = Path.Combine(work, "server-1gib");
            // 1024 files of 1 << 20 bytes make 1 GiB. The tree has to be complete before the
            // server over it starts.
            PublishBigUpdate(trees.ServerRoot, bigTree, 1024, 1 << 20, "1.0.2");
            using (var bigServer = new ServerScope(bigTree))
            {
                var bigData = Path.Combine(work, "data-1gib");
                var first = Launch(published, trees, bigServer.Url, bigData);
                Console.WriteLine($"1 GiB first launch (downloads it all): Game.Initialize at {first.StartedMs} ms, longest frame {first.LongestFrameMs:F1} ms");
                // The files just written are read again by the next scan (too recent to record), then kept.
                Launch(published, trees, bigServer.Url, bigData);
                Report("1 GiB downloaded, warm page cache", Enumerable.Range(0, rounds).Select(_ => Launch(published, trees, bigServer.Url, bigData)).ToList());
                // This first call only finds out whether the cache can be dropped; the drop that
                // counts is repeated before each timed launch, since a launch warms the cache
                // again.
                if (ScanReport.DropPageCache())
                    Report("1 GiB downloaded, cold page cache", Enumerable.Range(0, rounds).Select(_ =>
                    {
                        ScanReport.DropPageCache();
                        return Launch(published, trees, bigServer.Url, bigData);
                    }).ToList());
                else Console.WriteLine("1 GiB downloaded, cold page cache: not measured (dropping the page cache needs root)");
                // Same folder and server as the warm case above, so the difference between the two
                // lines is the cost of the extra option.
                Report("1 GiB downloaded, warm, FullFolderScan", Enumerable.Range(0, rounds).Select(_ => Launch(published, trees, bigServer.Url, bigData, "--full-folder-scan", "true")).ToList());
            }

            var fiftyTree = Path.Combine(work, "server-50mib");
            // 10 files of 5 << 20 bytes make 50 MiB. Each round below gets its own data folder,
            // otherwise only the first would download anything.
            PublishBigUpdate(trees.ServerRoot, fiftyTree, 10, 5 << 20, "1.0.2");
            using (var fiftyServer = new ServerScope(fiftyTree))
                Report("50 MiB update", Enumerable.Range(0, rounds).Select(i => Launch(published, trees, fiftyServer.Url, Path.Combine(work, "data-update-" + i))).ToList());

            if (Windowed(published, trees, server.Url, Path.Combine(work, "data-window"), rounds) is { } windowed)
                Console.WriteLine($"windowed (xvfb, 1280x720), published: process start to the update screen's first frame median {Median(windowed.Select(w => (double)w.FirstDrawnMs))} ms (min {windowed.Min(w => w.FirstDrawnMs)}); to Game.Initialize median {Median(windowed.Select(w => (double)w.StartedMs))} ms");
        }
        finally
        {
            // A failed delete is ignored, as an exception thrown here would replace the one that
            // ended the run.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>Launches that each download the whole 1 GiB into a fresh data folder.</summary>
    private static void FirstDownloads(Client published, SampleContentTrees trees, string work, int rounds)
    {
        var bigTree = Path.Combine(work, "server-1gib");
        PublishBigUpdate(trees.ServerRoot, bigTree, 1024, 1 << 20, "1.0.2");
        using var bigServer = new ServerScope(bigTree);
        Report("1 GiB first launch (downloads it all)", Enumerable.Range(0, rounds).Select(i =>
        {
            var data = Path.Combine(work, "data-first-" + i);
            // Deleting after each launch, failed ones included, keeps at most one 1 GiB download
            // on disk at a time.
            try { return Launch(published, trees, bigServer.Url, data); }
            finally { Directory.Delete(data, true); }
        }).ToList());
    }

    /// <summary>
    /// Runs the publish script from the repository root and waits for it. Its output is not
    /// redirected, so it shows on this console; a non-zero exit code stops the report before
    /// anything is measured.
    /// </summary>
    private static Client Publish(string repo)
    {
        var info = new ProcessStartInfo("bash") { WorkingDirectory = repo, UseShellExecute = false };
        info.ArgumentList.Add("scripts/publish-client.sh");
        using (var p = Process.Start(info)!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("scripts/publish-client.sh failed");
        }
        return new Client("published (ReadyToRun composite, self-contained)", Path.Combine(repo, "out", "client", "quaysong"), Array.Empty<string>());
    }

    /// <summary>
    /// Takes the element at Count / 2 without averaging: of 4 values it returns the third smallest.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var list = values.Order().ToList();
        return list[list.Count / 2];
    }

    /// <summary>
    /// Sorts the three measures separately, so the medians on one line can come from different
    /// launches. The frame number is looked up in the unsorted runs, where it is still paired with
    /// its time.
    /// </summary>
    private static void Report(string name, List<Launch1> runs)
    {
        var started = runs.Select(r => (double)r.StartedMs).Order().ToList();
        var longest = runs.Select(r => r.LongestFrameMs).Order().ToList();
        var peak = runs.Select(r => r.PeakBytes / 1048576.0).Order().ToList();
        Console.WriteLine($"{name}: process start to Game.Initialize median {started[runs.Count / 2]:F0} ms (min {started[0]:F0}); " +
                          $"longest start-up frame median {longest[runs.Count / 2]:F1} ms (max {longest[^1]:F1}, frame {runs.MaxBy(r => r.LongestFrameMs)!.LongestFrame}); " +
                          $"peak resident memory median {peak[runs.Count / 2]:F0} MiB");
    }

    /// <summary>
    /// Runs one headless launch to its end. "--exit-after-start" is what lets Watch return, and the
    /// extra options go after the common ones.
    /// </summary>
    private static Launch1 Launch(Client client, SampleContentTrees trees, string url, string data, params string[] extra)
    {
        var info = Start(client);
        foreach (var a in new[]
        {
            "--headless", "--exit-after-start", "--unattended", "--data", data,
            "--content-folder", trees.ContentFolder, "--content-url", url,
            "--channel-sdk-init-delay", "0", "--log-level", "Warn",
            // A release has no development game server inside; the scripts only try this address after the start.
            "--game-server", "127.0.0.1:9",
        }.Concat(extra))
            info.ArgumentList.Add(a);
        return Watch(info);
    }

    /// <summary>
    /// Both streams must be redirected for Watch to read them, and redirection requires
    /// UseShellExecute to be off.
    /// </summary>
    private static ProcessStartInfo Start(Client client)
    {
        var info = new ProcessStartInfo(client.Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in client.Prefix) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>
    /// Starts the process, collects its figures from the output lines as they arrive and polls its
    /// memory until it exits. Throws on a non-zero exit code or when no start time was printed, so
    /// a failed launch never enters a median.
    /// </summary>
    private static Launch1 Watch(ProcessStartInfo info)
    {
        using var p = Process.Start(info)!;
        int started = -1, drawn = -1;
        double longest = -1;
        long frame = 0;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (StartedLine().Match(e.Data) is { Success: true } m) started = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (FirstDrawnLine().Match(e.Data) is { Success: true } d) drawn = int.Parse(d.Groups[1].Value, CultureInfo.InvariantCulture);
            if (LongestLine().Match(e.Data) is { Success: true } l)
            {
                longest = double.Parse(l.Groups[1].Value, CultureInfo.InvariantCulture);
                frame = long.Parse(l.Groups[2].Value, CultureInfo.InvariantCulture);
            }
        };
        // The error text is discarded but still has to be read: a full pipe would block the
        // client.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Sampled about every 5 ms while the process lives, because its /proc entry goes away with
        // it. PeakResident returns 0 once that happens, and Math.Max then keeps the last good
        // value.
        long peak = 0;
        while (!p.WaitForExit(5)) peak = Math.Max(peak, PeakResident(p.Id));
        // The overload without a timeout also waits until the output handlers have finished; the
        // timed one does not, and the last lines could be missed.
        p.WaitForExit();
        if (p.ExitCode != 0 || started < 0) throw new InvalidOperationException($"the client ended with {p.ExitCode} before starting its scripts");
        return new Launch1(started, longest, frame, drawn, peak);
    }

    /// <summary>Windowed launches under a virtual X screen (none when xvfb-run is missing).</summary>
    private static List<Launch1>? Windowed(Client client, SampleContentTrees trees, string url, string data, int rounds)
    {
        if (!File.Exists("/usr/bin/xvfb-run"))
        {
            Console.WriteLine("windowed: not measured (xvfb-run is missing)");
            return null;
        }
        var runs = new List<Launch1>();
        // One launch more than asked for, as the first is dropped: with 7 rounds, 8 launches run
        // and 7 are returned.
        for (int i = 0; i < rounds + 1; i++)
        {
            // Watch samples the process it starts, here xvfb-run and not the client, so PeakBytes
            // does not describe the client in these runs; Run prints only their times.
            var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            // "-a" picks a free display number, and "-s" takes the X server's options as a single
            // argument, so that string must stay in one piece.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -nolisten tcp", client.Program })
                info.ArgumentList.Add(a);
            foreach (var a in client.Prefix) info.ArgumentList.Add(a);
            foreach (var a in new[]
            {
                "--size", "1280x720", "--exit-after-start", "--unattended", "--data", data,
                "--content-folder", trees.ContentFolder, "--content-url", url, "--channel-sdk-init-delay", "0", "--log-level", "Warn",
                "--game-server", "127.0.0.1:9",
            })
                info.ArgumentList.Add(a);
            var run = Watch(info);
            // The first launch brings the data folder up to date.
            if (i > 0) runs.Add(run);
        }
        return runs;
    }

    /// <summary>The kernel's high-water mark of the process's resident memory (VmHWM), in bytes.</summary>
    private static long PeakResident(int pid)
    {
        // The kernel reports kB: "VmHWM: 204800 kB" becomes 204800 * 1024 = 209715200 bytes, or
        // 200 MiB. A process that has already gone, or a status without that line, gives 0.
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>
    /// Copies a served tree and adds count files of random bytes under a new version. The target
    /// must not hold these files yet, since File.Copy does not overwrite.
    /// </summary>
    private static void PublishBigUpdate(string from, string to, int count, int size, string version)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var folder = Path.Combine(to, "1.0", "Android");
        var catalogue = new ResourceFiles { version = version, files = CatalogueFile.ReadList(Path.Combine(folder, UpdateConfigs.FILES))!.Cast<ResourceFile?>().ToList() };
        // The fixed seed gives the same file contents on each run of the report.
        var random = new Random(7);
        var bytes = new byte[size];
        for (int i = 0; i < count; i++)
        {
            // Up to 100 files share a folder: number 1023 becomes bench/d10/blob_1023.bin.
            var name = $"bench/d{i / 100:D2}/blob_{i:D4}.bin";
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            // The one buffer is refilled for each file, so its checksum has to be taken before the
            // next round. Ids carry on from the entries already in the catalogue.
            catalogue.files.Add(new ResourceFile(name, FileToCRC32.GetCRC32(bytes)) { id = catalogue.files.Count + 1, size = bytes.Length });
        }
        CatalogueFile.Write(Path.Combine(folder, UpdateConfigs.FILES), catalogue);
        // Carries the same version as the catalogue written just above; the two must change
        // together.
        File.WriteAllText(Path.Combine(folder, "version.txt"), "{\"packageVersion\":\"1.0\", \"version\":\"" + version + "\"}");
    }

    /// <summary>
    /// Lets a using statement own the asynchronous server: the constructor blocks until it has
    /// started, so Url is usable at once, and Dispose blocks until it has shut down.
    /// </summary>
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
