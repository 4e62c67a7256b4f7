using System.Diagnostics;
using System.Numerics;
using GameLogic;
using Quaysong.Client.Game;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;
using Quaysong.Engine.UI;
using Quaysong.Framework.Platform;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Bench.UI;

/// <summary>
/// "heroes-open-report": the sample game headless in this process, on the built bundles and a
/// loopback content server; the roster grown to 50 heroes; then the login panel's heroes button
/// clicked through the engine's input again and again. Each round times the wall clock from the
/// frame in which the button is released to the end of the frame whose draw list holds the list,
/// cold (the list's bundles closed since the last round) and warm (still open).
/// </summary>
internal static class HeroesOpenReport
{
    private const int Rounds = 15;
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : Rounds;
        var work = Directory.CreateTempSubdirectory("qs-bench-heroes-").FullName;
        try
        {
            var sources = SampleContent.FindSources() ?? throw new DirectoryNotFoundException("game/ not found");
            var trees = SampleContent.Build(sources, Path.Combine(work, "content"));
            var server = ContentServer.StartAsync(new ContentServerOptions { Root = trees.ServerRoot }).GetAwaiter().GetResult();
            try { Measure(trees, server.BaseAddress.ToString(), Path.Combine(work, "data"), rounds); }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static void Measure(SampleContentTrees trees, string contentUrl, string data, int rounds)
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
        }));
        Resources.RootPath = Path.Combine(trees.ContentFolder, "Resources");
        UpdateSettings.Set(UpdateSettings.ContentServerUrlKey, contentUrl);
        UnattendedPrompts.Install();
        FirstScene.Register();
        SceneLoader.LoadScene(FirstScene.SceneName);
        StepUntil(engine, () => GameObject.Find("LoginPanel/HeroesButton") is not null, "the login panel");
        engine.StepSeconds(10, Frame);

        var lua = global::App.LuaMgr.luaState!;
        lua.DoString("""
            local base = #HeroData.heroes
            for i = base + 1, 50 do
                local h = {}
                for k, v in pairs(HeroData.heroes[(i - 1) % base + 1]) do h[k] = v end
                h.name = h.name .. i
                HeroData.heroes[i] = h
            end
            """);

        var button = GameObject.Find("LoginPanel/HeroesButton")!;
        var cold = new List<double>();
        var warm = new List<double>();
        int rows = 0, commands = 0;
        for (int i = 0; i < rounds * 2; i++)
        {
            bool isCold = i % 2 == 0;
            var b = RectGeometry.ScreenBounds((RectTransform)button.transform);
            Input.State.MousePosition = new Vector2(b.x + b.width / 2, b.y + b.height / 2);
            engine.Step(Frame);
            Input.State.SetMouseButton(0, true);
            engine.Step(Frame);
            Input.State.SetMouseButton(0, false);
            var clock = Stopwatch.StartNew();
            int frames = 0;
            do { engine.Step(Frame); frames++; }
            while (GameObject.Find("HeroesPanel") is null && frames < 60);
            clock.Stop();
            if (frames != 1) Console.WriteLine($"round {i}: the list showed after {frames} frames");
            (isCold ? cold : warm).Add(clock.Elapsed.TotalMilliseconds);
            rows = GameObject.Find("HeroesPanel/Panel/Pager/Pages/Page0/Content")!.transform.childCount;
            commands = engine.LastDrawList.Commands.Count;
            lua.DoString("HeroesPanel.Close()");
            engine.Step(Frame);
            // Cold rounds follow a wait long enough for every idle bundle to close; warm ones none.
            if (!isCold) engine.StepSeconds(25, Frame);
        }
        Console.WriteLine($"heroes list ({rows} rows on the first page, {commands} draw commands): click to the first frame showing it, " +
                          $"cold median {Median(cold):F1} ms (max {cold.Max():F1}), warm median {Median(warm):F1} ms (max {warm.Max():F1}); the first opening in the process {cold[0]:F1} ms");
    }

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

    private static double Median(List<double> values)
    {
        var list = values.Order().ToList();
        return list[list.Count / 2];
    }
}
