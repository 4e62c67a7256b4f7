using System.Net;
using System.Net.Http;
using System.Net.Security;

namespace Quaysong.Engine.Networking;

/// <summary>
/// The HTTP clients behind web requests. Requests without a certificate policy share one pooled
/// client that keeps the platform's standard validation. A request with a handler gets a client of
/// its own, so a connection accepted by one handler is never reused by a request that did not ask
/// for that handler's verdict.
/// </summary>
internal static class HttpTransport
{
    public const int RedirectLimit = 32;

    private static readonly Lazy<HttpClient> s_shared = new(() => new HttpClient(CreateHandler(null), disposeHandler: true)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    public static HttpClient Shared => s_shared.Value;

    public static HttpClient CreateValidating(CertificatePolicy handler) =>
        new(CreateHandler(handler), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };

    private static SocketsHttpHandler CreateHandler(CertificatePolicy? certificatePolicy)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = RedirectLimit,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            UseCookies = false,
        };
        if (certificatePolicy is not null)
        {
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (sender, certificate, _, errors) =>
                {
                    if (certificate is null) return false;
                    var host = (sender as SslStream)?.TargetHostName ?? "";
                    try
                    {
                        return certificatePolicy.ValidateCertificate(new ServerCertificate(certificate.GetRawCertData(), host, errors));
                    }
                    catch (Exception)
                    {
                        // A failing handler refuses; the request reports the TLS failure.
                        return false;
                    }
                },
            };
        }
        return handler;
    }
}
