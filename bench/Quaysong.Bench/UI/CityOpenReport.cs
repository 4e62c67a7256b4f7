using System.Diagnostics;
using System.Numerics;
using GameLogic;
using Quaysong.Client.Game;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;
using Quaysong.Engine.UI;
using Quaysong.Framework.Net;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Platform.Desktop;
using Quaysong.Tools.GameServe;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Bench.UI;

/// <summary>
/// "city-open-report": the sample game headless in this process, on the built bundles, a loopback
/// content server and a development game server; logged in on the game server, then the login
/// panel's button into the main city clicked through the engine's input, a logout, a login, again
/// and again. Each round times the wall clock from the frame in which the button is released to the
/// end of the frame that shows the city, cold (the city's bundles closed since the last round) and
/// warm (still open).
/// </summary>
internal static class CityOpenReport
{
    private const int Rounds = 15;
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : Rounds;
        var work = Directory.CreateTempSubdirectory("qs-bench-city-").FullName;
        try
        {
            var sources = SampleContent.FindSources() ?? throw new DirectoryNotFoundException("game/ not found");
            var trees = SampleContent.Build(sources, Path.Combine(work, "content"));
            var server = ContentServer.StartAsync(new ContentServerOptions { Root = trees.ServerRoot }).GetAwaiter().GetResult();
            var game = GameServer.StartAsync(new GameServerOptions { Key = Key, NoticeInterval = TimeSpan.Zero }).GetAwaiter().GetResult();
            try { Measure(trees, server.BaseAddress.ToString(), game.Address, Path.Combine(work, "data"), rounds); }
            finally
            {
                game.DisposeAsync().AsTask().GetAwaiter().GetResult();
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static readonly TeaKey Key = new(11, -22, 33, int.MinValue);

    private static void Measure(SampleContentTrees trees, string contentUrl, string gameServer, string data, int rounds)
    {
        var engine = EngineHost.CreateHeadless();
        Screen.SetResolution(1280, 720);
        FirstScene.Apply(FrameworkSettings.FromValues(new Dictionary<string, string>
        {
            [SettingKeys.DataFolder] = data,
            [SettingKeys.ContentFolder] = trees.ContentFolder,
            [SimulatorOptions.InitDelayKey] = "0",
            [SettingKeys.LogLevel] = "Warn",
            [SettingKeys.GameServer] = gameServer,
            [SettingKeys.TeaKey] = "11,-22,33," + int.MinValue,
        }));
        Resources.RootPath = Path.Combine(trees.ContentFolder, "Resources");
        UpdateSettings.Set(UpdateSettings.ContentServerUrlKey, contentUrl);
        UnattendedPrompts.Install();
        DesktopDialogs.Current = new NamedPlayer();
        FirstScene.Register();
        SceneLoader.LoadScene(FirstScene.SceneName);
        StepUntil(engine, () => GameObject.Find("LoginPanel/Panel/StartButton") is not null, "the login panel");
        engine.StepFrames(2, Frame);
        Click(engine, GameObject.Find("LoginPanel/Panel/StartButton")!);
        StepUntil(engine, () => "online".Equals(global::App.LuaMgr.luaState!.GetValue("SocketManager.state")), "the game server login");
        engine.StepSeconds(2, Frame);
        var cold = new List<double>();
        var warm = new List<double>();
        int commands = 0;
        for (int i = 0; i < rounds * 2; i++)
        {
            bool isCold = i % 2 == 0;
            var button = GameObject.Find("LoginPanel/Panel/StartButton")!;
            var b = RectGeometry.ScreenBounds((RectTransform)button.transform);
            Input.State.MousePosition = new Vector2(b.x + b.width / 2, b.y + b.height / 2);
            engine.Step(Frame);
            Input.State.SetMouseButton(0, true);
            engine.Step(Frame);
            Input.State.SetMouseButton(0, false);
            var clock = Stopwatch.StartNew();
            int frames = 0;
            do { engine.Step(Frame); frames++; }
            while (GameObject.Find("CityPanel") is null && frames < 60);
            clock.Stop();
            if (frames != 1) Console.WriteLine($"round {i}: the city showed after {frames} frames");
            (isCold ? cold : warm).Add(clock.Elapsed.TotalMilliseconds);
            commands = engine.LastDrawList.Commands.Count;
            // Back to the login panel and in again on the game server.
            global::App.LuaMgr.luaState!.DoString("LoginManager.LogOut()");
            engine.Step(Frame);
            // Cold rounds follow a wait long enough for every idle bundle to close; warm ones none.
            if (isCold) engine.StepFrames(2, Frame); else engine.StepSeconds(25, Frame);
            Click(engine, GameObject.Find("LoginPanel/Panel/StartButton")!);
            StepUntil(engine, () => "online".Equals(global::App.LuaMgr.luaState!.GetValue("SocketManager.state")), "the game server login");
        }
        Console.WriteLine($"main city ({commands} draw commands): click to the first frame showing it, " +
                          $"cold median {Median(cold):F1} ms (max {cold.Max():F1}), warm median {Median(warm):F1} ms (max {warm.Max():F1}); the first opening in the process {cold[0]:F1} ms");
    }

    private static void Click(EngineHost engine, GameObject target)
    {
        var b = RectGeometry.ScreenBounds((RectTransform)target.transform);
        Input.State.MousePosition = new Vector2(b.x + b.width / 2, b.y + b.height / 2);
        engine.Step(Frame);
        Input.State.SetMouseButton(0, true);
        engine.Step(Frame);
        Input.State.SetMouseButton(0, false);
        engine.Step(Frame);
    }

    // The channel login's name dialog answered at once.
    private sealed class NamedPlayer : IDesktopDialogs
    {
        public void AskText(string title, string message, string placeholder, Action<string?> answer) => answer("bench");
        public void Choose(string title, string message, IReadOnlyList<string> buttons, Action<int> answer) => answer(0);
        public void Notify(string title, string message, Action? closed = null) => closed?.Invoke();
        public void SetFloatingButton(string? label, Action? onClick) { }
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
