/*
 * Tests Crypto, which compresses data and then encrypts it with a text key, and the Encryptor
 * beneath it. Init must come before Encode or Decode. The tests cover the round trip, empty input,
 * padding sizes, the largest input and the exception each kind of failure raises.
 */
using System.Security.Cryptography;
using GameLogic;

namespace Quaysong.Framework.Tests.Net.Wire;

public sealed class CryptoTests
{
    private static Crypto Ready(string key = "0123456789abcdefFEDCBA98")
    {
        var c = new Crypto();
        c.Init(key);
        return c;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1000)]
    [InlineData(200_000)] // compresses well below the staging buffer
    public void Decode_inverts_Encode(int n)
    {
        var data = new byte[n];
        // The pattern 0 to 6 repeats, so even 200,000 bytes shrink enough to pass the encryption
        // limit.
        for (int i = 0; i < n; i++) data[i] = (byte)(i % 7);
        var c = Ready();
        var enc = c.Encode(data)!;
        Assert.Equal(0, enc.Length % 8);
        Assert.Equal(data, c.Decode(enc));
        // A fresh instance with the same key decodes it too, so no state from encoding is needed.
        Assert.Equal(data, Ready().Decode(enc));
    }

    [Fact]
    public void Empty_or_missing_input_is_returned_unchanged_and_a_16_byte_key_works()
    {
        var c = Ready("0123456789abcdef");
        Assert.Null(c.Encode(null));
        var empty = Array.Empty<byte>();
        Assert.Same(empty, c.Encode(empty));
        Assert.Same(empty, c.Decode(empty));
        Assert.Equal(new byte[] { 42 }, c.Decode(c.Encode([42])));
    }

    [Fact]
    public void Aligned_input_gains_a_whole_padding_block()
    {
        var e = new Encryptor();
        e.Init("0123456789abcdef01234567");
        // Padding adds 1 to 8 bytes: 8 becomes 16, 7 becomes 8 and 65535 becomes 65536, the
        // largest result allowed.
        Assert.Equal(16, e.Encrypt(new byte[8]).Length);
        Assert.Equal(8, e.Encrypt(new byte[7]).Length);
        Assert.Equal(65536, e.Encrypt(new byte[65535]).Length);
        Assert.Throws<ArgumentException>(() => e.Encrypt(new byte[65536]));
        Assert.True(e.IsValid());
        e.SetValid(false);
        Assert.Throws<InvalidOperationException>(() => e.Encrypt(new byte[1]));
    }

    [Fact]
    public void Failures_are_raised_to_the_caller()
    {
        Assert.Throws<InvalidOperationException>(() => new Crypto().Encode([1]));
        Assert.Throws<ArgumentException>(() => new Crypto().Init("short"));
        var c = Ready();
        Assert.ThrowsAny<CryptographicException>(() => c.Decode(new byte[16]));
        // Random bytes hardly compress, so 100,000 of them stay above the 65535 that Encrypt
        // accepts. The fixed seed repeats the same data on every run.
        var random = new byte[100_000];
        new Random(3).NextBytes(random);
        Assert.Throws<ArgumentException>(() => c.Encode(random));
        // Valid padding around bytes that are not zlib data.
        var e = new Encryptor();
        // This is the default key of Ready, so decryption succeeds and the error comes from
        // decompression.
        e.Init("0123456789abcdefFEDCBA98");
        Assert.ThrowsAny<InvalidDataException>(() => c.Decode(e.Encrypt([1, 2, 3, 4, 5])));
    }
}
