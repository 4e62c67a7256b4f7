using System.Diagnostics;
using System.Numerics;
using GameLogic;
using Quaysong.Client.Game;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;
using Quaysong.Engine.UI;
using Quaysong.Framework.Net;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Platform.Desktop;
using Quaysong.Tools.GameServe;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Bench.UI;

/// <summary>
/// The sample game headless in this process for the screen-opening reports: the built bundles, a
/// loopback content server and a development game server, the road run to the login panel; then
/// clicks through the engine's input and timed openings, cold and warm.
/// </summary>
internal sealed class SampleGameRun
{
    public const float Frame = 1f / 60f;

    private static readonly TeaKey Key = new(11, -22, 33, int.MinValue);

    private readonly List<double> _cold = new();
    private readonly List<double> _warm = new();

    private SampleGameRun(EngineHost engine) => Engine = engine;

    public EngineHost Engine { get; }

    /// <summary>Builds the content, starts both servers and the game up to its login panel, runs <paramref name="measure"/>, then cleans up.</summary>
    public static void With(string workPrefix, Action<SampleGameRun> measure)
    {
        var work = Directory.CreateTempSubdirectory(workPrefix).FullName;
        try
        {
            var sources = SampleContent.FindSources() ?? throw new DirectoryNotFoundException("game/ not found");
            var trees = SampleContent.Build(sources, Path.Combine(work, "content"));
            var server = ContentServer.StartAsync(new ContentServerOptions { Root = trees.ServerRoot }).GetAwaiter().GetResult();
            var game = GameServer.StartAsync(new GameServerOptions { Key = Key, NoticeInterval = TimeSpan.Zero }).GetAwaiter().GetResult();
            try { measure(Start(trees, server.BaseAddress.ToString(), game.Address, Path.Combine(work, "data"))); }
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

    private static SampleGameRun Start(SampleContentTrees trees, string contentUrl, string gameServer, string data)
    {
        var run = new SampleGameRun(EngineHost.CreateHeadless());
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
        run.StepUntil(() => GameObject.Find("LoginPanel/Panel/StartButton") is not null, "the login panel");
        run.Engine.StepFrames(2, Frame);
        return run;
    }

    public LuaState Lua => global::App.LuaMgr.luaState!;

    /// <summary>The login panel's button, then the wait for the game server's welcome.</summary>
    public void LogIn()
    {
        Click(GameObject.Find("LoginPanel/Panel/StartButton")!);
        StepUntil(() => "online".Equals(Lua.GetValue("SocketManager.state")), "the game server login");
    }

    /// <summary>A press and release at the middle of <paramref name="target"/>, and one more frame.</summary>
    public void Click(GameObject target)
    {
        Release(target);
        Engine.Step(Frame);
    }

    private void Release(GameObject target)
    {
        var b = RectGeometry.ScreenBounds((RectTransform)target.transform);
        Input.State.MousePosition = new Vector2(b.x + b.width / 2, b.y + b.height / 2);
        Engine.Step(Frame);
        Input.State.SetMouseButton(0, true);
        Engine.Step(Frame);
        Input.State.SetMouseButton(0, false);
    }

    /// <summary>
    /// Clicks <paramref name="button"/> and times the wall clock from the frame that releases it to the
    /// end of the frame in which <paramref name="shownPath"/> exists, as a cold or a warm opening.
    /// </summary>
    public void TimeOpening(GameObject button, string shownPath, bool cold, string what)
    {
        Release(button);
        var clock = Stopwatch.StartNew();
        int frames = 0;
        do { Engine.Step(Frame); frames++; }
        while (GameObject.Find(shownPath) is null && frames < 60);
        clock.Stop();
        if (frames != 1) Console.WriteLine($"{what} showed after {frames} frames");
        (cold ? _cold : _warm).Add(clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Cold rounds follow a wait long enough for every idle bundle to close.</summary>
    public void WaitForIdleBundlesToClose() => Engine.StepSeconds(25, Frame);

    public string Summary =>
        $"cold median {Median(_cold):F1} ms (max {_cold.Max():F1}), warm median {Median(_warm):F1} ms (max {_warm.Max():F1}); the first opening in the process {_cold[0]:F1} ms";

    public void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException("timed out waiting for " + what);
            Engine.Step(Frame);
            Thread.Sleep(1);
        }
    }

    private static double Median(List<double> values)
    {
        var list = values.Order().ToList();
        return list[list.Count / 2];
    }

    // The channel login's name dialog answered at once.
    private sealed class NamedPlayer : IDesktopDialogs
    {
        public void AskText(string title, string message, string placeholder, Action<string?> answer) => answer("bench");
        public void Choose(string title, string message, IReadOnlyList<string> buttons, Action<int> answer) => answer(0);
        public void Notify(string title, string message, Action? closed = null) => closed?.Invoke();
        public void SetFloatingButton(string? label, Action? onClick) { }
    }
}
