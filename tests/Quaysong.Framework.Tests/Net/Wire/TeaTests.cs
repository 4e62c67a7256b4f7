/*
 * Tests the TEA cipher at each of its levels: whole messages with a length in front, runs of
 * blocks, single words and the key. The scalar block code serves as the reference, and the vector
 * paths and the automatic choice must give the same bytes. This variant shifts signed words, so it
 * differs from the textbook cipher when a top bit is set, and one test guards that difference.
 * Block operations work in place, which is why the tests clone their data first.
 */
using System.Buffers.Binary;
using GameLogic;
using Quaysong.Framework.Net;

namespace Quaysong.Framework.Tests.Net.Wire;

public sealed class TeaTests
{
    private static readonly TeaKey Key = new(unchecked((int)0x9A3B5C7D), 0x12345678, -1, int.MinValue);

    /// <summary>
    /// The frame size is 2 plus the message rounded up to a multiple of 8, so 9 bytes give 2 + 16 =
    /// 18 and an empty message gives 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 10)]
    [InlineData(8, 10)]
    [InlineData(9, 18)]
    [InlineData(65535, 2 + 65536)]
    public void Encode_frames_the_length_and_whole_blocks(int n, int expected)
    {
        var message = new byte[n];
        Random.Shared.NextBytes(message);
        var frame = new TEA(Key).Encode(message);
        Assert.Equal(expected, frame.Length);
        Assert.Equal(n & 0xFFFF, BinaryPrimitives.ReadUInt16BigEndian(frame));
        // Decode gets the blocks without the two length bytes, and n tells it where the message
        // ends and the padding begins.
        var back = new TEA(Key).Decode(frame[2..], n);
        Assert.Equal(message, back);
    }

    [Fact]
    public void Every_vector_path_gives_the_scalar_bytes_on_random_blocks_with_top_bits()
    {
        var rng = new Random(1234);
        // The counts lie on both sides of 16 and 32 as well as on them, so uneven remainders are
        // tested along with round numbers.
        foreach (int blocks in new[] { 1, 3, 15, 16, 31, 32, 33, 64, 100, 1000 })
        {
            var data = new byte[blocks * 8];
            rng.NextBytes(data);
            // Every fourth word with its top bit set at least, where the arithmetic shift matters.
            for (int i = 0; i < data.Length; i += 16) data[i] |= 0x80;
            // The third key word is zero or negative and the fourth zero or positive, so both
            // signs are tried.
            var key = new TeaKey(rng.Next(int.MinValue, int.MaxValue), rng.Next(int.MinValue, int.MaxValue), -rng.Next(), rng.Next());

            var scalar = (byte[])data.Clone();
            TeaBlocks.EncipherScalar(scalar, key);
            foreach (int width in new[] { 128, 256 })
            {
                var vector = (byte[])data.Clone();
                TeaBlocks.RunVectorPath(vector, key, encipher: true, width);
                Assert.Equal(scalar, vector);
                // Deciphers the path's own output in the same array, which must bring back the
                // original data.
                TeaBlocks.RunVectorPath(vector, key, encipher: false, width);
                Assert.Equal(data, vector);
            }
            var auto = (byte[])data.Clone();
            TeaBlocks.Encipher(auto, key);
            Assert.Equal(scalar, auto);
            TeaBlocks.DecipherScalar(scalar, key);
            Assert.Equal(data, scalar);
        }
    }

    [Fact]
    public void Top_bit_words_encipher_unlike_the_textbook_cipher_and_still_invert()
    {
        // Both words have their top bit set. For 0x80000001, shifting right by 5 gives 0xFC000000
        // when signed but 0x04000000 when unsigned, so the two ciphers part here.
        var block = Convert.FromHexString("F00DFACE80000001");
        var ours = (byte[])block.Clone();
        TeaBlocks.EncipherScalar(ours, Key);
        Assert.NotEqual(Textbook(block, Key), ours);
        TeaBlocks.Decipher(ours, Key);
        Assert.Equal(block, ours);
    }

