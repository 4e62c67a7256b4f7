using Quaysong.Engine.Platform.Bridge;
using Quaysong.Engine.Runtime;
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Window;

/// <summary>
/// The system clipboard through the window. The OS clipboard may only be touched from the
/// window's thread; from another thread the text last seen or set here is used.
/// </summary>
public sealed class RaylibClipboard : IClipboard
{
    private string _last = "";

    public string GetText()
    {
        if (!MainThread.IsMainThread) return Volatile.Read(ref _last);
        var text = Raylib.GetClipboardText_() ?? "";
        Volatile.Write(ref _last, text);
        return text;
    }

    public void SetText(string text)
    {
        text ??= "";
        Volatile.Write(ref _last, text);
        if (MainThread.IsMainThread) Raylib.SetClipboardText(text);
        else MainThread.Post(() => Raylib.SetClipboardText(text));
    }
}
