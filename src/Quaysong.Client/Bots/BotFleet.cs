using System.Diagnostics;
using System.Globalization;
using Quaysong.Client.Game;
using Quaysong.Client.Options;
using Quaysong.Engine;
using Quaysong.Framework.Platform;
using ResUpdate;

namespace Quaysong.Client.Bots;

/// <summary>
/// Runs N headless clients in this process against one game server: the content is built and
/// served once (as the game does), then each bot starts on its own thread in its own
/// <see cref="BotLoadContext"/>, a few a second, and plays the bot script until the run's time is
/// up. A live line each second and a final report go to the console; a bot that fails is
/// reported and the others go on. Exit code 0 when every bot was online at the end without an error.
/// </summary>
public static class BotFleet
{
    public const int FailedExitCode = 1;
    public const string PassedLine = "Bot run passed: {0} bots, 0 errors";
    public const string FailedLine = "Bot run failed: {0} of {1} bots failed or were not online at the end, {2} error lines";

    public static int Run(ClientOptions options, IReadOnlyList<string> args, BotFleetOptions fleet, TextWriter console)
    {
        var script = fleet.Script ?? (SampleContent.FindSources() is { } sources ? Path.Combine(sources, BotFleetOptions.ScriptRelativePath) : null);
        if (script is null || !File.Exists(script))
        {
            console.WriteLine($"quaysong: no bot script ({script ?? BotFleetOptions.ScriptRelativePath}): give --bot-script FILE");
            return 2;
        }
        script = Path.GetFullPath(script);
        string root = fleet.DataRoot is { } given ? Path.GetFullPath(given) : Directory.CreateTempSubdirectory("quaysong-bots-").FullName;
        bool ownedRoot = fleet.DataRoot is null;
        Directory.CreateDirectory(root);
        LogConsole.WriteToTerminal = false;
        LogConsole.OpenFile(Path.Combine(root, "fleet.log"));
        // The fleet's own files (the built-in game server's log) go beside the bots' folders.
        var fleetArgs = args.Append("--" + SettingKeys.DataFolder).Append(Path.Combine(root, "fleet")).ToArray();
        var session = GameSession.StartAsync(options, fleetArgs, console).GetAwaiter().GetResult();
        try
        {
            return RunBots(session, fleet, script, root, console);
        }
        finally
        {
            session.DisposeAsync().AsTask().GetAwaiter().GetResult();
            LogConsole.CloseFile();
            if (ownedRoot) TryDelete(root);
        }
    }

    private static int RunBots(GameSession session, BotFleetOptions fleet, string script, string root, TextWriter console)
    {
        var common = CommonSettings(session);
        string server = common.GetValueOrDefault(SettingKeys.GameServer) ?? "(none)";
        console.WriteLine($"Bots: {fleet.Count} clients against game server {server}, {fleet.FrameRate} frames a second, {fleet.StartRate} started a second, script {script}"
            + (System.Runtime.GCSettings.IsServerGC ? ", server collector" : ""));

        var tally = new BotTally(fleet.Count);
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        GC.Collect();
        long rssBefore = Environment.WorkingSet;
        var pausedBefore = GC.GetTotalPauseDuration();
        var longestPause = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        var threads = new Thread[fleet.Count];
        try
        {
            for (int i = 0; i < fleet.Count && !stop.IsCancellationRequested; i++)
            {
                var due = TimeSpan.FromSeconds((double)i / fleet.StartRate);
                while (clock.Elapsed < due && !stop.IsCancellationRequested) Thread.Sleep(5);
                var settings = new Dictionary<string, string>(common, StringComparer.OrdinalIgnoreCase) { [SettingKeys.DataFolder] = Path.Combine(root, BotName(i)) };
                threads[i] = BotLauncher.Start(i, BotName(i), settings, script, fleet.FrameRate, tally.ReporterFor(i), stop.Token);
            }
            var allStarted = clock.Elapsed;
            var end = fleet.Seconds is { } s ? allStarted + TimeSpan.FromSeconds(s) : TimeSpan.MaxValue;
            var interval = TimeSpan.FromSeconds(Math.Max(0.1, fleet.ReportInterval));
            var lastLine = clock.Elapsed;
            TimeSpan? steadyFrom = null;
            while (clock.Elapsed < end && !stop.IsCancellationRequested && threads.Any(t => t is { IsAlive: true }))
            {
                stop.Token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(100));
                longestPause = Max(longestPause, LastRuntimePause());
                var now = clock.Elapsed;
                if (now - lastLine < interval) continue;
                var window = tally.TakeWindow();
                console.WriteLine(LiveLine(now, window, (now - lastLine).TotalSeconds, fleet.Count));
                lastLine = now;
                if (steadyFrom is null && window.Online == fleet.Count)
                {
                    steadyFrom = now;
                    tally.BeginSteady();
                }
            }
            long rssAtEnd = Environment.WorkingSet;
            var ran = clock.Elapsed;
            stop.Cancel();
            foreach (var t in threads) t?.Join(TimeSpan.FromSeconds(10));
            // After the stop: how each bot ended (its last state is the one it had when stopped).
            var totals = tally.Totals();
            var report = new BotRunReport(fleet.Count, server, ran, allStarted, steadyFrom is { } from ? ran - from : null, rssBefore, rssAtEnd,
                GC.GetTotalPauseDuration() - pausedBefore, longestPause, totals);
            report.WriteTo(console);
            bool passed = report.Passed;
            console.WriteLine(passed
                ? string.Format(CultureInfo.InvariantCulture, PassedLine, fleet.Count)
                : string.Format(CultureInfo.InvariantCulture, FailedLine, report.NotOnlineOrFailed, fleet.Count, totals.ErrorLines));
            return passed ? 0 : FailedExitCode;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            stop.Cancel();
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    // The runtime keeps the pauses of its latest collection of each kind; polled often enough,
    // their longest is the run's longest.
    private static TimeSpan LastRuntimePause()
    {
        var longest = TimeSpan.Zero;
        foreach (var kind in new[] { GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background })
            foreach (var pause in GC.GetGCMemoryInfo(kind).PauseDurations) longest = Max(longest, pause);
        return longest;
    }

    public static string BotName(int index) => "bot-" + (index + 1).ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>What every bot shares: the session's settings, its content server and key, a silent channel simulator.</summary>
    private static Dictionary<string, string> CommonSettings(GameSession session)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in session.Settings.Values) values[k] = v;
        if (session.ContentServerUrl is { } url) values[UpdateSettings.ContentServerUrlKey] = url;
        if (UpdateSettings.ContentPublicKey is { } key) values[UpdateSettings.ContentPublicKeyKey] = key;
        values[Quaysong.Framework.Platform.Desktop.SimulatorOptions.InitDelayKey] = "0";
        if (!values.ContainsKey(SettingKeys.LogLevel)) values[SettingKeys.LogLevel] = "Warning";
        return values;
    }

    private static string LiveLine(TimeSpan at, BotWindow w, double seconds, int bots) => string.Format(CultureInfo.InvariantCulture,
        "[{0,6:F1} s] online {1}/{2} · {3:F0} msg/s · replies {4:F0}/s median {5:F2} ms p99 {6:F2} ms · battles {7} · chat {8} · errors {9} · failed {10} · frame p99 {11:F2} ms max {12:F2} ms · {13} MiB",
        at.TotalSeconds, w.Online, bots, w.Messages / seconds, w.Replies / seconds, w.ReplyMedian, w.Reply99, w.Battles, w.Chats, w.Errors, w.Failed,
        w.Frame99, w.FrameMax, Environment.WorkingSet >> 20);

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
