using System.Globalization;

namespace Quaysong.Framework.Net;

/// <summary>
/// The 128-bit key of the frame cipher: four signed 32-bit words, shared with the game server.
/// Written as "k0,k1,k2,k3" in decimal (setting "TeaKey"). It is a secret: it never prints its words.
/// </summary>
public readonly struct TeaKey : IEquatable<TeaKey>
{
    public TeaKey(int k0, int k1, int k2, int k3)
    {
        K0 = k0;
        K1 = k1;
        K2 = k2;
        K3 = k3;
    }

    public int K0 { get; }
    public int K1 { get; }
    public int K2 { get; }
    public int K3 { get; }

    public static TeaKey FromArray(int[] words)
    {
        ArgumentNullException.ThrowIfNull(words);
        if (words.Length != 4) throw new ArgumentException("a TEA key has four 32-bit words, got " + words.Length, nameof(words));
        return new TeaKey(words[0], words[1], words[2], words[3]);
    }

    public int[] ToArray() => [K0, K1, K2, K3];

    public static bool TryParse(string? text, out TeaKey key)
    {
        key = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        Span<Range> parts = stackalloc Range[5];
        var span = text.AsSpan();
        if (span.Split(parts, ',') != 4) return false;
        Span<int> words = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(span[parts[i]].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out words[i])) return false;
        }
        key = new TeaKey(words[0], words[1], words[2], words[3]);
        return true;
    }

    /// <summary>Parses "k0,k1,k2,k3"; the error names the expected form, never the text given.</summary>
    public static TeaKey Parse(string? text) =>
        TryParse(text, out var key) ? key : throw new FormatException("a TEA key is four comma-separated signed 32-bit decimal words (k0,k1,k2,k3)");

    public bool Equals(TeaKey other) => K0 == other.K0 && K1 == other.K1 && K2 == other.K2 && K3 == other.K3;

    public override bool Equals(object? obj) => obj is TeaKey k && Equals(k);

    public override int GetHashCode() => HashCode.Combine(K0, K1, K2, K3);

    public static bool operator ==(TeaKey a, TeaKey b) => a.Equals(b);

    public static bool operator !=(TeaKey a, TeaKey b) => !a.Equals(b);

    public override string ToString() => "TeaKey(hidden)";
}
