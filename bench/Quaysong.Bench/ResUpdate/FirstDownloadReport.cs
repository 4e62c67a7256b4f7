using System.Diagnostics;
using Quaysong.Engine.Runtime;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Bench.ResUpdate;

/// <summary>
/// "first-download-report": in fresh processes, the speed of the first download of the process
/// against the ones after it, through the scheduler and its downloaders from the content server on
/// loopback, with and without the warm-up the update pass starts while it asks for the version
/// document. Each child process downloads one file at a time and prints the seconds of each.
/// </summary>
internal static class FirstDownloadReport
{
    private const int Files = 6;
    private const int FileSize = 8 << 20;
    private const int Rounds = 5;

    public static void Run()
    {
        foreach (bool warm in new[] { false, true })
        {
            var first = new List<double>();
            var later = new List<double>();
            for (int i = 0; i < Rounds; i++)
            {
                // The same runner again: "dotnet bench.dll", or the published executable itself.
                bool published = !Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("dotnet", StringComparison.Ordinal);
                var info = new ProcessStartInfo(published ? Environment.ProcessPath! : "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                if (!published) info.ArgumentList.Add(typeof(FirstDownloadReport).Assembly.Location);
                info.ArgumentList.Add("first-download-child");
                if (warm) info.ArgumentList.Add("warm");
                using var p = Process.Start(info)!;
                var times = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(double.Parse).ToList();
                p.WaitForExit();
                if (times.Count != Files) throw new InvalidOperationException("the child reported " + times.Count + " downloads");
                first.Add(times[0]);
                later.AddRange(times.Skip(1));
            }
            double mb = FileSize / 1e6;
            Console.WriteLine($"{(warm ? "with warm-up   " : "without warm-up")}: first download median {mb / Median(first):F0} MB/s ({Median(first) * 1000:F1} ms), later downloads median {mb / Median(later):F0} MB/s ({Median(later) * 1000:F1} ms)");
        }
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    public static void Child(bool warm)
    {
        var root = Directory.CreateTempSubdirectory("qs-bench-first-").FullName;
        try
        {
            var remote = Path.Combine(root, "remote");
            var data = Path.Combine(root, "data") + "/";
            Directory.CreateDirectory(Path.Combine(remote, "1.0", "Android"));
            Directory.CreateDirectory(data);
            var random = new Random(5);
            var crcs = new string[Files];
            var bytes = new byte[FileSize];
            for (int i = 0; i < Files; i++)
            {
                random.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(remote, "1.0", "Android", $"f{i}.bin"), bytes);
                crcs[i] = FileToCRC32.GetCRC32(bytes);
            }
            File.WriteAllBytes(Path.Combine(remote, "1.0", "Android", "server-warm.bin"), bytes);
            using var server = new ServerScope(remote);
            // The server runs in this process: its own first answer is warmed apart (a real content
            // server is another process), so the figures show the client's side alone.
            using (var other = new System.Net.Http.HttpClient())
            {
                for (int i = 0; i < 3; i++)
                {
                    using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, server.Url + "1.0/Android/server-warm.bin");
                    request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, null);
                    request.Headers.ConnectionClose = true;
                    using var response = other.Send(request);
                    response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
                }
            }
            using var host = EngineHost.CreateHeadless();
            GameCore.BaseLogger.level = GameCore.LogLevel.Off;
            UpdateConfigs.PersistentDataPath = data;
            string baseUrl = server.Url + "1.0/Android/";
            var scheduler = ResourceDownloadManager.Instance;
            if (warm)
            {
                // What the pass does while its version request is out.
                DownloadWarmUp.Start().Wait();
            }
            for (int i = 0; i < Files; i++)
            {
                bool done = false;
                var clock = Stopwatch.StartNew();
                scheduler.StartDownload($"f{i}.bin", baseUrl, "", FileSize, crcs[i], null, (_, ok) =>
                {
                    if (!ok) throw new InvalidOperationException("download failed");
                    done = true;
                });
                while (!done) host.Step(1f / 60f);
                Console.WriteLine(clock.Elapsed.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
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