    // Unsigned words and a logical shift: the published form, for comparison only.
    private static byte[] Textbook(byte[] block, TeaKey key)
    {
        uint v0 = BinaryPrimitives.ReadUInt32BigEndian(block), v1 = BinaryPrimitives.ReadUInt32BigEndian(block.AsSpan(4));
        uint k0 = (uint)key.K0, k1 = (uint)key.K1, k2 = (uint)key.K2, k3 = (uint)key.K3, sum = 0;
        for (int i = 0; i < 32; i++)
        {
            // The sum wraps around at 32 bits, as the cipher expects, so this must stay unchecked
            // arithmetic.
            sum += 0x9E3779B9;
            v0 += ((v1 << 4) + k0) ^ (v1 + sum) ^ ((v1 >> 5) + k1);
            v1 += ((v0 << 4) + k2) ^ (v0 + sum) ^ ((v0 >> 5) + k3);
        }
        var o = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(o, v0);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(4), v1);
        return o;
    }

    [Fact]
    public void Block_operations_work_from_an_offset_and_refuse_partial_blocks()
    {
        int[] key = Key.ToArray();
        // Three leading bytes that must stay untouched, then two blocks that start at the offset.
        var data = new byte[3 + 16];
        Random.Shared.NextBytes(data);
        var copy = (byte[])data.Clone();
        Assert.Same(data, TEA.encrypt(data, 3, key));
        Assert.Equal(copy[..3], data[..3]);
        TEA.decrypt(data, 3, key);
        Assert.Equal(copy, data);
        // What follows the offset must be whole blocks: 12 bytes are not, nor are the 7 left of 9
        // after offset 2. A key of three words is refused as well.
        Assert.Throws<ArgumentException>(() => TEA.encrypt(new byte[12], 0, key));
        Assert.Throws<ArgumentException>(() => TEA.decrypt(new byte[9], 2, key));
        Assert.Throws<ArgumentException>(() => TEA.encrypt(new byte[8], 0, [1, 2, 3]));

        var frame = TEA.encrypt2([1, 2, 3, 4, 5], key);
        // The blocks start at offset 2, behind the length. Asking for all 8 bytes shows that the
        // padding is zeros.
        var whole = TEA.decrypt2(frame, 8, 2, key);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 0, 0, 0 }, whole);
        var same = new byte[8];
        // When the requested length is the whole array, Decode returns the array it was given and
        // makes no copy.
        Assert.Same(same, new TEA(key).Decode(same, 8));
    }

    [Fact]
    public void Word_conversions_are_big_endian()
    {
        var b = new byte[6];
        // Writes four bytes from offset 1, so the first and last bytes stay zero.
        TEA.intToByte(-2, b, 1);
        Assert.Equal("00FFFFFFFE00", Convert.ToHexString(b));
        Assert.Equal(-2, TEA.byteToInt(b, 1));
        // Only the low 16 bits of 0x1FFFE are stored, and byteToShort reads them back unsigned as
        // 0xFFFE, not as -2.
        TEA.shortToByte(0x1FFFE, b, 4);
        Assert.Equal(0xFFFE, TEA.byteToShort(b, 4));
    }

    /// <summary>
    /// Spaces around a word are allowed, but there must be exactly four words in the signed 32-bit
    /// range; 2147483648 is one too large, and hex is not accepted.
    /// </summary>
    [Theory]
    [InlineData("1,2,3,4", true)]
    [InlineData(" -1 , 2147483647,-2147483648, 0 ", true)]
    [InlineData("1,2,3", false)]
    [InlineData("1,2,3,4,5", false)]
    [InlineData("1,2,3,2147483648", false)]
    [InlineData("0x1,2,3,4", false)]
    [InlineData("", false)]
    public void Key_text_is_four_signed_decimal_words(string text, bool ok)
    {
        Assert.Equal(ok, TeaKey.TryParse(text, out _));
        if (!ok)
        {
            var e = Assert.Throws<FormatException>(() => TeaKey.Parse(text));
            // Key text is secret, so the error must not repeat it; ToString hides the words for
            // the same reason.
            if (text.Length > 0) Assert.DoesNotContain(text, e.Message);
        }
        Assert.Equal("TeaKey(hidden)", new TeaKey(1, 2, 3, 4).ToString());
    }
}
