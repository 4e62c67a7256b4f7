using Quaysong.Engine.Networking;

/// <summary>
/// The certificate policy of the network manager's GET requests. Despite its name it pins no
/// key: a server certificate is accepted exactly when the platform's standard validation accepts
/// it (a chain to a trusted root, the host's name, within its validity period).
/// </summary>
public sealed class AcceptAllCertificatesSignedWithASpecificPublicKey : CertificatePolicy
{
    /// <summary>Checks the chain and validity of certificate bytes alone (no host name is known here).</summary>
    public override bool ValidateCertificate(byte[] certificateData) => CertificateValidation.PassesStandardChecks(certificateData);

    /// <summary>During a handshake: the platform's verdict, which includes the host name.</summary>
    public override bool ValidateCertificate(ServerCertificate certificate) => certificate.PassesPlatformValidation;
}
