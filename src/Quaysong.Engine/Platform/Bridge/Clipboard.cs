namespace Quaysong.Engine.Platform.Bridge;

/// <summary>The system clipboard as the window offers it.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>
/// The clipboard in use: the window backend installs the system one; without a window a
/// clipboard inside the process keeps copy and paste working.
/// </summary>
public static class PlatformClipboard
{
    private static IClipboard s_current = new ProcessClipboard();

    public static IClipboard Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? new ProcessClipboard());
    }

    public static string GetText()
    {
        try { return Current.GetText() ?? ""; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("Clipboard cannot be read: " + e.Message);
            return "";
        }
    }

    public static void SetText(string? text) => Current.SetText(text ?? "");
}

/// <summary>A clipboard that lives in this process only.</summary>
public sealed class ProcessClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => Volatile.Read(ref _text);

    public void SetText(string text) => Volatile.Write(ref _text, text ?? "");
}
