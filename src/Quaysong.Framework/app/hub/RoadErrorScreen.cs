using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;

namespace GameLogic;

/// <summary>
/// What the window shows when the start-up road stopped on a script error: a dark screen with a
/// title in the player's language and the error with its traceback, instead of a silent screen.
/// One per process; a later error replaces the text.
/// </summary>
public sealed class RoadErrorScreen : ScriptBehaviour
{
    public const string ObjectName = "RoadErrorScreen";

    /// <summary>Lines of the error shown at most (a traceback can be long).</summary>
    public const int MaxLines = 40;

    public string title = string.Empty;
    public string details = string.Empty;

    private static readonly Color Background = new(0.08f, 0.08f, 0.1f, 0.96f);
    private static readonly Color TitleColour = new(1f, 0.45f, 0.4f, 1f);
    private static readonly Color DetailColour = new(0.9f, 0.9f, 0.9f, 1f);

    /// <summary>The screen on show, or null.</summary>
    public static RoadErrorScreen? Current
    {
        get
        {
            var go = GameObject.Find(ObjectName);
            return go is null ? null : go.GetComponent<RoadErrorScreen>();
        }
    }

    public static RoadErrorScreen Show(string title, string details)
    {
        var screen = Current;
        if (screen is null)
        {
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            screen = go.AddComponent<RoadErrorScreen>();
        }
        screen.title = string.IsNullOrEmpty(title) ? "Error" : title;
        screen.details = Shorten(details ?? string.Empty);
        return screen;
    }

    private static string Shorten(string text)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        return lines.Length <= MaxLines ? text : string.Join('\n', lines.Take(MaxLines)) + "\n…";
    }

    // Drawn over everything, every frame, in the immediate-mode pass.
    protected override void LateUpdate()
    {
        float w = Screen.width, h = Screen.height;
        ScreenOverlay.Box(new Rect(0, 0, w, h), Background);
        ScreenOverlay.Label(new Rect(32, 32, w - 64, 48), title, 28, TitleColour);
        ScreenOverlay.Label(new Rect(32, 96, w - 64, h - 128), details, 16, DetailColour, TextAlign.UpperLeft);
    }
}
