/*
 * Times the same UI tree with and without a window. Run does the windowed pass unless the options
 * ask for headless, and then the headless pass in either case, each with its own host and a newly
 * built tree. Measure drives both: it takes the frame as a delegate, so the windowed pass can also
 * add up the renderer's stage times while Measure handles warm-up, timing and statistics. Results
 * are printed once both passes are over.
 */
using System.Diagnostics;
using Quaysong.Client.Options;
using Quaysong.Engine;
using Quaysong.Engine.Desktop.Window;
using Quaysong.Engine.Runtime;

namespace Quaysong.Client.Bench;

/// <summary>
/// Frame cost of a large UI tree (2,000 images and 200 texts) in the desktop window: the time of
/// a whole frame on the main thread (engine, draw list, renderer, buffer swap) and the process's
/// CPU time per frame, which includes the software rasteriser's threads under a virtual screen.
/// The same tree is then stepped headless for the engine's share alone.
/// </summary>
public static class UiFrameBench
{
    private const int Warmup = 60;
    private const int Measured = 300;

    public static int Run(ClientOptions options)
    {
        if (options.DataFolder is { } data) Application.writableFolder = data;
        var results = new List<string>();
        if (!options.Headless)
        {
            using var window = new RaylibWindow(new WindowOptions { Width = options.WindowWidth, Height = options.WindowHeight });
            // Declared after the window, so it is disposed first; both are gone before the
            // headless host is created.
            using var host = EngineHost.CreateWindowed(window);
            window.SyncScreen();
            Application.targetFrameRate = 0;
            var tree = BenchTree.Build();
            double build = 0, submit = 0, present = 0;
            int calls = 0;
            // The frame delegate adds to the stage sums during warm-up too, so the last argument
            // zeroes them before the first measured frame. Without it, 360 frames would be divided
            // by 300. The draw call count needs no reset because each frame overwrites it.
            results.Add(Measure("window", host, () =>
            {
                host.Step(1f / 60f);
                var stats = window.Renderer.LastFrame;
                build += stats.BuildMs;
                submit += stats.SubmitMs;
                present += window.LastPresentMs;
                calls = stats.DrawCalls;
            }, tree, () => build = submit = present = 0));
            results.Add($"ui-frame window breakdown per frame: renderer builds vertices {build / Measured:0.00} ms, " +
                        $"hands them to OpenGL in {calls} draw calls {submit / Measured:0.00} ms, buffer swap {present / Measured:0.00} ms");
        }
        using (var host = EngineHost.CreateHeadless())
        {
            // There is no window to take a size from here, so the same width and height are set
            // directly.
            Screen.SetResolution(options.WindowWidth, options.WindowHeight);
            var tree = BenchTree.Build();
            results.Add(Measure("headless", host, () => host.Step(1f / 60f), tree, () => { }));
        }
        foreach (var line in results) Console.WriteLine(line);
        return 0;
    }

    private static string Measure(string mode, EngineHost host, Action frame, BenchTree tree, Action afterWarmup)
    {
        for (int i = 0; i < Warmup; i++) { tree.Animate(i); frame(); }
        afterWarmup();
        var times = new double[Measured];
        var proc = Process.GetCurrentProcess();
        // Process caches its figures, so Refresh is needed before each reading of the CPU time.
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++)
        {
            tree.Animate(Warmup + i);
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        wall.Stop();
        proc.Refresh();
        // CPU time is summed over all threads of the process, so it can exceed the frame time:
        // four threads busy for 2 ms each count as 8 ms. It also covers the tree.Animate calls,
        // which the per-frame clock leaves out.
        double cpuPerFrame = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / Measured;
        Array.Sort(times);
        double mean = times.Average(), median = times[Measured / 2], p95 = times[(int)(Measured * 0.95)];
        return $"ui-frame {mode}: {tree.Images} images, {tree.Texts} texts, {host.LastDrawList.VertexCount} vertices, {host.LastDrawList.Texts.Count} text runs: " +
               $"main thread mean {mean:0.00} ms, median {median:0.00} ms, p95 {p95:0.00} ms; process CPU {cpuPerFrame:0.00} ms/frame over {Measured} frames";
    }
}
