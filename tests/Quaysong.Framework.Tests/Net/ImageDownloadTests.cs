/*
 * Downloads pictures from a local HTTP server into Image widgets and checks the queue, the memory
 * cache and the disk cache. Serve answers by path and records each request, while the test thread
 * steps the engine until a condition holds, because downloads make progress only as frames run.
 * Widgets start with a shared placeholder, so a changed sprite means that a picture arrived. The
 * download manager and its limits are global, which is why DisposeAsync puts the limits back.
 * General pictures go through ImageDownloadManager, and the player's own picture with its disk
 * file through SetInternetPic and AsyncImageDownload.
 */
using System.Collections.Concurrent;
using GameLogic;
using Microsoft.AspNetCore.Http;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Tests.Support;
using Quaysong.Tests.Shared;

namespace Quaysong.Framework.Tests.Net;

/// <summary>Pictures over real HTTP into image widgets: the queue, the memory cache and the disk cache.</summary>
public sealed class ImageDownloadTests : IAsyncLifetime
{
    private readonly FrameworkHost _host = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Filled from server threads and read by the test, hence a concurrent queue. Its order is the
    /// order in which requests arrived.
    /// </summary>
    private readonly ConcurrentQueue<string> _served = new();
    private readonly long _savedMaxBytes = ImageDownloadManager.MaxPictureBytes;
    /// <summary>
    /// Requests being served now, and the highest number seen at once; the second shows whether
    /// downloads overlapped.
    /// </summary>
    private int _inFlight, _maxInFlight;
    private LoopbackHttpServer _server = null!;
    /// <summary>
    /// The PNG is 3 by 2 and the JPEG 4 by 4, so the size of a sprite tells which of the two it
    /// came from.
    /// </summary>
    private readonly byte[] _png = Picture(3, 2).EncodeToPNG();
    private readonly byte[] _jpeg = Picture(4, 4).EncodeToJPG();
    private Sprite _placeholder = null!;

