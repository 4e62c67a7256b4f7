/*
 * Exercises web requests end to end against loopback servers, unusable addresses and a local file.
 * A request is configured, sent once and then finished by stepping frames on the headless host,
 * because results are published by the frame loop. Run covers that plain case, while tests that
 * act between sending and finishing call SendRequest themselves. Network, protocol and decoding
 * failures are read from result and error, whereas misuse of the request object throws. Data
 * captured by a server handler is asserted only after the request has finished, when the handler
 * has already stored it.
 */
using Quaysong.Tests.Shared;
using System.Text;
using Microsoft.AspNetCore.Http;
using Quaysong.Engine.Networking;
using Quaysong.Engine.Runtime;
using StbImageWriteSharp;

namespace Quaysong.Engine.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    private WebRequest Run(WebRequest request) => _host.Complete(request);

    [Fact]
    public async Task GetDeliversBodyStatusAndHeadersOnlyAtAFrameStart()
    {
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            ctx.Response.Headers["X-Test"] = "yes";
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync("你好 hello");
        });
        using var request = WebRequest.Get(server.Url("/a"));
        var op = request.SendRequest();
        // Sleeping without stepping gives the answer time to arrive while no frame runs. A Step
        // here could publish it and break the two in-progress checks that follow.
        Thread.Sleep(300);
        // The answer has arrived on a worker thread but is published only by the frame loop.
        Assert.False(request.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        _host.StepUntilReal(() => op.isDone);
        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("你好 hello", request.responseBody!.text);
        // The server sent "X-Test"; finding it as "x-test" shows that header names are matched
        // without regard to case.
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public async Task ErrorStatusIsAProtocolErrorWhoseBodyStaysReadable()
    {
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            ctx.Response.StatusCode = 404;
            await ctx.Response.WriteAsync("no such page");
        });
        using var request = Run(WebRequest.Get(server.Url("/missing")));
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        // For an error status the error text is the whole status line, and the body is kept beside
        // it rather than dropped.
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal("no such page", request.responseBody!.text);
    }

    /// <summary>
    /// The failure has to arrive through result and error: an exception from Get or from sending
    /// would fail the test. Only the start of the message is compared, so details after it may
    /// vary, and the response code stays 0 because no server ever answered.
    /// </summary>
    [Theory]
    [InlineData("", "No URL given")]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("ftp://127.0.0.1/x", "Unsupported protocol")]
    public void UnusableAddressesFailAsConnectionErrors(string url, string errorStart)
    {
        using var request = Run(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith(errorStart, request.error);
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void RefusedConnectionIsAConnectionError()
    {
        // Port 0 asks the system for any free port. Once the listener is stopped nothing listens
        // on that number, so connecting to it is refused at once instead of reaching some
        // unrelated service.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var request = Run(WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Cannot connect to destination host", request.error);
    }

    [Fact]
    public async Task PostAndPutSendBodyAndHeaders()
    {
        var seen = new List<string>();
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // Handlers run on server threads while the list belongs to the test, hence the lock. A
            // header that was not sent prints as nothing, which is why the expected PUT line has
            // two spaces before its body.
            lock (seen) seen.Add($"{ctx.Request.Method} {ctx.Request.ContentType} {ctx.Request.Headers["charset"]} {body}");
            await ctx.Response.WriteAsync("ok");
        });
        using (var post = WebRequest.Post(server.Url("/p"), "{\"a\":\"1\"}", "application/json"))
        {
            // Repeats the content type already given to Post. The server must still see it once,
            // as a doubled header would change the recorded line.
            post.SetRequestHeader("Content-Type", "application/json");
            post.SetRequestHeader("charset", "utf-8");
            Run(post);
            Assert.Equal(WebRequestResult.Success, post.result);
        }
        using (var put = WebRequest.Put(server.Url("/u"), new byte[] { (byte)'x', (byte)'y' }))
            Run(put);
        // The order is fixed because the POST has finished before the PUT is sent. The PUT sets no
        // content type of its own, so application/octet-stream is the default for raw bytes.
        Assert.Equal(["POST application/json utf-8 {\"a\":\"1\"}", "PUT application/octet-stream  xy"], seen);
    }

    [Fact]
    public async Task MultipartFormCarriesFieldsAndFiles()
    {
        string? fields = null;
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            var form = await ctx.Request.ReadFormAsync();
            var file = form.Files["post"]!;
            using var ms = new MemoryStream();
            await file.CopyToAsync(ms);
            fields = $"{form["a"]}|{form["名"]}|{file.FileName}|{Convert.ToHexString(ms.ToArray())}";
        });
        var f = new WebForm();
        f.AddField("a", "1");
        f.AddField("名", "值");
        // The byte 255 is not valid UTF-8 on its own, so a file part treated as text would not
        // come back as 0102FF.
        f.AddBinaryData("post", [1, 2, 255], "shot.png", "image/png");
        using var request = Run(WebRequest.Post(server.Url("/f"), f));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("1|值|shot.png|0102FF", fields);
    }

    [Fact]
    public async Task TimeoutAndAbortEndAsConnectionErrors()
    {
        // Holds both answers back until the end of the test, or ten seconds at the longest. The
        // one-second timeout and the abort therefore both strike while the server is still silent.
        var release = new TaskCompletionSource();
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            await Task.WhenAny(release.Task, Task.Delay(10_000));
            await ctx.Response.WriteAsync("late");
        });
        using var slow = WebRequest.Get(server.Url("/slow"));
        slow.timeout = 1;
        Run(slow);
        Assert.Equal(WebRequestResult.ConnectionError, slow.result);
        Assert.Equal("Request timeout", slow.error);

        using var aborted = WebRequest.Get(server.Url("/slow"));
        var op = aborted.SendRequest();
        // One frame passes between sending and aborting, so the abort meets a request already
        // under way. Its end is then awaited by stepping frames, as for any other request.
        _host.Step();
        aborted.Abort();
        _host.StepUntilReal(() => op.isDone);
        Assert.Equal("Request aborted", aborted.error);
        release.SetResult();
    }

    [Fact]
    public async Task OversizedBodyIsRefusedWithoutKeepingIt()
    {
        await using var server = LoopbackHttpServer.Start(ctx => ctx.Response.Body.WriteAsync(new byte[5000]).AsTask());
        // The limit is static and so shared by all requests in the process; the finally block puts
        // it back even when an assertion fails, or later tests would run with 1000 bytes.
        var saved = WebRequest.MaxResponseBytes;
        WebRequest.MaxResponseBytes = 1000;
        try
        {
            using var request = Run(WebRequest.Get(server.Url("/big")));
            Assert.Equal(WebRequestResult.DataProcessingError, request.result);
            Assert.Contains("exceeds the limit", request.error);
            // The response object still exists after the refusal; only its data is null, so none
            // of the 5000 bytes are handed out.
            Assert.Null(request.responseBody!.data);
        }
        finally
        {
            WebRequest.MaxResponseBytes = saved;
        }
    }

    [Fact]
    public async Task TextureDownloadDecodesPngWithRowsBottomToTop()
    {
        // 1x2 image: top pixel red, bottom pixel blue.
        byte[] rgb = [255, 0, 0, 0, 0, 255];
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgb, 1, 2, ColorComponents.RedGreenBlue, png);
        var bytes = png.ToArray();
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            if (ctx.Request.Path == "/bad") await ctx.Response.WriteAsync("not an image");
            else await ctx.Response.Body.WriteAsync(bytes);
        });
        using var good = Run(new WebRequest(server.Url("/img.png"), "GET", new TextureResponse()));
        var texture = TextureResponse.GetContent(good)!;
        Assert.Equal((1, 2), (texture.width, texture.height));
        // Row 0 of the texture is the bottom of the picture. The writer got red first, as the top
        // row, so blue is read at y = 0 and red at y = 1.
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 1));

        using var bad = Run(new WebRequest(server.Url("/bad"), "GET", new TextureResponse()));
        Assert.Equal(WebRequestResult.DataProcessingError, bad.result);
        Assert.Null(TextureResponse.GetContent(bad));
    }

    [Fact]
    public void FileAddressesAreRead()
    {
        var path = Path.Combine(Path.GetTempPath(), "qs-webreq-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, "local");
        try
        {
            using var request = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
            Assert.Equal(WebRequestResult.Success, request.result);
            Assert.Equal("local", request.responseBody!.text);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void SendingTwiceOrChangingASentRequestIsRefused()
    {
        // Nothing has to listen at this address, since only the fact that the request was sent
        // matters and no frame is stepped.
        using var request = WebRequest.Get("http://127.0.0.1:1/");
        request.SendRequest();
        Assert.Throws<InvalidOperationException>(() => request.SendRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("a", "b"));
        // A line break in a value would start a new header line, so it is refused. An unsent
        // request is used here so that the already-sent check cannot be what throws.
        Assert.Throws<ArgumentException>(() => WebRequest.Get("http://x/").SetRequestHeader("a", "b\r\nInjected: 1"));
    }
}
