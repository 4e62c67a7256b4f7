using System.Diagnostics;

namespace Quaysong.Bench.ResUpdate;

/// <summary>
/// "resupdate-report": throughput of the two download ways and the frame loop during the scheduler's
/// run (frames and the longest frame), which a BenchmarkDotNet table does not show.
/// </summary>
internal static class DownloadReport
{
    public static void Run()
    {
        var bench = new DownloadBench();
        bench.Setup();
        try
        {
            const double megabytes = DownloadBench.Files * (double)DownloadBench.FileSize / 1e6;
            for (int round = 0; round < 5; round++)
            {
                bench.Clean();
                var clock = Stopwatch.StartNew();
                bench.SchedulerThreeDownloaders();
                double scheduler = clock.Elapsed.TotalSeconds;
                clock.Restart();
                bench.BareHttpClientThreeAtATime();
                double bare = clock.Elapsed.TotalSeconds;
                Console.WriteLine($"round {round}: scheduler {megabytes / scheduler:F0} MB/s in {DownloadBench.LastFrames} frames, longest frame {DownloadBench.LastMaxFrameMs:F2} ms, {DownloadBench.LastSlowFrames} frames of 4 ms or more; bare HttpClient {megabytes / bare:F0} MB/s");
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
