/*
 * Times how long a saved script or template takes to show in the running sample game, then what
 * the reload watcher and console cost per idle frame. Run copies the game sources to a temporary
 * folder, builds content from them and serves it; Measure starts the game, alternates script and
 * template saves through SaveAndWait, and finishes with two FrameCost calls. The steps share one
 * engine and one game session, so their order matters.
 */
using System.Diagnostics;
using GameLogic;
using Quaysong.Client.Game;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;
using Quaysong.Framework.Platform;
using Quaysong.Tools.Serve;
using ResMgr;
using ResUpdate;

namespace Quaysong.Bench.Scripting;

/// <summary>
/// "reload-report": the sample game headless in development mode on a copy of game/, frames paced
/// at 60 per second as in the window. Each round saves a file and times the wall clock from the
/// write to the end of the first frame whose draw list shows the change: a Lua module (the login
/// panel's script, whose OnReload writes a marker into its welcome text) and a template (the login
/// panel's, with a marker as a button label; the open panel is re-opened). Then the per-frame cost
/// of the idle watcher and console: frames with and without them.
/// </summary>
internal static class ReloadReport
{
    private const int Rounds = 12;
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        // A missing or unreadable count falls back to 12; the medians need at least one round.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : Rounds;
        var work = Directory.CreateTempSubdirectory("qs-bench-reload-").FullName;
        try
        {
            // The rounds overwrite files, so they work on a copy and leave the real sources
            // untouched.
            var original = SampleContent.FindSources() ?? throw new DirectoryNotFoundException("game/ not found");
            var sources = Path.Combine(work, "game");
            Copy(original, sources);
            var trees = SampleContent.Build(sources, Path.Combine(work, "content"));
            var server = ContentServer.StartAsync(new ContentServerOptions { Root = trees.ServerRoot }).GetAwaiter().GetResult();
            // The inner finally stops the server before the outer one deletes the folder it serves
            // from.
            try { Measure(sources, trees, server.BaseAddress.ToString(), Path.Combine(work, "data"), rounds); }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static void Measure(string sources, SampleContentTrees trees, string contentUrl, string data, int rounds)
    {
        var engine = EngineHost.CreateHeadless();
        Screen.SetResolution(1280, 720);
        FirstScene.Apply(FrameworkSettings.FromValues(new Dictionary<string, string>
        {
            [SettingKeys.DataFolder] = data,
            [SettingKeys.ContentFolder] = trees.ContentFolder,
            [Quaysong.Framework.Platform.Desktop.SimulatorOptions.InitDelayKey] = "0",
            [SettingKeys.LogLevel] = "Warn",
            [SettingKeys.GameServer] = "127.0.0.1:9",
            [SettingKeys.DevelopmentMode] = "true",
            [SettingKeys.LuaBundleMode] = "false",
            [DevelopmentContent.SettingKey] = sources,
            [DeveloperConsole.PortSettingKey] = "0",
        }));
        Resources.RootPath = Path.Combine(trees.ContentFolder, "Resources");
        UpdateSettings.Set(UpdateSettings.ContentServerUrlKey, contentUrl);
        UnattendedPrompts.Install();
        FirstScene.Register();
        SceneLoader.LoadScene(FirstScene.SceneName);
        // Waits for the button object to exist, then runs two more seconds of frames so that
        // start-up work stays out of the first round.
        StepUntil(engine, () => GameObject.Find("LoginPanel/HeroesButton") is not null, "the login panel");
        engine.StepSeconds(2, Frame);

        string script = Path.Combine(sources, "lua", "Logic", "LoginPanel.lua");
        string scriptText = File.ReadAllText(script);
        string template = Path.Combine(sources, "templates", "ui", "LoginPanel.template.json");
        string templateText = File.ReadAllText(template);
        const string Label = "英雄图鉴";
        // Without the label, Replace would change nothing and each template round would end in
        // SaveAndWait's timeout.
        if (!templateText.Contains(Label, StringComparison.Ordinal)) throw new InvalidOperationException("the template's label changed; update the report");

        var lua = new List<double>();
        var templates = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            // Each save starts from the text read before the loop, so markers don't pile up. The
            // rising number keeps an older marker from matching: "LUA-10" can't be found while
            // "LUA-9" is showing.
            string luaMarker = "LUA-" + i;
            lua.Add(SaveAndWait(engine, () => File.WriteAllText(script, scriptText + $"\nfunction LoginPanel.OnReload() this.welcome.text = \"{luaMarker}\" end\n"), luaMarker));
            string templateMarker = "TPL-" + i;
            templates.Add(SaveAndWait(engine, () => File.WriteAllText(template, templateText.Replace(Label, templateMarker, StringComparison.Ordinal)), templateMarker));
        }
        Console.WriteLine($"save to visible change, {rounds} rounds at 60 frames/s: Lua module median {Median(lua):F0} ms (max {lua.Max():F0}; target < 300), " +
                          $"template median {Median(templates):F0} ms (max {templates.Max():F0}; target < 500)");

        // Idle cost: the same frames with the watcher and console, then without them.
        double with = FrameCost(engine);
        EngineObject.DestroyImmediate(GameObject.Find(DevelopmentReloader.ObjectName));
        EngineObject.DestroyImmediate(GameObject.Find(DeveloperConsole.ObjectName));
        double without = FrameCost(engine);
        Console.WriteLine($"idle frame: {with * 1000:F1} µs with the watcher and the console, {without * 1000:F1} µs without (difference {(with - without) * 1000:F1} µs)");
    }

