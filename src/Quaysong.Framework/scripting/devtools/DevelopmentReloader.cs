using System.Diagnostics;
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;
using Quaysong.Framework.Scripting;
using ResMgr;

namespace GameLogic;

/// <summary>
/// Development mode's hot reload: a saved Lua module under the sources' script folder is reloaded in
/// place (<see cref="ScriptReloader"/>); a saved template, picture or other resource is read again by
/// the development loader and every open panel is re-opened (closed and opened through its script
/// table's <c>Close</c> and <c>Open</c>), so it shows the new content. Each reload writes a log line
/// and a short notice in the window; a reload that fails keeps the old code and reports the error.
/// </summary>
public sealed class DevelopmentReloader : ScriptBehaviour
{
    public const string ObjectName = "DevelopmentReloader";

    /// <summary>How long a notice stays (real time).</summary>
    public const float NoticeSeconds = 2.5f;

    /// <summary>How long a file that cannot be read yet is retried.</summary>
    public static readonly TimeSpan ReadRetryLimit = TimeSpan.FromSeconds(2);

    private SourceWatcher? _watcher;
    private ScriptReloader? _scripts;
    private string _notice = "";
    private float _noticeUntil;
    private readonly Dictionary<string, long> _firstFailedRead = new(StringComparer.Ordinal);

    /// <summary>Reloads done since the component started (benchmarks and tests wait on it).</summary>
    public int Reloads { get; private set; }

    /// <summary>The notice on show, or "".</summary>
    public string Notice => Time.realtimeSinceStartup < _noticeUntil ? _notice : "";

    public SourceWatcher? Watcher => _watcher;

    /// <summary>The reloader watching <paramref name="sourceFolder"/>, made on first use.</summary>
    public static DevelopmentReloader? Ensure(string? sourceFolder)
    {
        var go = GameObject.Find(ObjectName);
        if (go?.GetComponent<DevelopmentReloader>() is { } existing) return existing;
        if (sourceFolder is null || !Directory.Exists(sourceFolder))
        {
            BaseLogger.LogWarning("Development mode: no game source folder to watch; hot reload is off");
            return null;
        }
        go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        var reloader = go.AddComponent<DevelopmentReloader>();
        reloader._watcher = new SourceWatcher(sourceFolder);
        BaseLogger.Log("Development mode: watching " + reloader._watcher.Root + " for saved files");
        return reloader;
    }

    protected override void Update()
    {
        // Idle: one volatile read.
        if (_watcher is null || !_watcher.HasPending) return;
        foreach (var relative in _watcher.TakeSettled()) Apply(relative);
    }

    private void Apply(string relative)
    {
        string text;
        try
        {
            text = File.ReadAllText(Path.Combine(_watcher!.Root, relative));
            _firstFailedRead.Remove(relative);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still being written, or locked by the editor: try again shortly, for a while.
            long now = Stopwatch.GetTimestamp();
            if (!_firstFailedRead.TryGetValue(relative, out long first)) _firstFailedRead[relative] = first = now;
            if (Stopwatch.GetElapsedTime(first, now) < ReadRetryLimit) _watcher!.Retry(relative);
            else { _firstFailedRead.Remove(relative); BaseLogger.LogWarning($"Development mode: {relative} cannot be read ({e.Message}); not reloaded"); }
            return;
        }
        if (ModuleOf(relative) is { } module) ReloadScript(module, relative, text);
        else ReloadResource(relative);
    }

    /// <summary>"Logic/LoginPanel" for "lua/Logic/LoginPanel.lua"; null for anything that is not a script.</summary>
    public static string? ModuleOf(string relative)
    {
        string prefix = DevelopmentContent.ScriptFolderName + "/";
        if (!relative.StartsWith(prefix, StringComparison.Ordinal) || !relative.EndsWith(".lua", StringComparison.Ordinal)) return null;
        return relative[prefix.Length..^4];
    }

    private void ReloadScript(string module, string relative, string source)
    {
        if (!LuaManager.HasInstance || !App.LuaMgr.CanUseLua() || App.LuaMgr.luaState is not { } state) return;
        if (_scripts?.State != state) { _scripts?.Dispose(); _scripts = new ScriptReloader(state); }
        var clock = Stopwatch.StartNew();
        try
        {
            _scripts.Reload(module, source);
        }
        catch (LuaException e)
        {
            ScriptErrors.Report(e, "reload of " + relative + "; the old code keeps running");
            Show($"{relative}: reload failed, old code kept");
            return;
        }
        Reloads++;
        BaseLogger.Log($"Development mode: reloaded {relative} in {clock.Elapsed.TotalMilliseconds:F0} ms");
        Show("Reloaded " + relative);
    }

    private void ReloadResource(string relative)
    {
        if (ResourcesManager.Instance.Loader is not DevelopmentResLoader loader) return;
        var clock = Stopwatch.StartNew();
        var names = loader.Refresh(relative);
        if (names.Count == 0) return;
        int reopened = ReopenPanels();
        Reloads++;
        BaseLogger.Log($"Development mode: reloaded {relative} ({string.Join(", ", names)}; {reopened} panel(s) re-opened) in {clock.Elapsed.TotalMilliseconds:F0} ms");
        Show("Reloaded " + relative);
    }

    // An open panel is a root object with a LuaBehaviour whose script table (named like the object) opens and closes it.
    private static int ReopenPanels()
    {
        if (!LuaManager.HasInstance || !App.LuaMgr.CanUseLua() || App.LuaMgr.luaState is not { } state) return 0;
        int count = 0;
        foreach (var behaviour in EngineObject.FindObjectsOfType<LuaBehaviour>().ToList())
        {
            if (!EngineObject.IsAlive(behaviour) || behaviour.transform.parent is not null) continue;
            string panel = behaviour.gameObject.name;
            if (state.GetFunction(panel + ".Close") is not { } close) continue;
            using (close)
            using (var open = state.GetFunction(panel + ".Open"))
            {
                if (open is null) continue;
                try
                {
                    close.Call();
                    open.Call();
                    count++;
                }
                catch (LuaException e)
                {
                    ScriptErrors.Report(e, "re-opening " + panel + " after a resource changed");
                }
            }
        }
        return count;
    }

    private void Show(string notice)
    {
        _notice = notice;
        _noticeUntil = Time.realtimeSinceStartup + NoticeSeconds;
    }

    private static readonly Color NoticeBack = new(0.05f, 0.2f, 0.1f, 0.85f);
    private static readonly Color NoticeText = new(0.85f, 1f, 0.9f, 1f);

    protected override void LateUpdate()
    {
        var notice = Notice;
        if (notice.Length == 0) return;
        float w = Screen.width;
        float width = Math.Min(w - 16, 12 + notice.Length * 8);
        ScreenOverlay.Box(new Rect(w - width - 8, 8, width, 26), NoticeBack);
        ScreenOverlay.Label(new Rect(w - width - 2, 12, width - 8, 22), notice, 14, NoticeText);
    }

    protected override void OnDestroy()
    {
        _watcher?.Dispose();
        _scripts?.Dispose();
        _watcher = null;
        _scripts = null;
    }
}
