using Quaysong.Engine.Platform.Bridge;
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Bridge;

/// <summary>
/// The system clipboard, reached through the window. While no window is open (before it opens,
/// after it closed) copy and paste stay inside the process.
/// </summary>
public sealed class WindowClipboard : IClipboard
{
    private readonly ProcessClipboard _fallback = new();

    /// <summary>Makes the window's clipboard the platform's.</summary>
    public static void Install()
    {
        PlatformClipboard.Current = new WindowClipboard();
        // Input fields paste from the same clipboard.
        UI.UIClipboard.Get = PlatformClipboard.GetText;
        UI.UIClipboard.Set = PlatformClipboard.SetText;
    }

    public string GetText()
    {
        if (!Raylib.IsWindowReady()) return _fallback.GetText();
        return Raylib.GetClipboardText_() ?? "";
    }

    public void SetText(string text)
    {
        _fallback.SetText(text);
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text ?? "");
    }
}
