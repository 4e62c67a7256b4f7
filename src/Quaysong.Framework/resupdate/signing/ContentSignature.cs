using System.Security.Cryptography;
using GameCore;

namespace ResUpdate;

/// <summary>
/// Whether downloaded content must be signed, and the verified list of the pass in force. With the
/// setting "ContentPublicKey" (base64 of the key's SubjectPublicKeyInfo) every pass downloads and
/// verifies the signed list after the catalogue, and every file must match its SHA-256 before it
/// is moved into place. Without it (the development default) content is trusted on its CRC-32 and
/// a warning says so once.
/// </summary>
public static class ContentSignature
{
    private static SignedFileList? s_current;
    private static int s_warned;

    /// <summary>The content public key, or null when none is configured (or it cannot be read, which is logged).</summary>
    public static ECDsa? PublicKey()
    {
        var text = UpdateSettings.ContentPublicKey;
        if (text is null) return null;
        try
        {
            var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            if (key.KeySize != 256) throw new CryptographicException("the key is not a P-256 key");
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // A key that does not read must not switch checking off: nothing verifies against it.
            BaseLogger.LogError("ResUpdate: the ContentPublicKey setting is not a base64 P-256 public key: " + e.Message);
            return ECDsa.Create(ECCurve.NamedCurves.nistP256);
        }
    }

    /// <summary>Logs once per process that content is not signature-checked, when no key is configured.</summary>
    public static void WarnIfUnchecked()
    {
        if (!Required && Interlocked.Exchange(ref s_warned, 1) == 0)
            BaseLogger.LogWarning("ResUpdate: no ContentPublicKey setting: downloaded content is trusted on its CRC-32 alone, without signatures");
    }

    /// <summary>Whether signatures are checked (a key is configured).</summary>
    public static bool Required => UpdateSettings.ContentPublicKey is not null;

    /// <summary>The verified list of the current pass, or null before one verified.</summary>
    public static SignedFileList? Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value);
    }

    /// <summary>
    /// What a resumable download of <paramref name="fileName"/> must hash to: null when signatures are
    /// not checked, the empty text when they are but the file is not signed (it is then refused).
    /// </summary>
    public static string? ExpectedSha256(string fileName)
    {
        if (!Required) return null;
        return Current?.Find(fileName)?.Sha256 ?? "";
    }
}