    private static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int x = 0; x < w; x++) for (int y = 0; y < h; y++) t.SetPixel(x, y, new Color(x / (float)w, y / (float)h, 0.5f, 1));
        return t;
    }

    public Task InitializeAsync()
    {
        _server = LoopbackHttpServer.Start(Serve);
        _placeholder = Sprite.Create(new Texture2D(1, 1), new Rect(0, 0, 1, 1), System.Numerics.Vector2.Zero);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        ImageDownloadManager.MaxPictureBytes = _savedMaxBytes;
        // The eviction test counts on this limit of 200 pictures.
        ImageDownloadManager.maxCacheSpriteCount = 200;
        await _server.DisposeAsync();
        _log.Dispose();
        _host.Dispose();
    }

    private async Task Serve(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        _served.Enqueue(path);
        // Counted before the delay below, so a second request that came in during a slow one would
        // raise the maximum to 2.
        int now = Interlocked.Increment(ref _inFlight);
        InterlockedMax(ref _maxInFlight, now);
        try
        {
            // Holds the reply long enough for later requests to overtake it, or for a reset to
            // strike in mid-transfer.
            if (path.StartsWith("/slow", StringComparison.Ordinal)) await Task.Delay(400);
            switch (path)
            {
                case "/missing.png":
                    ctx.Response.StatusCode = 404;
                    await ctx.Response.WriteAsync("no such picture");
                    return;
                case "/text.png":
                    await ctx.Response.WriteAsync("<html>this is not a picture</html>");
                    return;
                case "/huge.png":
                    // 64 KiB, four times the limit of 16 KiB that the failure test sets.
                    await ctx.Response.Body.WriteAsync(new byte[64 * 1024]);
                    return;
                case "/b.jpg":
                    ctx.Response.ContentType = "image/jpeg";
                    await ctx.Response.Body.WriteAsync(_jpeg);
                    return;
                // Any other path gets the PNG, so tests can make up as many distinct URLs as they
                // need.
                default:
                    ctx.Response.ContentType = "image/png";
                    await ctx.Response.Body.WriteAsync(_png);
                    return;
            }
        }
        finally
        {
            // Runs for the early returns and for a client that breaks off, so the count does not
            // drift upwards.
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Tries again only while the value is still larger and another thread changed the target
        // in between. With target 1 and threads bringing 2 and 3, if 2 lands first the swap for 3
        // fails, rereads 2 and then succeeds; in the other order 2 sees 3 and stops.
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    private Image NewImage(string name = "avatar")
    {
        var image = GameObject.CreateUI(name).AddComponent<Image>();
        image.sprite = _placeholder;
        return image;
    }

    private static ImageDownloadManager Manager => global::App.ImageDownloadMgr;

    /// <summary>
    /// Runs frames on the test thread until the condition holds. It is tested before the first
    /// step, so a condition that is already true costs no frame, and a stuck download ends in a
    /// TimeoutException instead of a hang.
    /// </summary>
    private void StepUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not hold in time.");
            _host.Step();
            // Gives the server's threads time to answer between frames.
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Both are needed: no transfer running and no request waiting.
    /// </summary>
    private void Settle() => StepUntil(() => !ImageDownloadManager.isDownloading && Manager.request.Count == 0);

    [Fact]
    public void PicturesArriveOneAtATimeInOrderAndACachedUrlNeverReachesTheQueue()
    {
        var first = NewImage("first");
        var second = NewImage("second");
        var slowOne = NewImage("slow");
        // The slow picture goes first, so a manager that ran downloads side by side would show in
        // the overlap count and could finish the others earlier.
        Manager.SetImage_Image(_server.Url("/slow/a.png"), slowOne, false);
        Manager.SetImage_Image(_server.Url("/a.png"), first, false);
        Manager.SetImage_GameObject(_server.Url("/b.jpg"), second.gameObject, false);
        Settle();

        Assert.Equal(["/slow/a.png", "/a.png", "/b.jpg"], _served);
        Assert.Equal(1, _maxInFlight);
        Assert.Equal((3f, 2f), (first.sprite!.rect.width, first.sprite.rect.height));
        Assert.Equal(System.Numerics.Vector2.Zero, first.sprite.pivot);
        Assert.Equal((4f, 4f), (second.sprite!.rect.width, second.sprite.rect.height));
        Assert.Equal(3, Manager.picList.Count);

        var third = NewImage("third");
        Manager.SetImage_Image(_server.Url("/a.png"), third, false);
        // No frame has run since the call, so the sprite came from the cache, and it is the same
        // object rather than a new decode.
        Assert.Same(first.sprite, third.sprite);
        Assert.Empty(Manager.request);
        Assert.Contains(_log.Texts("warning"), l => l == "Image Download Url:   " + _server.Url("/a.png"));
    }

    [Theory]
    [InlineData("/missing.png")]
    [InlineData("/text.png")]
    [InlineData("/huge.png")]
    public void AFailedOrUndecodableDownloadLeavesTheImageLogsItsUrlOnceAndTheNextStarts(string path)
    {
        // Set for all three paths, though only /huge.png exceeds it. The small PNG served for
        // /after.png stays below.
        ImageDownloadManager.MaxPictureBytes = 16 * 1024;
        var image = NewImage();
        var next = NewImage("next");
        var url = _server.Url(path);
        Manager.SetImage_Image(url, image, false);
        Manager.SetImage_Image(_server.Url("/after.png"), next, false);
        Settle();

        Assert.Same(_placeholder, image.sprite);
        Assert.Single(_log.Texts("warning"), l => l.StartsWith(url + " Image Download Error:  ", StringComparison.Ordinal));
        // Only the picture from /after.png is cached; the failed one leaves no entry, and the
        // queue moved on past it.
        Assert.Single(Manager.picList);
        Assert.NotSame(_placeholder, next.sprite);
    }

    [Fact]
    public void TheCacheKeepsTwoHundredPicturesOldestOutAndTheOwnPictureApart()
    {
        var own = NewImage("own");
        Manager.SetImage_Image(_server.Url("/own.png"), own, true);
        var images = new List<Image>();
        // Runs from 0 to 200, which is 201 pictures and one over the limit, so exactly n/0 has to
        // go.
        for (int i = 0; i <= 200; i++)
        {
            var image = NewImage("n" + i);
            images.Add(image);
            Manager.SetImage_Image(_server.Url("/n/" + i + ".png"), image, false);
        }
        Settle();

        // The own picture is not counted among the 200, and though it was loaded first it is not
        // the one dropped.
        Assert.Equal(200, Manager.picList.Count);
        Assert.Null(Manager.GetImage(UrlHash.Of(_server.Url("/n/0.png"))));
        // The sprite is destroyed although its widget still refers to it, so being on screen does
        // not protect a picture from eviction.
        Assert.False(EngineObject.IsAlive(images[0].sprite));     // released
        Assert.NotNull(Manager.GetImage(UrlHash.Of(_server.Url("/n/200.png"))));
        Assert.Same(own.sprite, Manager.GetImage(UrlHash.Of(_server.Url("/own.png")))!.sprite);

        // The next own picture replaces the kept one.
        var old = Manager.selfImage!.sprite;
        // The old sprite was stored beforehand, because selfImage points to the new picture once
        // this download ends.
        Manager.SetImage_Image(_server.Url("/own2.png"), NewImage(), true);
        Settle();
        Assert.False(EngineObject.IsAlive(old));
        Assert.Equal(UrlHash.Of(_server.Url("/own2.png")), Manager.selfImage!.code);
    }

    [Fact]
    public void ResetStopsTheTransferDropsTheQueueAndReleasesEverySprite()
    {
        var done = NewImage("done");
        Manager.SetImage_Image(_server.Url("/done.png"), done, true);
        Settle();
        var kept = done.sprite;
        var waiting = NewImage("waiting");
        Manager.SetImage_Image(_server.Url("/slow/x.png"), waiting, false);
        Manager.SetImage_Image(_server.Url("/queued.png"), NewImage(), false);
        // Two frames start the slow transfer. Its reply is held for 400 ms, so the reset below
        // strikes while it runs and /queued.png still waits.
        _host.Step(2);
        Assert.True(ImageDownloadManager.isDownloading);

        Manager.Reset();
        Assert.False(ImageDownloadManager.isDownloading);
        Assert.Empty(Manager.request);
        Assert.Null(Manager.selfImage);
        Assert.False(EngineObject.IsAlive(kept));

        // Longer than the server's 400 ms delay, so a transfer that had survived the reset could
        // have its answer by now. The five frames then give it the chance to show.
        Thread.Sleep(600);
        _host.Step(5);
        Assert.Same(_placeholder, waiting.sprite);
        Assert.DoesNotContain("/queued.png", _served);
        Assert.Empty(Manager.picList);
    }

    [Fact]
    public void TheRestartResetsTheImageDownloadsAndForgetsTheSpriteLanguage()
    {
        Manager.SetImage_Image(_server.Url("/r.png"), NewImage(), false);
        Settle();
        // Any value other than 0 will do, so that the restart's return to 0 can be seen.
        Util.m_lan = 10200;
        AppRoad.RestartRebuild.Run();
        Assert.Empty(Manager.picList);
        Assert.Equal(0, Util.m_lan);
    }

    [Fact]
    public void TheOwnPictureIsCachedOnDiskShownForEveryLaterUrlAndADamagedFileIsFetchedAgain()
    {
        var url = _server.Url("/me.png");
        var file = AsyncImageDownload.CacheFileOf(url);
        // The file name is the URL's hash, so each lookup of the same URL leads to the same file.
        Assert.Equal(AsyncImageDownload.ImageCachePath + UrlHash.Of(url), file);
        Assert.StartsWith(_host.DataFolder, file, StringComparison.Ordinal);

        var image = NewImage();
        SetInternetPic.SetInternetPicture(url, image);
        StepUntil(() => !ReferenceEquals(image.sprite, _placeholder));
        Assert.True(File.Exists(file));
        Assert.True(Texture2D.TryDecodePicture(File.ReadAllBytes(file), "disk", out _, out _));

        var other = NewImage("other");
        SetInternetPic.SetInternetPicture(_server.Url("/someone-else.png"), other);
        // Another URL shows the own picture at once, without a frame or a download, because it is
        // already held in memory.
        Assert.Same(image.sprite, other.sprite);

        // A later run: the file is read, the server is not asked.
        AsyncImageDownload.Instance.Init();
        // Taken after Init, so the counts below measure only what the later requests cost.
        int asked = _served.Count;
        var fromDisk = NewImage("disk");
        SetInternetPic.SetInternetPicture(url, fromDisk);
        StepUntil(() => !ReferenceEquals(fromDisk.sprite, _placeholder));
        Assert.Equal(asked, _served.Count);

        // A damaged file is deleted and downloaded again.
        AsyncImageDownload.Instance.Init();
        // Seven bytes cannot hold a whole picture, so the file exists but does not decode.
        File.WriteAllBytes(file, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        var again = NewImage("again");
        SetInternetPic.SetInternetPicture(url, again);
        StepUntil(() => !ReferenceEquals(again.sprite, _placeholder));
        // Exactly one new request, and the check below shows that its good data replaced the
        // damaged file.
        Assert.Equal(asked + 1, _served.Count);
        Assert.True(Texture2D.TryDecodePicture(File.ReadAllBytes(file), "disk", out _, out _));
    }

    [Fact]
    public void AFailedOwnPictureWritesNothingAndRemembersNothing()
    {
        var url = _server.Url("/missing.png");
        var image = NewImage();
        SetInternetPic.SetInternetPicture(url, image);
        // A failure leaves the sprite as it was, so the warning that begins with the URL is the
        // sign that the download is over.
        StepUntil(() => _log.Texts("warning").Any(l => l.StartsWith(url, StringComparison.Ordinal)));
        Assert.False(File.Exists(AsyncImageDownload.CacheFileOf(url)));
        // With nothing remembered, a later URL is not answered with a picture that failed to
        // arrive.
        Assert.Null(AsyncImageDownload.Instance.myWXPic);
        Assert.Same(_placeholder, image.sprite);
    }

    /// <summary>
    /// The expected hashes are written as unsigned 32-bit numbers above int.MaxValue; unchecked
    /// keeps their bits and turns them into the negative ints that UrlHash.Of returns.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)2166136261u))]
    [InlineData("a", unchecked((int)0xE40C292Cu))]
    [InlineData("foobar", unchecked((int)0xBF9CF968u))]
    public void TheUrlKeyIsFnv1aOfTheUtf8Text(string text, int expected) => Assert.Equal(expected, UrlHash.Of(text));

    [Fact]
    public void EmptyArgumentsAreWarnedAboutAndQueueNothing()
    {
        Manager.SetImage_Image("", NewImage(), false);
        Manager.SetImage_Image(_server.Url("/x.png"), null, false);
        Manager.SetImage_GameObject(_server.Url("/x.png"), null, false);
        Manager.SetImage_GameObject(_server.Url("/x.png"), new GameObject("no image"), false);
        Assert.Empty(Manager.request);
        // The warnings are compared as a whole and in order, so an extra or missing text fails the
        // test.
        Assert.Equal(["ImageDownload  Url is Empty", "ImageDownload  image is Empty", "ImageDownload  GameObject is Empty"], _log.Texts("warning"));
    }
}
