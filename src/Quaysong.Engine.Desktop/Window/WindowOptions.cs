namespace Quaysong.Engine.Desktop.Window;

/// <summary>How the native window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Quaysong";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; }
    public bool Msaa { get; init; }

    /// <summary>The folder holding the shipped fonts; the Fonts folder beside the executable by default.</summary>
    public string? FontFolder { get; init; }

    /// <summary>raylib's own log lines (warnings and errors by default).</summary>
    public bool VerboseNativeLog { get; init; }
}
