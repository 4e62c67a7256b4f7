using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quaysong.Engine.Networking;

/// <summary>
/// Decides whether an HTTPS server's certificate is accepted. A request without a handler uses the
/// platform's standard validation; a request with one accepts exactly what the handler accepts.
/// </summary>
public abstract class CertificatePolicy : IDisposable
{
    /// <summary>Answers for the certificate's encoded (DER) bytes. Refuses unless overridden.</summary>
    public virtual bool ValidateCertificate(byte[] certificateData) => false;

    /// <summary>
    /// Answers for the whole handshake facts (host, the platform's verdict); by default asks
    /// <see cref="ValidateCertificate(byte[])"/> with the certificate's bytes.
    /// </summary>
    public virtual bool ValidateCertificate(ServerCertificate certificate) => ValidateCertificate(certificate.RawData);

    public virtual void Dispose() { }
}

/// <summary>What a TLS handshake showed about the server.</summary>
public sealed class ServerCertificate
{
    public ServerCertificate(byte[] rawData, string hostName, SslPolicyErrors platformErrors)
    {
        RawData = rawData;
        HostName = hostName;
        PlatformErrors = platformErrors;
    }

    /// <summary>The server certificate, DER encoded.</summary>
    public byte[] RawData { get; }

    /// <summary>The host name the request was addressed to.</summary>
    public string HostName { get; }

    /// <summary>What the platform's standard validation found (chain, name, validity).</summary>
    public SslPolicyErrors PlatformErrors { get; }

    public bool PassesPlatformValidation => PlatformErrors == SslPolicyErrors.None;
}

/// <summary>The platform's standard certificate checks, for callers that only hold certificate bytes.</summary>
public static class CertificateValidation
{
    /// <summary>
    /// True when the certificate chains to a root trusted by the system, every element is within its
    /// validity period, and (when <paramref name="hostName"/> is given) the certificate names the host.
    /// </summary>
    public static bool PassesStandardChecks(byte[]? certificateData, string? hostName = null)
    {
        if (certificateData is null || certificateData.Length == 0) return false;
        X509Certificate2 certificate;
        try
        {
            certificate = X509CertificateLoader.LoadCertificate(certificateData);
        }
        catch (CryptographicException)
        {
            return false;
        }
        using (certificate)
        using (var chain = new X509Chain())
        {
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            chain.ChainPolicy.VerificationFlags = X509VerificationFlags.NoFlag;
            chain.ChainPolicy.ApplicationPolicy.Add(new Oid("1.3.6.1.5.5.7.3.1"));
            bool chainOk;
            try { chainOk = chain.Build(certificate); }
            catch (CryptographicException) { chainOk = false; }
            foreach (var element in chain.ChainElements) element.Certificate.Dispose();
            if (!chainOk) return false;
            return string.IsNullOrEmpty(hostName) || certificate.MatchesHostname(hostName);
        }
    }
}
