using System.Text;

namespace Quaysong.Engine;

/// <summary>Text or raw bytes stored as an asset (scripts, tables, data).</summary>
public partial class TextResource : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextResource(string name, byte[] bytes)
    {
        this.name = name;
        _bytes = bytes;
    }

    public TextResource(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => _text = text;

    public byte[] bytes => _bytes;

    /// <summary>The bytes as UTF-8, a leading byte-order mark dropped.</summary>
    public string text => _text ??= Decode(_bytes);

    private static string Decode(byte[] b)
    {
        var span = b.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;
}
