namespace Quaysong.Engine;

/// <summary>
/// A TrueType or OpenType font. The renderer rasterises glyphs from <see cref="Data"/> when a
/// character is first drawn. A font without data uses the backend's default font.
/// </summary>
public partial class Font : EngineObject
{
    public Font(string name, byte[]? data = null)
    {
        this.name = name;
        Data = data;
    }

    /// <summary>The font file's bytes.</summary>
    public byte[]? Data { get; }

    public int fontSize { get; set; } = 16;

    public object? BackendHandle { get; set; }

    private static Font? s_default;

    /// <summary>The font used when a text names none: the backend's default, covering every shipped language.</summary>
    public static Font Default
    {
        get => s_default is not null && IsAlive(s_default) ? s_default : (s_default = new Font("Default"));
        set => s_default = value;
    }
}
