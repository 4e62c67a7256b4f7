using System.Text;

namespace Quaysong.Framework.Scripting;

/// <summary>
/// Managed copies of the short strings scripts pass again and again (paths, names, keys), so
/// reading one from the stack allocates only the first time. Lua interns short strings, so the
/// same text comes back at the same address while it lives; a slot is found by the address and
/// confirmed by the bytes, so a reused address never gives another text. One per state.
/// </summary>
internal sealed unsafe class LuaStringReads
{
    public const int MaxLength = 64;
    private const int Size = 1024;
    private readonly byte[]?[] _bytes = new byte[Size][];
    private readonly string?[] _texts = new string?[Size];

    public string Read(byte* p, int len)
    {
        if (len > MaxLength) return Encoding.UTF8.GetString(p, len);
        // Lua's strings lie a few dozen bytes apart; a multiplicative hash spreads their addresses over the slots.
        int slot = (int)(((ulong)p * 0x9E3779B97F4A7C15UL) >> 54);
        var span = new ReadOnlySpan<byte>(p, len);
        var known = _bytes[slot];
        if (known is not null && span.SequenceEqual(known)) return _texts[slot]!;
        var text = Encoding.UTF8.GetString(span);
        _bytes[slot] = span.ToArray();
        _texts[slot] = text;
        return text;
    }
}
