using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;
using Quaysong.Framework.Scripting;

namespace GameLogic;

/// <summary>
/// Development mode: the last script errors over the game, with their file and line, so an error
/// never leaves a black or frozen screen. Opens by itself on a new error; F9 shows or hides it,
/// F10 empties it. One per process, kept across scene loads.
/// </summary>
public sealed class ScriptErrorOverlay : ScriptBehaviour
{
    public const string ObjectName = "ScriptErrorOverlay";
    public const KeyCode ToggleKey = KeyCode.F9;
    public const KeyCode ClearKey = KeyCode.F10;

    /// <summary>Errors listed at most; the newest also shows its traceback.</summary>
    public const int ShownErrors = 5;
    public const int TracebackLines = 12;

    private static readonly Color Panel = new(0.1f, 0.02f, 0.02f, 0.9f);
    private static readonly Color Heading = new(1f, 0.5f, 0.45f, 1f);
    private static readonly Color Body = new(0.95f, 0.92f, 0.9f, 1f);

    private long _seen;

    /// <summary>Whether the list is on show.</summary>
    public bool Visible { get; private set; }

    public static ScriptErrorOverlay? Current
    {
        get
        {
            var go = GameObject.Find(ObjectName);
            return go is null ? null : go.GetComponent<ScriptErrorOverlay>();
        }
    }

    /// <summary>The overlay, made on first use.</summary>
    public static ScriptErrorOverlay Ensure()
    {
        if (Current is { } existing) return existing;
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        return go.AddComponent<ScriptErrorOverlay>();
    }

    public void Toggle() => Visible = !Visible;

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) Toggle();
        if (Input.GetKeyDown(ClearKey)) { ScriptErrors.Clear(); Visible = false; }
        long count = ScriptErrors.Count;
        if (count != _seen) { _seen = count; Visible = true; }
    }

    protected override void LateUpdate()
    {
        if (!Visible) return;
        var errors = ScriptErrors.Recent;
        float w = Screen.width, h = Screen.height;
        float top = h * 0.45f;
        ScreenOverlay.Box(new Rect(0, top, w, h - top), Panel);
        string title = errors.Count == 0 ? "No script errors" : $"Script errors ({errors.Count}, newest first)";
        ScreenOverlay.Label(new Rect(16, top + 8, w - 32, 24), title + "    F9: hide   F10: clear", 18, Heading);
        ScreenOverlay.Label(new Rect(16, top + 36, w - 32, h - top - 44), ListText(errors), 14, Body);
    }

    /// <summary>What the overlay lists: newest first, one line each, the newest with its traceback.</summary>
    public static string ListText(IReadOnlyList<ScriptError> errors)
    {
        var lines = new List<string>();
        for (int i = errors.Count - 1, n = 0; i >= 0 && n < ShownErrors; i--, n++)
        {
            var e = errors[i];
            string where = e.File.Length > 0 ? $"{e.File}:{e.Line}" : "(no script position)";
            lines.Add($"{e.Time:HH:mm:ss}  {where}: {FirstLine(e.Message)}");
            if (n == 0)
            {
                foreach (var t in e.Text.Split('\n').Skip(1).Take(TracebackLines)) lines.Add("      " + t.Trim());
            }
        }
        return string.Join('\n', lines);
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl];
    }
}
