using System.Buffers.Binary;
using Quaysong.Framework.Net;

namespace GameLogic;

/// <summary>
/// The frame cipher as the socket client and the scripts use it: a 64-bit block cipher with a
/// 128-bit key, on signed big-endian words with an arithmetic right shift (see <see cref="TeaBlocks"/>).
/// The key is a deployment setting ("TeaKey"), never a constant of the program.
/// </summary>
public sealed class TEA
{
    public const int TIMES = TeaBlocks.Cycles;

    private readonly TeaKey _key;

    public TEA(int[] key) : this(TeaKey.FromArray(key)) { }

    public TEA(TeaKey key) => _key = key;

    /// <summary>The key words k0..k3 (a copy).</summary>
    public int[] KEY => _key.ToArray();

    internal TeaKey Key => _key;

    /// <summary>The client-to-server frame of <paramref name="message"/>: its 16-bit length, then the padded, enciphered bytes.</summary>
    public byte[] Encode(byte[] message) => encrypt2(message, _key);

    /// <summary>Deciphers every whole block of <paramref name="data"/> in place and returns its first <paramref name="len"/> bytes.</summary>
    public byte[] Decode(byte[] data, int len) => decrypt2(data, len, 0, _key);

    public static byte[] encrypt(byte[] content, int offset, int[] key)
    {
        ArgumentNullException.ThrowIfNull(content);
        TeaBlocks.Encipher(BlocksFrom(content, offset), TeaKey.FromArray(key));
        return content;
    }

    public static byte[] decrypt(byte[] content, int offset, int[] key)
    {
        ArgumentNullException.ThrowIfNull(content);
        TeaBlocks.Decipher(BlocksFrom(content, offset), TeaKey.FromArray(key));
        return content;
    }

    public static byte[] encrypt2(byte[] content, int[] key) => encrypt2(content, TeaKey.FromArray(key));

    public static byte[] decrypt2(byte[] content, int len, int offset, int[] key) => decrypt2(content, len, offset, TeaKey.FromArray(key));

    private static byte[] encrypt2(byte[] content, in TeaKey key)
    {
        ArgumentNullException.ThrowIfNull(content);
        return FrameCodec.EncodeRequestFrame(content, key);
    }

    private static byte[] decrypt2(byte[] content, int len, int offset, in TeaKey key)
    {
        ArgumentNullException.ThrowIfNull(content);
        var blocks = BlocksFrom(content, offset);
        if ((uint)len > (uint)blocks.Length) throw new ArgumentOutOfRangeException(nameof(len), len, $"only {blocks.Length} bytes follow offset {offset}");
        TeaBlocks.Decipher(blocks, key);
        if (offset == 0 && len == content.Length) return content;
        return content.AsSpan(offset, len).ToArray();
    }

    private static Span<byte> BlocksFrom(byte[] content, int offset)
    {
        if ((uint)offset > (uint)content.Length) throw new ArgumentOutOfRangeException(nameof(offset), offset, "offset outside the array");
        int n = content.Length - offset;
        if ((n & 7) != 0) throw new ArgumentException($"{n} bytes from offset {offset} is not a whole number of 8-byte blocks", nameof(content));
        return content.AsSpan(offset, n);
    }

    public static int byteToInt(byte[] content, int offset) => BinaryPrimitives.ReadInt32BigEndian(content.AsSpan(offset, 4));

    public static void intToByte(int value, byte[] content, int offset) => BinaryPrimitives.WriteInt32BigEndian(content.AsSpan(offset, 4), value);

    /// <summary>An unsigned 16-bit big-endian number.</summary>
    public static int byteToShort(byte[] content, int offset) => BinaryPrimitives.ReadUInt16BigEndian(content.AsSpan(offset, 2));

    /// <summary>Writes the low 16 bits of <paramref name="value"/> big-endian.</summary>
    public static void shortToByte(int value, byte[] content, int offset) => BinaryPrimitives.WriteUInt16BigEndian(content.AsSpan(offset, 2), unchecked((ushort)value));
}
