using Quaysong.Engine.Platform.Bridge;
using Quaysong.Engine.Runtime;
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Bridge;

/// <summary>
/// The system clipboard, reached through the window. While no window is open (before it opens,
/// after it closed) copy and paste stay inside the process. The OS clipboard is touched from the
/// window's thread only; from another thread the text last seen or set here is used.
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
        if (!MainThread.IsMainThread || !Raylib.IsWindowReady()) return _fallback.GetText();
        var text = Raylib.GetClipboardText_() ?? "";
        _fallback.SetText(text);
        return text;
    }

    public void SetText(string text)
    {
        text ??= "";
        _fallback.SetText(text);
        if (!MainThread.IsMainThread) MainThread.Post(() => { if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text); });
        else if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text);
    }
}
