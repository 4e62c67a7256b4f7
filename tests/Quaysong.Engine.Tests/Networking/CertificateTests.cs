/*
 * Checks who decides about a server certificate. One self-signed loopback server is asked three
 * times: without a policy, with one that refuses and with one that accepts. The policy's answer
 * settles the outcome, even against the platform's verdict, while the standard check alone
 * refuses.
 */
using Quaysong.Tests.Shared;
using Microsoft.AspNetCore.Http;
using Quaysong.Engine.Networking;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Networking;

public sealed class CertificateTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives a fixed answer and keeps the certificate it was shown, so a refused request can still
    /// be examined.
    /// </summary>
    private sealed class Recording(bool answer) : CertificatePolicy
    {
        public ServerCertificate? Seen;

        public override bool ValidateCertificate(ServerCertificate certificate)
        {
            Seen = certificate;
            return answer;
        }
    }

    private WebRequest Run(WebRequest request) => _host.Complete(request);

    [Fact]
    public async Task SelfSignedServerIsRefusedByStandardValidationAndHandlersDecide()
    {
        using var cert = LoopbackHttpServer.SelfSignedCertificate();
        await using var server = LoopbackHttpServer.Start(ctx => ctx.Response.WriteAsync("secret"), cert);
        // Using the name instead of the address lets the test check which host name reaches the
        // policy.
        var url = server.BaseUrl.Replace("127.0.0.1", "localhost") + "/s";

        using var plain = Run(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, plain.result);
        Assert.StartsWith("Unable to complete SSL connection", plain.error);

        var refusing = new Recording(false);
        using var refused = Run(new WebRequest(url, "GET", new BytesResponse()) { certificatePolicy = refusing });
        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.Equal("localhost", refusing.Seen!.HostName);
        // The policy is told that platform validation failed, yet it is still asked.
        Assert.False(refusing.Seen.PassesPlatformValidation);
        Assert.Equal(cert.RawData, refusing.Seen.RawData);

        using var accepted = Run(new WebRequest(url, "GET", new BytesResponse()) { certificatePolicy = new Recording(true) });
        Assert.Equal(WebRequestResult.Success, accepted.result);
        Assert.Equal("secret", accepted.responseBody!.text);

        Assert.False(CertificateValidation.PassesStandardChecks(cert.RawData));
        // Bytes that are no certificate give false, not an exception.
        Assert.False(CertificateValidation.PassesStandardChecks([1, 2, 3]));
    }
}
