using System.Security.Cryptography;
using System.Text;

namespace GameLogic;

/// <summary>
/// Triple-DES in electronic-codebook mode with PKCS#7 padding under a text key (its UTF-8 bytes,
/// 16 or 24 of them), with a 65,536-byte staging buffer for what it enciphers.
/// </summary>
public sealed class Encryptor : IDisposable
{
    public const int StagingSize = 65536;

    private TripleDES? m_service;
    private ICryptoTransform? m_Encrypt;
    private ICryptoTransform? m_Decrypt;
    private byte[]? m_OriginalBuff;
    private bool m_bValid;

    public bool IsValid() => m_bValid;

    public void SetValid(bool flag) => m_bValid = flag;

    public void Init(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length is not (16 or 24)) throw new ArgumentException($"a Triple-DES key is 16 or 24 bytes of UTF-8, this one is {bytes.Length}", nameof(key));
        Dispose();
        var service = TripleDES.Create();
        service.Mode = CipherMode.ECB;
        service.Padding = PaddingMode.PKCS7;
        service.Key = bytes;
        m_service = service;
        m_Encrypt = service.CreateEncryptor();
        m_Decrypt = service.CreateDecryptor();
        m_OriginalBuff = new byte[StagingSize];
        m_bValid = true;
    }

    /// <summary>Pads the plain bytes with PKCS#7 (a whole block when already aligned) and enciphers them.</summary>
    public byte[] Encrypt(ReadOnlySpan<byte> plain)
    {
        CheckValid();
        if (plain.Length >= StagingSize) throw new ArgumentException($"at most {StagingSize - 1} bytes can be enciphered at once, got {plain.Length}", nameof(plain));
        int pad = 8 - (plain.Length % 8);
        int total = plain.Length + pad;
        // Below 65,536 bytes the padded length is at most 65,536: it always fits the staging buffer.
        var staging = m_OriginalBuff!;
        plain.CopyTo(staging);
        staging.AsSpan(plain.Length, pad).Fill((byte)pad);
        var output = new byte[total];
        int done = 0;
        while (done < total)
        {
            int chunk = Math.Min(total - done, 4096);
            done += m_Encrypt!.TransformBlock(staging, done, chunk, output, done) == chunk ? chunk : throw new CryptographicException("Triple-DES transform wrote a short block");
        }
        staging.AsSpan(0, total).Clear();
        return output;
    }

    /// <summary>Deciphers and checks and removes the PKCS#7 padding.</summary>
    public byte[] Decrypt(byte[] data)
    {
        CheckValid();
        return m_Decrypt!.TransformFinalBlock(data, 0, data.Length);
    }

    private void CheckValid()
    {
        if (!m_bValid || m_service is null) throw new InvalidOperationException("the Triple-DES key was not installed (Init)");
    }

    public void Dispose()
    {
        m_Encrypt?.Dispose();
        m_Decrypt?.Dispose();
        m_service?.Dispose();
        m_Encrypt = m_Decrypt = null;
        m_service = null;
        m_bValid = false;
    }
}
