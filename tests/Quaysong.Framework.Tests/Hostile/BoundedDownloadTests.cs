/*
 * Runs ThreadDownloader against a loopback server that either never stops sending or sends too
 * slowly, and checks the error and the files left behind. The constructor sets the data path and a
 * short read wait before the server starts; Run then starts one download and polls until it
 * finishes. Paths and settings are static, so Dispose must put them back for other tests.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Quaysong.Framework.Tests.ResUpdate;
using Quaysong.Tests.Shared;
using ResUpdate;

namespace Quaysong.Framework.Tests.Hostile;

/// <summary>Hostile content servers: endless bodies stop at the size they may have, trickles fail as time-outs.</summary>
public sealed class BoundedDownloadTests : IDisposable
{
    private readonly TempFolder _data = new("qs-bounded");
    private readonly LoopbackHttpServer _server;
    private long _served;

    public BoundedDownloadTests()
    {
        UpdateConfigs.PersistentDataPath = _data.Path;
        UpdateSettings.Set(UpdateSettings.DownloadWaitMillisecondsKey, "600");
        _server = LoopbackHttpServer.Start(Serve);
    }

    public void Dispose()
    {
        // The server stops first, so no request is still being served when the settings and the
        // folder go.
        _server.Dispose();
        UpdateSettings.ClearOverrides();
        UpdateConfigs.PersistentDataPath = "";
        _data.Dispose();
    }

    // "/endless/..." streams zeros with no length; "/trickle/..." sends one byte every 200 ms.
    private async Task Serve(HttpContext context)
    {
        var chunk = new byte[64 * 1024];
        var aborted = context.RequestAborted;
        try
        {
            if (context.Request.Path.StartsWithSegments("/endless"))
            {
                // No content length is announced, so the client can't refuse the body up front and
                // has to count what it receives.
                while (!aborted.IsCancellationRequested)
                {
                    await context.Response.Body.WriteAsync(chunk, aborted);
                    Interlocked.Add(ref _served, chunk.Length);
                }
            }
            else
            {
                context.Response.ContentLength = 100;
                for (int i = 0; i < 100 && !aborted.IsCancellationRequested; i++)
                {
                    await context.Response.Body.WriteAsync(chunk.AsMemory(0, 1), aborted);
                    // Without the flush, single bytes could gather in a buffer and the client
                    // would see a silence instead of a trickle.
                    await context.Response.Body.FlushAsync(aborted);
                    await Task.Delay(200, aborted);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    private ThreadDownloader Run(string folder, string name, long size = -1)
    {
        var d = new ThreadDownloader();
        d.Init();
        // A size of 0 is a valid entry size, so -1 stands for no size and picks the overload used
        // for a catalogue.
        if (size >= 0) d.Init(name, _server.Url("/" + folder + "/"), _data.Path + name, size, "", null, null, null);
        else d.Init(name, _server.Url("/" + folder + "/"), _data.Path + name, null, null, null);
        d.Start();
        var clock = Stopwatch.StartNew();
        while (d.downLoadState != DownloadState.Finished)
        {
            // Turns a download that hangs into a test failure instead of a stuck run.
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the download never finished");
            Thread.Sleep(5);
        }
        return d;
    }

    private static long LengthOf(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    [Theory]
    [InlineData(300_000L)] // the catalogue's size
    [InlineData(0L)]       // an entry of size 0: the largest file that can be verified
    public void An_endless_body_stops_at_the_size_the_entry_may_have(long size)
    {
        // With size 0 the limit is MaxFileLength, a longer transfer; the rate floor is switched
        // off so that only the size can end it.
        if (size == 0) UpdateSettings.Set(UpdateSettings.DownloadRateFloorKey, "0");
        var d = Run("endless", "big.ferrox", size);
        Assert.False(d.isSuccess);
        Assert.Equal("size verify failed", d.errorMsg);
        long cap = size > 0 ? size : FileToCRC32.MaxFileLength;
        // The partial file may stay after the failure, but never longer than the limit; a missing
        // one counts as 0.
        Assert.True(LengthOf(_data.Path + "big.ferrox.tmp") <= cap);
    }

    [Fact]
    public void An_endless_catalogue_stops_at_the_document_cap()
    {
        // 1 << 20 is 1,048,576 bytes. Going past it must leave neither the finished file nor the
        // partial one.
        UpdateSettings.Set(UpdateSettings.DocumentSizeCapKey, (1 << 20).ToString());
        var d = Run("endless", "files.ferrox");
        Assert.Equal("size verify failed", d.errorMsg);
        Assert.False(File.Exists(_data.Path + "files.ferrox"));
        Assert.False(File.Exists(_data.Path + "files.ferrox.tmp"));
    }

    [Fact]
    public void A_trickle_below_the_rate_floor_fails_with_the_time_out_error()
    {
        // Five bytes a second, each read well within the 600 ms wait: only the floor ends it.
        var clock = Stopwatch.StartNew();
        var d = Run("trickle", "slow.ferrox", 100);
        Assert.False(d.isSuccess);
        Assert.Equal("read timeout", d.errorMsg);
        // The whole body would take 100 * 200 ms = 20 seconds, so ending within 10 shows the
        // download was cut short.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 10);
    }
}
