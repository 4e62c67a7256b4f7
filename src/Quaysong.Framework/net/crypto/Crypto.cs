using System.IO.Compression;

namespace GameLogic;

/// <summary>
/// Compress, then encipher with Triple-DES (<see cref="Encryptor"/>); the inverse on the way back.
/// A general codec for callers that share a text key; no framing path uses it.
/// </summary>
public sealed class Crypto : ICrypto
{
    private readonly Encryptor _encryptor = new();

    /// <summary>Installs the key text (16 or 24 UTF-8 bytes).</summary>
    public void Init(string key) => _encryptor.Init(key);

    public byte[]? Encode(byte[]? message)
    {
        if (message is null || message.Length == 0) return message;
        var packed = Compress(message);
        if (packed.Length >= Encryptor.StagingSize)
            throw new ArgumentException($"compressed data of {packed.Length} bytes does not fit the {Encryptor.StagingSize}-byte staging buffer", nameof(message));
        return _encryptor.Encrypt(packed);
    }

    public byte[]? Decode(byte[]? data)
    {
        if (data is null || data.Length == 0) return data;
        return Decompress(_encryptor.Decrypt(data));
    }

    private static byte[] Compress(byte[] data)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return output.ToArray();
    }

    private static byte[] Decompress(byte[] data)
    {
        using var input = new MemoryStream(data, writable: false);
        using var z = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        z.CopyTo(output);
        return output.ToArray();
    }
}
