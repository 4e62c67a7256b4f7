using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;
using Quaysong.Engine.UI;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Platform.Desktop;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.EndToEnd.Tests.Support;

/// <summary>
/// One launch of the game, headless: a fresh engine and framework, the built package as content
/// folder, the built-in resources, a content server on loopback, and the first scene loaded. Frames
/// are stepped by the test; clicks and keys go through the engine's input and interaction hub.
/// </summary>
public sealed class RoadHost : IAsyncDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly ConcurrentQueue<string> _log = new();
    private readonly string? _ownedData;
    private readonly string _previousResources;
    private readonly Action<string> _previousOpener;
    private readonly FrameworkSettings _previousSettings = FrameworkSettings.Current;

    private RoadHost(SampleBuild build, string dataFolder, string? ownedData, ContentServer? server, string contentServerUrl, IReadOnlyDictionary<string, string>? settings)
    {
        Build = build;
        DataFolder = dataFolder;
        _ownedData = ownedData;
        Server = server;
        ContentServerUrl = contentServerUrl;

        ResetFramework();
        Engine = EngineHost.CreateHeadless();
        Screen.SetResolution(1280, 720);
        var values = new Dictionary<string, string>
        {
            [SettingKeys.DataFolder] = dataFolder,
            [SettingKeys.ContentFolder] = build.ContentFolder,
            [SimulatorOptions.InitDelayKey] = "0",
            [SettingKeys.LogLevel] = "Info",
        };
        if (settings is not null) foreach (var (k, v) in settings) values[k] = v;
        FirstScene.Apply(FrameworkSettings.FromValues(values));
        _previousResources = Resources.RootPath;
        Resources.RootPath = Path.Combine(build.ContentFolder, "Resources");
        _previousOpener = Application.UrlOpener;
        Application.UrlOpener = url => OpenedUrls.Enqueue(url);
        UpdateSettings.Set(UpdateSettings.ContentServerUrlKey, contentServerUrl);
        UpdateSettings.Set(UpdateSettings.DownloadWaitMillisecondsKey, "5000");
        DesktopDialogs.Current = Dialogs;
        Application.loggedOnMainThread += OnLog;
    }

    public SampleBuild Build { get; }
    public EngineHost Engine { get; }
    public string DataFolder { get; }
    public ContentServer? Server { get; }
    public string ContentServerUrl { get; }
    public ScriptedDialogs Dialogs { get; } = new();
    public ConcurrentQueue<string> OpenedUrls { get; } = new();

    /// <summary>The data folder's platform folder (<c>AppConst.PersistentDataPath</c>).</summary>
    public string Data => AppConst.PersistentDataPath;

    /// <summary>
    /// Starts a launch. <paramref name="dataFolder"/> given: a later launch on the same machine; else
    /// a first one in a new folder. <paramref name="serverRoot"/> null: the build's content server tree;
    /// <paramref name="contentServerUrl"/> set: no server of its own, the update asks there.
    /// </summary>
    public static async Task<RoadHost> LaunchAsync(SampleBuild build, string? dataFolder = null, string? serverRoot = null,
        string? contentServerUrl = null, IReadOnlyDictionary<string, string>? settings = null, bool load = true)
    {
        string? owned = null;
        if (dataFolder is null) dataFolder = owned = Directory.CreateTempSubdirectory("qs-e2e-data-").FullName;
        ContentServer? server = null;
        if (contentServerUrl is null)
        {
            server = await ContentServer.StartAsync(new ContentServerOptions { Root = serverRoot ?? build.ServerRoot });
            contentServerUrl = server.BaseAddress.ToString();
        }
        var host = new RoadHost(build, dataFolder, owned, server, contentServerUrl, settings);
        if (load) host.LoadFirstScene();
        return host;
    }

    public void LoadFirstScene()
    {
        FirstScene.Register();
        SceneLoader.LoadScene(FirstScene.SceneName);
        Step();
    }

    // ---- Frames ----

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    /// <summary>Steps frames of game time exactly (no real-time waiting).</summary>
    public void StepSeconds(float seconds) => Engine.StepSeconds(seconds, FrameTime);

    /// <summary>Steps frames until the condition holds, giving worker threads (HTTP) real time; fails after <paramref name="timeoutSeconds"/>.</summary>
    public void StepUntil(Func<bool> condition, string what, double timeoutSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException("Timed out waiting for " + what + ". Last log lines:\n" + string.Join("\n", _log.TakeLast(25)));
            if (Engine.HasQuit) throw new InvalidOperationException("The game quit while waiting for " + what);
            Engine.Step(FrameTime);
            Thread.Sleep(1);
        }
    }

    // ---- What the screen shows ----

    public UpdatePanel? Panel => EngineObject.FindObjectOfType<UpdatePanel>();

    public UpdateMsgBox? Box => EngineObject.FindObjectOfType<UpdateMsgBox>(includeInactive: true);

    /// <summary>The prompt's message while it is shown, else null.</summary>
    public string? Prompt => Box is { IsShown: true } box ? box.msg?.text : null;

    /// <summary>Labels of the prompt's visible buttons, left to right.</summary>
    public string[] PromptButtons
    {
        get
        {
            var box = Box;
            if (box is null || !box.IsShown) return [];
            return new[] { (box.buttonL, box.buttonLText), (box.buttonC, box.buttonCText), (box.buttonR, box.buttonRText) }
                .Where(b => b.Item1 is not null && b.Item1.gameObject.activeInHierarchy)
                .Select(b => b.Item2?.text ?? "")
                .ToArray();
        }
    }

    public string? Tips => Panel?.tipsText?.text;

    public static string Text(more_language key) => SLanguageMoreLanguageMgr.Instance.GetLanguageChValBykey(key);

    // ---- Input through the engine ----

    /// <summary>A left click in the middle of the object's rectangle, through the interaction hub.</summary>
    public void Click(GameObject target)
    {
        Input.State.MousePosition = CentreOf(target);
        Step();
        Input.State.SetMouseButton(0, true);
        Step();
        Input.State.SetMouseButton(0, false);
        Step();
    }

    private static Vector2 CentreOf(GameObject target)
    {
        var b = RectGeometry.ScreenBounds((RectTransform)target.transform);
        return new Vector2(b.x + b.width / 2, b.y + b.height / 2);
    }

    /// <summary>Clicks the prompt's button: 0 left, 1 right, 2 centre.</summary>
    public void ClickPrompt(int button)
    {
        var box = Box ?? throw new InvalidOperationException("no update screen");
        var target = button switch { 0 => box.buttonL, 1 => box.buttonR, _ => box.buttonC };
        Assert.True(target is not null && target.gameObject.activeInHierarchy, "the prompt shows no such button");
        Click(target!.gameObject);
    }

    /// <summary>A press at the middle of <paramref name="from"/> moved by <paramref name="by"/> in ten steps, held (release with <see cref="Release"/>).</summary>
    public void PressAndDrag(GameObject from, Vector2 by)
    {
        var start = CentreOf(from);
        Input.State.MousePosition = start;
        Step();
        Input.State.SetMouseButton(0, true);
        Step();
        for (int i = 1; i <= 10; i++)
        {
            Input.State.MousePosition = start + by * (i / 10f);
            Step();
        }
    }

    public void Release()
    {
        Input.State.SetMouseButton(0, false);
        Step();
    }

    /// <summary>
    /// The road of a first launch up to the main city: the download offer accepted, the login
    /// panel's button for the channel login and again once the game server's login is through,
    /// and the city's entrance played.
    /// </summary>
    public void PlayToCity()
    {
        StepUntil(() => Prompt is not null, "the download offer");
        ClickPrompt(2);
        StepUntil(() => GameObject.Find("LoginPanel") is not null && CountLog("Game.Initialize") > 0, "the login panel");
        Step(2);
        Click(GameObject.Find("LoginPanel/Panel/StartButton")!);
        StepUntil(() => "online".Equals(LuaValue("SocketManager.state")), "the game server login");
        Click(GameObject.Find("LoginPanel/Panel/StartButton")!);
        StepUntil(() => GameObject.Find("CityPanel") is not null && GameObject.Find("LoginPanel") is null, "the city");
        StepSeconds(1); // the entrance
    }

    public void PressKey(KeyCode key)
    {
        Input.State.SetKey(key, true);
        Step();
        Input.State.SetKey(key, false);
        Step();
    }

    // ---- What happened ----

    public IReadOnlyList<string> Log => _log.ToArray();

    public int CountLog(string text) => _log.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The content server's requests for one published file (name below "&lt;package&gt;/Android/").</summary>
    public int Requests(string fileName) =>
        Server?.Requests.All.Count(r => r.Path == "/1.0/Android/" + fileName) ?? 0;

    public object? LuaValue(string path) => App.LuaMgr.luaState?.GetValue(path);

    private void OnLog(string message, string stackTrace, LogSeverity type) => _log.Enqueue(message);

    private static void ResetFramework()
    {
        SingletonRegistry.ResetAll();
        BaseLogger.ResetForTests();
        AppConst.ResetSwitches();
        UpdateSettings.ClearOverrides();
        DesktopPlatform.Uninstall();
        Application.OverrideNetworkAccess(null);
    }

    /// <summary>Ends this launch like a process exit (the data folder stays unless the host made it).</summary>
    public async ValueTask DisposeAsync()
    {
        Application.loggedOnMainThread -= OnLog;
        Engine.Dispose();
        ResetFramework();
        Resources.RootPath = _previousResources;
        Application.UrlOpener = _previousOpener;
        FrameworkSettings.Current = _previousSettings;
        if (Server is not null) await Server.DisposeAsync();
        if (_ownedData is not null) DeleteFolder(_ownedData);
    }

    /// <summary>The settings of a bot client of the same build: its own data folder, the given content and game servers.</summary>
    public static Dictionary<string, string> BotSettings(SampleBuild build, string dataFolder, string contentServerUrl, string gameServer, string teaKey) => new()
    {
        [SettingKeys.DataFolder] = dataFolder,
        [SettingKeys.ContentFolder] = build.ContentFolder,
        [UpdateSettings.ContentServerUrlKey] = contentServerUrl,
        [SettingKeys.GameServer] = gameServer,
        [SettingKeys.TeaKey] = teaKey,
        [SimulatorOptions.InitDelayKey] = "0",
    };

    public static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The desktop's channel dialogs answered by the test: login with a fixed user name, the first button otherwise.</summary>
public sealed class ScriptedDialogs : IDesktopDialogs
{
    public string UserName { get; set; } = "tester";
    public List<string> Asked { get; } = new();

    public void AskText(string title, string message, string placeholder, Action<string?> answer)
    {
        Asked.Add(title);
        answer(UserName);
    }

    public void Choose(string title, string message, IReadOnlyList<string> buttons, Action<int> answer)
    {
        Asked.Add(title);
        answer(0);
    }

    public void Notify(string title, string message, Action? closed = null) => closed?.Invoke();

    public void SetFloatingButton(string? label, Action? onClick) { }
}
