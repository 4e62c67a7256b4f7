/*
 * Runs web requests against a loopback server whose handler misbehaves by path. The constructor
 * starts the server, a test requests one path, and _host.Complete hands back the finished request,
 * whose result, error text and body are then checked. A bad reply must end in a definite result:
 * an error for the endless redirect and the oversized body, readable text for the odd charsets.
 */
using System.IO.Compression;
using Microsoft.AspNetCore.Http;
using Quaysong.Engine.Networking;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Tests.Networking;
using Quaysong.Tests.Shared;

namespace Quaysong.Engine.Tests.Hostile;

/// <summary>Web requests against servers that loop, lie about their charset or send compression bombs.</summary>
public sealed class HostileWebServerTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    private readonly LoopbackHttpServer _server;

    public HostileWebServerTests()
    {
        _server = LoopbackHttpServer.Start(async context =>
        {
            switch (context.Request.Path.Value)
            {
                case "/loop":
                    context.Response.StatusCode = 302;
                    // Points back at itself, so following it would not end.
                    context.Response.Headers.Location = "/loop";
                    break;
                case "/utf7":
                    context.Response.ContentType = "text/plain; charset=utf-7";
                    // The body goes out as UTF-8 despite the header. A UTF-7 decoder would alter
                    // the +AGE- part, so its arriving unchanged shows which decoder ran.
                    await context.Response.WriteAsync("héllo +AGE-");
                    break;
                case "/unknown":
                    context.Response.ContentType = "text/plain; charset=x-no-such-charset";
                    await context.Response.WriteAsync("grüße");
                    break;
                case "/bomb":
                    // 64 MiB of zeros in about 64 KiB of gzip.
                    context.Response.Headers.ContentEncoding = "gzip";
                    await context.Response.Body.WriteAsync(Bomb);
                    break;
            }
        });
    }

    private static readonly byte[] Bomb = MakeBomb();

    private static byte[] MakeBomb()
    {
        var s = new MemoryStream();
        // The gzip stream must be closed before ToArray, since closing writes the last block and
        // the trailer; leaveOpen keeps the memory stream usable after that.
        using (var gz = new GZipStream(s, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 64; i++) gz.Write(zeros);
        }
        return s.ToArray();
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_redirect_loop_is_a_failure_not_a_302_success()
    {
        var r = _host.Complete(WebRequest.Get(_server.Url("/loop")));
        Assert.Equal(WebRequestResult.ProtocolError, r.result);
        // The status of the last reply stays readable although the request counts as failed.
        Assert.Equal(302, r.responseCode);
        Assert.Contains("redirect not followed", r.error);
    }

    [Theory]
    [InlineData("/utf7", "héllo +AGE-")]
    [InlineData("/unknown", "grüße")]
    public void An_unknown_or_unsupported_charset_reads_as_utf8(string path, string text)
    {
        var r = _host.Complete(WebRequest.Get(_server.Url(path)));
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(text, r.responseBody!.text);
    }

    [Fact]
    public void A_compression_bomb_stops_at_the_cap()
    {
        var request = WebRequest.Get(_server.Url("/bomb"));
        // The cap of 1 MiB lies far above the compressed size and far below the 64 MiB it unpacks
        // to, so only counting the inflated bytes can trigger it.
        request.maxResponseBytes = 1 << 20;
        var r = _host.Complete(request);
        Assert.Equal(WebRequestResult.DataProcessingError, r.result);
        Assert.Contains("limit", r.error);
        Assert.True(r.downloadedBytes <= 1 << 20);
    }
}
