using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;
using Quaysong.Framework.Platform;

namespace GameLogic;

/// <summary>
/// Development mode's console: the back-quote key opens it over the game; a typed line of Lua runs
/// in the game's state (<see cref="LuaConsole"/>) and its answer is listed. Up and Down walk the
/// lines typed before. With the "ConsolePort" setting (<c>--console-port</c>) the same console
/// listens on that loopback port (<see cref="ConsoleServer"/>). Lines run on the main thread,
/// between frames, like any other script call.
/// </summary>
public sealed class DeveloperConsole : ScriptBehaviour
{
    public const string ObjectName = "DeveloperConsole";
    public const string PortSettingKey = "ConsolePort";
    public const KeyCode ToggleKey = KeyCode.BackQuote;

    /// <summary>Lines kept on screen and typed lines remembered.</summary>
    public const int Shown = 18, HistoryLength = 50;

    private readonly List<string> _output = new();
    private readonly List<string> _history = new();
    private int _historyAt;
    private ConsoleServer? _server;

    public bool Visible { get; private set; }

    /// <summary>The line being typed.</summary>
    public string Input { get; set; } = "";

    public ConsoleServer? Server => _server;

    public IReadOnlyList<string> Output => _output;

    public static DeveloperConsole Ensure()
    {
        var go = GameObject.Find(ObjectName);
        if (go?.GetComponent<DeveloperConsole>() is { } existing) return existing;
        go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        var console = go.AddComponent<DeveloperConsole>();
        console.OpenPort(FrameworkSettings.Current.GetString(PortSettingKey, ""));
        return console;
    }

    private void OpenPort(string port)
    {
        if (port.Length == 0) return;
        if (!int.TryParse(port, out int p) || p is < 0 or > 65535)
        {
            BaseLogger.LogError($"Developer console: \"{port}\" is no port number; the network console is off");
            return;
        }
        try
        {
            _server = ConsoleServer.Start(p);
            BaseLogger.Log($"Developer console on 127.0.0.1:{_server.Port} (loopback only)");
        }
        catch (System.Net.Sockets.SocketException e)
        {
            BaseLogger.LogError($"Developer console: port {p} cannot be opened ({e.Message}); the network console is off");
        }
    }

    /// <summary>Runs a line as if typed, lists it and its answer, and returns the answer.</summary>
    public string Submit(string line)
    {
        string answer = Run(line);
        Append("> " + line);
        if (answer.Length > 0) foreach (var l in answer.Split('\n')) Append(l);
        if (line.Trim().Length > 0 && (_history.Count == 0 || _history[^1] != line))
        {
            _history.Add(line);
            if (_history.Count > HistoryLength) _history.RemoveAt(0);
        }
        _historyAt = _history.Count;
        return answer;
    }

    private static string Run(string line)
    {
        if (!LuaManager.HasInstance || !App.LuaMgr.CanUseLua() || App.LuaMgr.luaState is not { } state)
            return "error: the scripts are not running";
        return LuaConsole.Execute(state, line);
    }

    private void Append(string line)
    {
        _output.Add(line);
        if (_output.Count > 200) _output.RemoveRange(0, _output.Count - 200);
    }

    protected override void Update()
    {
        if (_server is { HasRequests: true } server)
            while (server.TryTake(out var request)) request.Reply(Run(request.Line));
        if (Quaysong.Engine.Input.GetKeyDown(ToggleKey)) { Visible = !Visible; return; }
        if (!Visible) return;
        Type(Quaysong.Engine.Input.inputString);
        if (Quaysong.Engine.Input.GetKeyDown(KeyCode.Backspace) && Input.Length > 0) Input = Input[..^1];
        if (Quaysong.Engine.Input.GetKeyDown(KeyCode.Return)) { Submit(Input); Input = ""; }
        if (Quaysong.Engine.Input.GetKeyDown(KeyCode.UpArrow) && _historyAt > 0) Input = _history[--_historyAt];
        if (Quaysong.Engine.Input.GetKeyDown(KeyCode.DownArrow) && _historyAt < _history.Count) Input = ++_historyAt < _history.Count ? _history[_historyAt] : "";
    }

    private void Type(string typed)
    {
        foreach (char c in typed)
            if (c != '`' && !char.IsControl(c)) Input += c;
    }

    private static readonly Color Back = new(0.02f, 0.02f, 0.05f, 0.9f);
    private static readonly Color Text = new(0.85f, 0.95f, 0.85f, 1f);

    protected override void LateUpdate()
    {
        if (!Visible) return;
        float w = Screen.width, h = Screen.height * 0.45f;
        ScreenOverlay.Box(new Rect(0, 0, w, h), Back);
        var shown = _output.Skip(Math.Max(0, _output.Count - Shown));
        ScreenOverlay.Label(new Rect(12, 8, w - 24, h - 40), string.Join('\n', shown), 14, Text);
        ScreenOverlay.Label(new Rect(12, h - 28, w - 24, 22), "lua> " + Input + "_", 16, Text);
    }

    protected override void OnDestroy()
    {
        _server?.Dispose();
        _server = null;
    }
}
