using System.Security.Cryptography;

namespace Quaysong.Tools.Build;

/// <summary>
/// The ECDSA P-256 key pair that signs published content. The private key is a PEM file (PKCS #8)
/// named by the build's settings and never kept in the repository; the client holds the public key
/// as its "ContentPublicKey" setting (base64 SubjectPublicKeyInfo).
/// </summary>
public static class ContentSigningKeys
{
    public const string PrivateKeyFile = "content-signing.key";
    public const string PublicKeyFile = "content-signing.pub";

    public static ECDsa LoadPrivate(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize != 256) throw new BuildFailedException($"{path}: the signing key is not a P-256 key");
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or IOException)
        {
            key.Dispose();
            throw new BuildFailedException($"{path}: the signing key cannot be read ({e.Message})");
        }
    }

    /// <summary>The public key of a private key file, as the client's setting takes it.</summary>
    public static string PublicKeySetting(string privateKeyPath)
    {
        using var key = LoadPrivate(privateKeyPath);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>
    /// A development pair in <paramref name="folder"/> (made once, kept after): the private key file
    /// (owner-readable only where the platform allows) and the public key setting beside it.
    /// Returns the private key's path and the public key setting.
    /// </summary>
    public static (string PrivateKeyPath, string PublicKey) EnsureDevelopmentPair(string folder)
    {
        Directory.CreateDirectory(folder);
        var privatePath = Path.Combine(folder, PrivateKeyFile);
        var publicPath = Path.Combine(folder, PublicKeyFile);
        if (!File.Exists(privatePath))
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var temp = privatePath + ".tmp";
            File.WriteAllText(temp, key.ExportPkcs8PrivateKeyPem());
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, privatePath, overwrite: true);
        }
        var publicKey = PublicKeySetting(privatePath);
        if (!File.Exists(publicPath) || File.ReadAllText(publicPath).Trim() != publicKey) File.WriteAllText(publicPath, publicKey + "\n");
        return (privatePath, publicKey);
    }
}
