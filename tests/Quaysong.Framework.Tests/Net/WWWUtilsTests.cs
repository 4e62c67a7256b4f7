/*
 * Checks the WWWUtils request helpers against a real HTTP server on loopback: form posts, time
 * limits, errors, PUT bodies, binary and texture answers, stopping, and screenshot upload.
 * Handlers run while the engine is stepped, so each test starts its requests, steps the fixture
 * until enough entries appear in _calls, then compares that log with the expected one. Server
 * lambdas run on other threads and pass what they saw back through captured locals. Where timing
 * matters, a TaskCompletionSource holds the answer back until the test releases it.
 */
using Quaysong.Tests.Shared;
using Microsoft.AspNetCore.Http;
using Quaysong.Engine;
using Quaysong.Engine.Networking;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Net;

public sealed class WWWUtilsTests : IDisposable
{
    private readonly SdkFixture _fx = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _fx.Dispose();

    private void Fail(string kind, object detail) => _calls.Add(kind + ":" + detail + (WWWUtils.FailedStatus > 0 ? "@" + WWWUtils.FailedStatus : ""));

    [Fact]
    public async Task FormTextPostsOnlyItemsOfOneKeyAndOneValue()
    {
        string? seen = null;
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            var form = await ctx.Request.ReadFormAsync();
            // Keys are sorted so the comparison does not depend on the order in which the form
            // lists them.
            seen = string.Join(",", form.Keys.OrderBy(k => k).Select(k => k + "=" + form[k]));
            await ctx.Response.WriteAsync("posted");
        });
        // Items are split at ';' and then at ':'. Here "b" has no value and "c:2:3" has two, so
        // both are dropped and only a=1 and d=4 are posted.
        WWWUtils.RequestText(server.Url("/f"), "a:1;b;c:2:3;d:4", t => _calls.Add("ok:" + t), Fail, 0);
        _fx.StepUntil(() => _calls.Count > 0);
        Assert.Equal("a=1,d=4", seen);
        Assert.Equal(["ok:posted"], _calls);
    }

    [Fact]
    public async Task TimeLimitIsJudgedWhenTheRequestCompletes()
    {
        var release = new TaskCompletionSource();
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            // The bound lets the server lambda end even if the test fails before it releases the
            // answer.
            await release.Task.WaitAsync(TimeSpan.FromSeconds(20));
            await ctx.Response.WriteAsync("slow");
        });
        // The limit is 5 seconds, and the failure detail is the elapsed time as a float, logged
        // with one decimal.
        WWWUtils.RequestText(server.Url("/slow"), t => _calls.Add("ok:" + t), (kind, detail) => _calls.Add(kind + ":" + ((float)detail).ToString("0.0")), 5);
        // Six seconds of the engine's real-time clock pass while the server holds the answer.
        _fx.Step(6, 1f);
        // The limit has already passed, yet no handler has run: the time is compared only once the
        // answer is in.
        Assert.Empty(_calls);
        release.SetResult();
        // Tiny steps add almost nothing to the clock while the answer travels, so the elapsed time
        // still rounds to 6.0.
        _fx.StepUntil(() => _calls.Count > 0, dt: 0.001f);
        Assert.Equal(["TimeOut:6.0"], _calls);
    }

    [Fact]
    public async Task ErrorsPutsBytesAndTexturesReachTheirHandlers()
    {
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            switch (ctx.Request.Path.Value)
            {
                case "/missing":
                    ctx.Response.StatusCode = 404;
                    break;
                case "/put":
                    using (var ms = new MemoryStream())
                    {
                        await ctx.Request.Body.CopyToAsync(ms);
                        await ctx.Response.WriteAsync(ctx.Request.Method + ":" + Convert.ToHexString(ms.ToArray()));
                    }
                    break;
                default:
                    // Serves both /bytes and /notimage: three bytes that are a fine binary answer
                    // but cannot be decoded as a picture.
                    await ctx.Response.Body.WriteAsync(new byte[] { 9, 8, 7 });
                    break;
            }
        });
        WWWUtils.RequestText(server.Url("/missing"), t => _calls.Add("ok"), Fail, 0);
        // A byte array body is sent as PUT, where the form text overload posts.
        WWWUtils.RequestText(server.Url("/put"), new byte[] { 1, 2 }, t => _calls.Add("put:" + t), Fail, 0);
        WWWUtils.RequestBytes(server.Url("/bytes"), b => _calls.Add("bytes:" + Convert.ToHexString(b)), Fail, 0);
        WWWUtils.RequestTexture(server.Url("/notimage"), r => _calls.Add("texture"), (k, d) => _calls.Add(k + "@" + WWWUtils.FailedStatus), 0);
        // The four requests may finish in any order, so wait for all of them and compare the log
        // sorted by ordinal. There "wwwError:" comes before "wwwError@", because ':' is 0x3A and
        // '@' is 0x40.
        _fx.StepUntil(() => _calls.Count == 4);
        // The failure handler reads the answer's status: 404 for the missing page, 200 for a body that is no picture.
        Assert.Equal(["bytes:090807", "put:PUT:0102", "wwwError:HTTP/1.1 404 Not Found@404", "wwwError@200"], _calls.OrderBy(c => c, StringComparer.Ordinal));
        // The status is set only around a failure handler call; outside one it reads 0 again.
        Assert.Equal(0, WWWUtils.FailedStatus);
    }

    [Fact]
    public async Task StoppedTasksCallNoHandler()
    {
        var release = new TaskCompletionSource();
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            await release.Task.WaitAsync(TimeSpan.FromSeconds(20));
            await ctx.Response.WriteAsync("x");
        });
        var one = WWWUtils.RequestText(server.Url("/1"), t => _calls.Add("one"), Fail, 0);
        WWWUtils.RequestText(server.Url("/2"), t => _calls.Add("two"), Fail, 0);
        WWWUtils.RequestText(server.Url("/3"), t => _calls.Add("three"), Fail, 0);
        _fx.Step();
        Assert.Equal(3, WWWManager.Instance.RunningCount);
        // Stopping one task takes it out of the running count at once, without another step, and
        // leaves the other two running.
        WWWUtils.StopWWWCoroutine(one);
        Assert.Equal(2, WWWManager.Instance.RunningCount);
        WWWUtils.StopAllWWWCoroutine();
        Assert.Equal(0, WWWManager.Instance.RunningCount);
        release.SetResult();
        // Gives the released answers time to arrive, so the steps that follow would deliver them
        // if a stopped task still listened.
        Thread.Sleep(200);
        _fx.Step(5);
        Assert.Empty(_calls);
    }

    /// <summary>A window whose last frame is a known picture: red left half, blue right half, green bottom row.</summary>
    private sealed class PictureWindow : IWindowBackend
    {
        public const int W = 8, H = 4;

        public Texture2D? CaptureScreen()
        {
            var t = new Texture2D(W, H);
            // Row 0 is the bottom of the picture and is green across its full width; above it,
            // columns 0 to 3 are red and 4 to 7 are blue.
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                    t.SetPixel(x, y, y == 0 ? new Color(0, 1, 0, 1) : x < W / 2 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 1));
            return t;
        }

        public void Render(DrawList list) { }
        public void PollEvents(InputState input) { }
        public bool CloseRequested => false;
        public bool HasFocus => true;
        public void WaitForNextFrame(int targetFrameRate) { }
        public void Dispose() { }
    }

    [Fact]
    public async Task ScreenshotIsCroppedEncodedUploadedAndStored()
    {
        string? upload = null;
        byte[]? posted = null;
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            var form = await ctx.Request.ReadFormAsync();
            using var ms = new MemoryStream();
            await form.Files["post"]!.CopyToAsync(ms);
            posted = ms.ToArray();
            upload = form["info"] + "|" + form["picName"];
        });
        _fx.Host.Engine.Dispose();
        // Frames now come from this windowed host and no longer from the fixture, which is why the
        // wait below steps it in a loop of its own instead of using StepUntil.
        using var windowed = EngineHost.CreateWindowed(new PictureWindow());
        var storage = Path.Combine(_fx.Host.Root, "shots");
        // The 2x2 square whose lower-left corner is (3, 0): one pixel of each colour column, green row below.
        WWWUtils.UploadScreenShot("p.png", storage, server.Url("/up"), 2, 2, 3, 0, "note",
            p => _calls.Add("shot:" + p), m => _calls.Add("shotFail:" + m), () => _calls.Add("uploaded"), Fail, 0);
        // A name that climbs out of the storage folder is refused through the screenshot failure
        // handler, and nothing is uploaded for it.
        WWWUtils.UploadScreenShot("../escape.png", storage, server.Url("/up"), 2, 2, 0, 0, null,
            p => _calls.Add("shot:" + p), m => _calls.Add("badName"), null, Fail, 0);
        // A width of 20 does not fit the 8 pixel wide frame, so this one also ends in the
        // screenshot failure handler.
        WWWUtils.UploadScreenShot("big.png", storage, server.Url("/up"), 20, 2, 0, 0, null,
            p => _calls.Add("shot:" + p), m => _calls.Add("outside"), null, Fail, 0);
        // After ten seconds the loop gives up, so a lost upload shows as a failed comparison and
        // not as a hang.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!_calls.Contains("uploaded") && DateTime.UtcNow < deadline) { windowed.Step(1f / 60f); Thread.Sleep(1); }

        // All three screenshot outcomes are logged before the upload's answer, and each request
        // logs its own entry exactly once. The stored path is joined with '/' on every platform.
        Assert.Equal(["shot:" + storage + "/p.png", "badName", "outside", "uploaded"], _calls);
        Assert.Equal("note|p.png", upload);
        var stored = File.ReadAllBytes(Path.Combine(storage, "p.png"));
        // The uploaded file is byte for byte the one written to disk.
        Assert.Equal(stored, posted);
        var image = StbImageSharp.ImageResult.FromMemory(stored, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The source has three channels, so the PNG is written without alpha; the 255 in every
        // fourth byte below is filled in by the decoder.
        Assert.Equal((2, 2, StbImageSharp.ColorComponents.RedGreenBlue), (image.Width, image.Height, image.SourceComp));
        // PNG rows top to bottom: red|blue on top, the green row below.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255, 0, 255, 0, 255, 0, 255, 0, 255 }, image.Data);
        // The storage folder is Root/shots, so "../escape.png" would have landed directly in Root.
        Assert.False(File.Exists(Path.Combine(_fx.Host.Root, "escape.png")));
    }
}
