using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Bench.ResUpdate;

/// <summary>
/// 100 files of 1 MiB from the local content server: the scheduler with its three downloaders driven
/// by a free-running headless frame loop (checked, moved into place), beside a bare HttpClient loop
/// fetching three at a time into memory.
/// </summary>
[SimpleJob(warmupCount: 1, iterationCount: 8)]
public class DownloadBench
{
    public const int Files = 100;
    public const int FileSize = 1 << 20;

    private string _remote = null!;
    private string _data = null!;
    private ContentServer _server = null!;
    private EngineHost _host = null!;
    private HttpClient _http = null!;
    private (string name, string crc)[] _catalogue = null!;

    /// <summary>Longest frame of the last scheduler run, in milliseconds.</summary>
    public static double LastMaxFrameMs;
    public static int LastFrames;
    /// <summary>Frames of the last scheduler run that took 4 ms or more (a quarter of a 60 fps frame).</summary>
    public static int LastSlowFrames;

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "quaysong-bench", "download-" + Environment.ProcessId);
        _remote = Path.Combine(root, "remote") + "/";
        _data = Path.Combine(root, "data") + "/";
        Directory.CreateDirectory(_remote + "1.0/Android");
        var random = new Random(3);
        var bytes = new byte[FileSize];
        _catalogue = new (string, string)[Files];
        for (int i = 0; i < Files; i++)
        {
            random.NextBytes(bytes);
            var name = "lua/f" + i.ToString("D3") + ".ferrox";
            Directory.CreateDirectory(_remote + "1.0/Android/lua");
            File.WriteAllBytes(_remote + "1.0/Android/" + name, bytes);
            _catalogue[i] = (name, FileToCRC32.GetCRC32(bytes));
        }
        _server = ContentServer.StartAsync(new ContentServerOptions { Root = _remote }).GetAwaiter().GetResult();
        _host = EngineHost.CreateHeadless();
        // Every download logs its address at error level; keep the console out of the measurement.
        GameCore.BaseLogger.level = GameCore.LogLevel.Off;
        UpdateConfigs.PersistentDataPath = _data;
        _http = new HttpClient();
    }

    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
        Directory.CreateDirectory(_data);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(Path.GetDirectoryName(_remote.TrimEnd('/'))!, true);
    }

    [Benchmark(Baseline = true)]
    public long BareHttpClientThreeAtATime()
    {
        long total = 0;
        var baseUrl = _server.BaseAddress + "1.0/Android/";
        Parallel.ForEach(_catalogue, new ParallelOptions { MaxDegreeOfParallelism = 3 }, entry =>
        {
            var body = _http.GetByteArrayAsync(baseUrl + entry.name).GetAwaiter().GetResult();
            Interlocked.Add(ref total, body.Length);
        });
        return total;
    }

    [Benchmark]
    public int SchedulerThreeDownloaders()
    {
        var scheduler = ResourceDownloadManager.Instance;
        var baseUrl = _server.BaseAddress + "1.0/Android/";
        int done = 0, failed = 0;
        foreach (var (name, crc) in _catalogue)
            scheduler.StartDownload(name, baseUrl, "", FileSize, crc, null, (_, ok) => { done++; if (!ok) failed++; });

        var frame = new Stopwatch();
        double maxFrame = 0;
        int frames = 0, slow = 0;
        while (done < Files)
        {
            frame.Restart();
            _host.Step(1f / 60f);
            double ms = frame.Elapsed.TotalMilliseconds;
            maxFrame = Math.Max(maxFrame, ms);
            if (ms >= 4) slow++;
            frames++;
        }
        LastMaxFrameMs = maxFrame;
        LastFrames = frames;
        LastSlowFrames = slow;
        if (failed > 0) throw new InvalidOperationException(failed + " downloads failed");
        return frames;
    }
}
