/*
 * Writes 200 small source folders to a temporary directory, builds them into bundles, then loads
 * all 2,000 assets by name, either in a plain loop or through callbacks pumped by stepping a
 * headless host. Setup runs once and fills the name list; NewHost must follow it and run again
 * before a load that is meant to start cold. The asynchronous run leaves its frame figures in
 * static fields. The report at the end drives the same methods by hand, reads those fields after
 * its asynchronous run, and compares managed memory before and after five rounds.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Framework.Platform;
using Quaysong.Tools.Build;

namespace Quaysong.Bench.Assets;

/// <summary>
/// 200 bundles (lz4 per entry) of 10 assets each — 9 texts of about 1 KiB and one 64x64 picture —
/// opened and loaded through the resource facade, synchronously and asynchronously, then everything
/// unloaded and every bundle closed.
/// </summary>
[MemoryDiagnoser]
public class BundleBench
{
    public const int Bundles = 200;
    public const int AssetsPerBundle = 10;

    private string _root = "";
    private EngineHost? _host;
    private string[] _names = [];

    /// <summary>
    /// These statics hold figures of the latest asynchronous run only; the next run overwrites
    /// them, so read them before starting another.
    /// </summary>
    public static double LastMaxFrameMs;
    public static double LastMeanFrameMs;
    public static int LastFrames;
    public static int LastCollections;
    public static int LastMaxFrameIndex;
    public static long LastAllocatedBytes;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("qs-bundle-bench-").FullName;
        var source = Path.Combine(_root, "game");
        var rules = new List<string>();
        var names = new List<string>();
        var picture = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) picture.SetPixel(x, y, new Color(x / 64f, y / 64f, 0.5f, 1f));
        var png = picture.EncodeToPNG();
        // The sentence is 36 ASCII characters, so 30 repeats give 1,080 bytes before the suffix.
        var text = string.Concat(Enumerable.Repeat("The tide is out; the quay is yours. ", 30));
        for (int b = 0; b < Bundles; b++)
        {
            var folder = Path.Combine(source, "b" + b);
            Directory.CreateDirectory(folder);
            // One slot is left for the picture: nine texts plus one PNG make ten assets, and 200
            // folders make 2,000 names.
            for (int a = 0; a < AssetsPerBundle - 1; a++)
            {
                // The bundle and asset numbers at the end keep the texts from being identical.
                File.WriteAllText(Path.Combine(folder, $"t{b}_{a}.txt"), text + b + "/" + a);
                names.Add($"t{b}_{a}");
            }
            File.WriteAllBytes(Path.Combine(folder, $"p{b}.png"), png);
            names.Add($"p{b}");
            rules.Add($$"""{ "folder": "b{{b}}", "bundle": "lz4/b{{b}}", "compression": "entry" }""");
        }
        File.WriteAllText(Path.Combine(source, "bundles.json"), "{ \"bundles\": [" + string.Join(",", rules) + "] }");
        _names = names.ToArray();

        var settings = FrameworkSettings.FromValues(new Dictionary<string, string>
        {
            [SettingKeys.DataFolder] = Path.Combine(_root, "data"),
            [SettingKeys.ContentFolder] = Path.Combine(_root, "content"),
        });
        // The settings are put in place before the build, which takes its destination from
        // AppConst.StreamPath.
        FrameworkSettings.Current = settings;
        EnginePaths.Apply(settings);
        AppConst.ApplySettings(settings);
        ContentBuilder.Build(source, AppConst.StreamPath, new BuildOptions { UseCache = false });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        SingletonRegistry.ResetAll();
        // A folder that cannot be deleted because of an IOException is left behind, so cleanup
        // does not fail the run.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The old host goes before the registry is reset, and the new one is created before the
    /// resource manager is initialised, so a load starts without the earlier singletons.
    /// BenchmarkDotNet calls this outside the timed part.
    /// </summary>
    [IterationSetup]
    public void NewHost()
    {
        _host?.Dispose();
        SingletonRegistry.ResetAll();
        _host = EngineHost.CreateHeadless();
        AppConst.bundleMode = true;
        global::App.ResMgr.Initialize(true);
    }

    [Benchmark]
    public int SynchronousOpenAndLoad()
    {
        var res = global::App.ResMgr;
        int loaded = 0;
        // Names that yield null are skipped, so the result is 2,000 only when the whole set
        // loaded.
        foreach (var name in _names)
            if (res.LoadAsset(name) is not null) loaded++;
        UnloadEverything();
        return loaded;
    }

    [Benchmark]
    public int AsynchronousOpenAndLoad()
    {
        var res = global::App.ResMgr;
        // A callback counts as arrived even with a null asset, so a failed load still lets the
        // loop below finish; only loaded tells the two apart.
        int arrived = 0, loaded = 0;
        foreach (var name in _names)
            res.LoadAssetAsync(name, (_, asset) => { arrived++; if (asset is not null) loaded++; });
        var frame = new Stopwatch();
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        double max = 0, total = 0;
        int frames = 0;
        // Callbacks are awaited by stepping frames. The limit of 100,000 frames ends the wait if
        // some never come, and the returned count then falls short.
        while (arrived < _names.Length && frames < 100_000)
        {
            frame.Restart();
            _host!.Step(1f / 60f);
            double ms = frame.Elapsed.TotalMilliseconds;
            // The index is taken before frames is incremented, so the first frame is 0.
            if (ms > max) { max = ms; LastMaxFrameIndex = frames; }
            total += ms;
            frames++;
            // Yielding lets other threads run between frames; it comes after the elapsed time is
            // read, so it does not count towards the frame times.
            if (arrived < _names.Length) Thread.Yield();
        }
        LastMaxFrameMs = max;
        LastMeanFrameMs = frames == 0 ? 0 : total / frames;
        LastFrames = frames;
        // Both differences are taken before unloading, so they cover the stepping loop only.
        // Generation 0 counts include collections of higher generations.
        LastCollections = GC.CollectionCount(0) - collections;
        LastAllocatedBytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        UnloadEverything();
        return loaded;
    }

    /// <summary>Gives back every reference and closes every bundle now.</summary>
    public void UnloadEverything() => global::App.ResMgr.UnLoadAll();

    public EngineHost Host => _host!;
}

/// <summary>
/// "bundles-report": frame times while the asynchronous loads run, and the memory the cache holds
/// after everything is unloaded compared with the baseline before the first load.
/// </summary>
internal static class BundleReport
{
    public static void Run()
    {
        var bench = new BundleBench();
        bench.Setup();
        try
        {
            bench.NewHost();
            // The baseline is taken with a fresh host and an initialised resource manager; the
            // loop also ends on NewHost, so both readings are made in the same state.
            long baseline = Settled();
            for (int round = 0; round < 5; round++)
            {
                var clock = Stopwatch.StartNew();
                int sync = bench.SynchronousOpenAndLoad();
                double syncMs = clock.Elapsed.TotalMilliseconds;
                // A new host makes the asynchronous run start cold too, and the clock restarts
                // afterwards so that creating it is not timed. Both times do include the
                // unloading.
                bench.NewHost();
                clock.Restart();
                int async = bench.AsynchronousOpenAndLoad();
                double asyncMs = clock.Elapsed.TotalMilliseconds;
                Console.WriteLine($"round {round}: sync {sync} assets from {BundleBench.Bundles} bundles in {syncMs:F0} ms; " +
                                  $"async {async} in {asyncMs:F0} ms over {BundleBench.LastFrames} frames, frame mean {BundleBench.LastMeanFrameMs:F2} ms, longest {BundleBench.LastMaxFrameMs:F2} ms (frame {BundleBench.LastMaxFrameIndex}), {BundleBench.LastCollections} gen0 collections, {BundleBench.LastAllocatedBytes / 1024} KiB allocated; " +
                                  $"open bundles after unload: {AssetBundle.GetAllLoadedAssetBundles().Length}");
                bench.NewHost();
            }
            long after = Settled();
            Console.WriteLine($"managed memory: baseline {baseline / 1024} KiB, after five rounds and unloading everything {after / 1024} KiB ({(after - baseline) / 1024:+#;-#;0} KiB)");
        }
        finally
        {
            bench.Cleanup();
        }
    }

    /// <summary>
    /// Finalizers may release objects that only a later collection can reclaim, so collecting and
    /// waiting is repeated three times before the heap is read.
    /// </summary>
    private static long Settled()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
