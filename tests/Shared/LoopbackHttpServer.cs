/*
 * Hosts a real HTTP or HTTPS endpoint inside the test process. Start builds and starts the app,
 * reads back the port the system chose, and only then constructs the instance, so BaseUrl is
 * usable as soon as a caller holds one. The caller owns the instance and must dispose it to stop
 * the listener.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quaysong.Tests.Shared;

/// <summary>A Kestrel server on 127.0.0.1 with a free port; every request goes to one handler.</summary>
public sealed class LoopbackHttpServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    public string BaseUrl { get; }

    private LoopbackHttpServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public static LoopbackHttpServer Start(RequestDelegate handler, X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 makes the system pick a free port, so the real number exists only once
            // StartAsync has finished; a null certificate leaves the listener on plain HTTP.
            k.Listen(IPAddress.Loopback, 0, listen =>
            {
                if (certificate is not null) listen.UseHttps(certificate);
            });
        });
        var app = builder.Build();
        app.Run(handler);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackHttpServer(app, address.Replace("[::]", "127.0.0.1").TrimEnd('/'));
    }

    /// <summary>
    /// The path must bring its own leading slash, or it would run into the port number.
    /// </summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>A self-signed server certificate for "localhost" and 127.0.0.1, valid from yesterday for a week.</summary>
    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        // BaseUrl holds an IP address, which clients match against this entry and not against the
        // DNS name.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Kestrel needs the key in a form the platform's TLS can use: round-trip through PKCS #12.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        // Stopping first ends the listener before the services it relies on are disposed.
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
