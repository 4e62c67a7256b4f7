namespace Quaysong.Framework.Platform.Desktop;

/// <summary>
/// The dialogs the desktop's stand-ins for the phone's native side show in the game window
/// (channel login and payment, account pages). Answers come back on the main thread.
/// </summary>
public interface IDesktopDialogs
{
    /// <summary>Asks for a user name; answers the trimmed name, or null when cancelled.</summary>
    void AskText(string title, string message, string placeholder, Action<string?> answer);

    /// <summary>Offers buttons; answers the index of the one pressed.</summary>
    void Choose(string title, string message, IReadOnlyList<string> buttons, Action<int> answer);

    /// <summary>Shows a notice with one button.</summary>
    void Notify(string title, string message, Action? closed = null);

    /// <summary>A small button that stays on screen (the channel's account button); null hides it.</summary>
    void SetFloatingButton(string? label, Action? onClick);
}

/// <summary>Where the dialogs are found: the game window's by default; tests install scripted ones.</summary>
public static class DesktopDialogs
{
    private static IDesktopDialogs? s_current;

    public static IDesktopDialogs Current
    {
        get => s_current ??= new WindowDialogs();
        set => s_current = value;
    }

    internal static void Reset() => s_current = null;
}