    /// <summary>
    /// Starts the clock before the save, so the write itself counts, and steps frames until some
    /// drawn text contains the marker.
    /// </summary>
    private static double SaveAndWait(EngineHost engine, Action save, string marker)
    {
        var clock = Stopwatch.StartNew();
        save();
        while (!engine.LastDrawList.Texts.Any(t => t.Text.Contains(marker, StringComparison.Ordinal)))
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("the change to " + marker + " never showed");
            var frameStart = clock.Elapsed.TotalSeconds;
            engine.Step(Frame);
            // Sleeps off the rest of the 16.7 ms frame: after 4 ms of work, about 12.7 ms. The
            // draw list is checked after the sleep, so the result includes the matching frame's
            // rest.
            var left = Frame - (clock.Elapsed.TotalSeconds - frameStart);
            if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
        double ms = clock.Elapsed.TotalMilliseconds;
        // Runs after the time is taken, so these 18 or so settling frames separate the rounds
        // without being counted.
        engine.StepSeconds(0.3f, Frame);
        return ms;
    }

    // Median wall time of one frame, in milliseconds, over several thousand frames.
    private static double FrameCost(EngineHost engine)
    {
        // The first 300 frames are not timed. The result is the median of 15 batch averages, so a
        // few slow batches don't move it: a batch of 30 ms counts as 0.15 ms a frame. Frames run
        // back to back, without pacing.
        engine.StepFrames(300, Frame);
        var samples = new List<double>();
        for (int s = 0; s < 15; s++)
        {
            var clock = Stopwatch.StartNew();
            engine.StepFrames(200, Frame);
            samples.Add(clock.Elapsed.TotalMilliseconds / 200);
        }
        return Median(samples);
    }

    /// <summary>
    /// Checks the condition before the first step and gives up after 60 s of wall time, not game
    /// time. The short sleep leaves room for background work.
    /// </summary>
    private static void StepUntil(EngineHost engine, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException("timed out waiting for " + what);
            engine.Step(Frame);
            Thread.Sleep(1);
        }
    }

    private static void Copy(string from, string to)
    {
        // Folders come first because File.Copy doesn't create them; the target root is made
        // separately in case the source has no subfolders.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        // File.Copy without an overwrite flag throws on an existing file, so the target must be
        // new.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// For an even count this takes the upper middle value, not an average: of 12 values, the
    /// seventh smallest. An empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var list = values.Order().ToList();
        return list[list.Count / 2];
    }
}
