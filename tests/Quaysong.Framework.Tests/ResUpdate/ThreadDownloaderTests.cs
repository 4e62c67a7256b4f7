/*
 * Runs ThreadDownloader against a test server and checks its success flag, error text, files on
 * disk and the Range headers it sent. InitializeAsync publishes one 5000-byte file, points the
 * static data path at a temp folder and shortens the download wait. Most tests then plant a server
 * fault or a partial file and call Resumable, which runs one download to its end. A resumable
 * download collects bytes in a ".tmp" file beside the destination, and the final name appears only
 * on success.
 */
using System.Diagnostics;
using GameCore;
using Quaysong.Framework.Tests.Support;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

public sealed class ThreadDownloaderTests : IAsyncLifetime
{
    private RemoteContent _remote = null!;
    private TempFolder _data = null!;
    private byte[] _file = null!;
    private const string Name = "lua/a.ferrox";

    public async Task InitializeAsync()
    {
        _remote = await RemoteContent.StartAsync();
        _data = new TempFolder("qs-data");
        UpdateConfigs.PersistentDataPath = _data.Path;
        // 400 ms keeps the stall tests quick while leaving ample time for an answer that is not
        // delayed.
        UpdateSettings.Set(UpdateSettings.DownloadWaitMillisecondsKey, "400");
        _file = _remote.Publish(Name, 5000, seed: 1);
    }

    public async Task DisposeAsync()
    {
        // The overrides and the data path are static, so values left behind would reach later
        // tests.
        UpdateSettings.ClearOverrides();
        UpdateConfigs.PersistentDataPath = "";
        await _remote.DisposeAsync();
        _data.Dispose();
    }

    private string Dest => _data.Path + Name;
    private string Partial => Dest + ".tmp";
    /// <summary>
    /// Taken from the true bytes, so a body altered by the server cannot match it.
    /// </summary>
    private string Crc => FileToCRC32.GetCRC32(_file);

    private static void WaitFinished(ThreadDownloader d)
    {
        var clock = Stopwatch.StartNew();
        // Finished covers failure as well as success, so callers must still look at isSuccess.
        while (d.downLoadState != DownloadState.Finished)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("download did not finish");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The Init overload with size and checksum selects the resuming mode; the shorter overload
    /// used further down is the plain one. A size of 0 or an empty checksum turns that check off.
    /// </summary>
    private ThreadDownloader Resumable(long size, string crc, string name = Name)
    {
        var d = new ThreadDownloader();
        d.Init();
        d.Init(name, _remote.BaseUrl, _data.Path + name, size, crc, null, null, null);
        d.Start();
        WaitFinished(d);
        return d;
    }

    /// <summary>
    /// The partial is a true prefix of the file, so a correct resume ends with the right checksum.
    /// </summary>
    private void WritePartial(int length) => _data.Write(Name + ".tmp", _file[..length]);

    [Fact]
    public void Resumable_without_partial_asks_from_zero_and_checks_the_checksum()
    {
        var d = Resumable(5000, Crc);
        Assert.True(d.isSuccess, d.errorMsg);
        Assert.Equal(_file, File.ReadAllBytes(Dest));
        Assert.False(File.Exists(Partial));
        Assert.Equal("bytes=0-", _remote.Server.Requests.For(_remote.PathOf(Name)).Single().Range);
    }

    [Fact]
    public void Resumes_from_the_partial_file()
    {
        WritePartial(1000);
        var d = Resumable(5000, Crc);
        Assert.True(d.isSuccess, d.errorMsg);
        // localBytes is what was on disk at the start and totalBytes what this response brings:
        // 1000 + 4000 gives the 5000 in localByteSize.
        Assert.Equal((1000L, 4000L, 5000L), (d.localBytes, d.totalBytes, d.localByteSize));
        Assert.Equal("bytes=1000-", _remote.Server.Requests.For(_remote.PathOf(Name)).Single().Range);
        Assert.Equal(_file, File.ReadAllBytes(Dest));
    }

    [Theory]
    [InlineData(5000, true)]
    [InlineData(0, false)]
    public void A_server_ignoring_the_range_restarts_the_file_from_zero_with_its_body(long size, bool checksum)
    {
        // A damaged partial: appending the whole body to it would give a wrong file.
        _data.Write(Name + ".tmp", new byte[1000]);
        _remote.Faults.Set(_remote.PathOf(Name), FaultRule.NoRanges());
        // With size 0 and no checksum the downloader cannot notice stale bytes itself, so only the
        // comparison of the file below would show them.
        var d = Resumable(size, checksum ? Crc : "");
        Assert.True(d.isSuccess, d.errorMsg);
        Assert.Equal(_file, File.ReadAllBytes(Dest));
        Assert.False(File.Exists(Partial));
        // The request asked from 1000, but the full answer makes the old bytes worthless, so the
        // count goes back to 0.
        Assert.Equal(0, d.localBytes);
        Assert.Equal("bytes=1000-", _remote.Server.Requests.For(_remote.PathOf(Name)).Single().Range);
    }

    [Fact]
    public void Expected_size_zero_and_empty_checksum_skip_their_checks()
    {
        _remote.Faults.Set(_remote.PathOf(Name), FaultRule.Wrong(times: 1));
        var d = Resumable(0, "");
        Assert.True(d.isSuccess, d.errorMsg);
        // The faulty server sends every bit inverted at the right length, and with both checks off
        // that body is accepted.
        Assert.Equal(_file.Select(b => (byte)~b), File.ReadAllBytes(Dest));
    }

    [Fact]
    public void Wrong_bytes_fail_the_checksum_and_delete_the_partial()
    {
        _remote.Faults.Set(_remote.PathOf(Name), FaultRule.Wrong());
        var d = Resumable(5000, Crc);
        Assert.Equal((false, "crc verify failed"), (d.isSuccess, d.errorMsg));
        // If the bad partial stayed, the next attempt would find it complete at 5000 bytes and
        // fail the same checksum again.
        Assert.False(File.Exists(Partial));
        Assert.False(File.Exists(Dest));
    }

    [Fact]
    public void A_short_body_fails_and_the_next_attempt_resumes()
    {
        _remote.Faults.Set(_remote.PathOf(Name), FaultRule.Drop(1800, times: 1));
        var d = Resumable(5000, Crc);
        Assert.Equal((false, "read bytes exception"), (d.isSuccess, d.errorMsg));
        // Unlike a checksum failure, a cut connection keeps its 1800 good bytes for the next
        // attempt.
        Assert.Equal(_file[..1800], File.ReadAllBytes(Partial));
        Assert.False(File.Exists(Dest));

        var again = Resumable(5000, Crc);
        Assert.True(again.isSuccess, again.errorMsg);
        Assert.Equal("bytes=1800-", _remote.Server.Requests.For(_remote.PathOf(Name)).Last().Range);
        Assert.Equal(_file, File.ReadAllBytes(Dest));
    }

    [Fact]
    public void A_body_of_unknown_length_never_counts_as_complete()
    {
        _remote.Faults.Set(_remote.PathOf(Name), FaultRule.Unsized());
        var sized = Resumable(5000, Crc);
        // An unknown length is reported as -1, which cannot match the expected 5000.
        Assert.Equal((false, "size verify failed", -1L), (sized.isSuccess, sized.errorMsg, sized.totalBytes));

        var unsized = Resumable(0, "");
        // Without an expected size the body is read to its end, but nothing proves that the end is
        // real, so it stays a partial although all 5000 bytes came.
        Assert.Equal((false, "read bytes exception"), (unsized.isSuccess, unsized.errorMsg));
        Assert.False(File.Exists(Dest));
        Assert.Equal(_file, File.ReadAllBytes(Partial));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void Error_statuses_are_response_failures(int status)
    {
        _remote.Faults.Set(_remote.PathOf(Name), FaultRule.Answer(status));
        var d = Resumable(5000, Crc);
        Assert.Equal((false, "response callback exception"), (d.isSuccess, d.errorMsg));
        Assert.False(File.Exists(Dest));
    }

    [Fact]
    public void Connection_refused_is_a_response_failure()
    {
        var d = new ThreadDownloader();
        // Port 1 on the loopback host normally has no listener, so the connection is refused
        // without any server involved.
        d.Init(Name, "http://127.0.0.1:1/", Dest, 5000, Crc, null, null, null);
        d.Start();
        WaitFinished(d);
        Assert.Equal((false, "response callback exception"), (d.isSuccess, d.errorMsg));
    }

    [Fact]
    public void Stalls_past_the_wait_time_out()
    {
        _remote.Faults.Set(_remote.PathOf(Name), FaultRule.Stall(-1, times: 1));
        var d = Resumable(5000, Crc);
        Assert.Equal((false, "response timeout"), (d.isSuccess, d.errorMsg));

        // Here 700 bytes arrive before the stall, so the wait runs out while reading the body, not
        // while waiting for the response, and those bytes are kept.
        _remote.Faults.Set(_remote.PathOf(Name), FaultRule.Stall(-1, afterBytes: 700, times: 1));
        var mid = Resumable(5000, Crc);
        Assert.Equal((false, "read timeout"), (mid.isSuccess, mid.errorMsg));
        Assert.Equal(_file[..700], File.ReadAllBytes(Partial));

        // Both faults were set for one request, so this attempt can continue from byte 700.
        var done = Resumable(5000, Crc);
        Assert.True(done.isSuccess, done.errorMsg);
        Assert.Equal(_file, File.ReadAllBytes(Dest));
    }

    [Fact]
    public void A_complete_partial_is_checked_without_a_request()
    {
        WritePartial(5000);
        var d = Resumable(5000, Crc);
        Assert.True(d.isSuccess, d.errorMsg);
        // The partial already has the expected 5000 bytes, so only the checksum is left to do.
        Assert.Empty(_remote.Server.Requests.All);
        Assert.Equal(_file, File.ReadAllBytes(Dest));
    }

    [Fact]
    public void An_unsatisfiable_range_deletes_the_partial_for_a_fresh_start()
    {
        WritePartial(5000);
        var d = Resumable(0, Crc);
        // With size 0 the full partial cannot be recognised as complete, so the request starts at
        // byte 5000 of a 5000-byte file and the server refuses it. Keeping the partial would
        // repeat the same refusal on each retry.
        Assert.Equal((false, "response callback exception"), (d.isSuccess, d.errorMsg));
        Assert.False(File.Exists(Partial));
        Assert.True(Resumable(0, Crc).isSuccess);
    }

    [Fact]
    public void Plain_download_replaces_the_file_and_leaves_nothing_on_failure()
    {
        _data.Write(Name, "old"u8.ToArray());
        var d = new ThreadDownloader();
        d.Init(Name, _remote.BaseUrl, Dest, null, null, null);
        d.Start();
        WaitFinished(d);
        Assert.True(d.isSuccess, d.errorMsg);
        Assert.Equal(_file, File.ReadAllBytes(Dest));
        Assert.Null(_remote.Server.Requests.All.Single().Range);

        _remote.Faults.Set(_remote.PathOf(Name), FaultRule.Drop(100));
        // Reuse goes through Reset, then the empty Init, then Init with the new request.
        d.Reset();
        d.Init();
        d.Init(Name, _remote.BaseUrl, Dest, null, null, null);
        d.Start();
        WaitFinished(d);
        Assert.False(d.isSuccess);
        // The good copy from the first download is gone too: a failed plain download does not
        // bring back the file it was replacing.
        Assert.False(File.Exists(Dest));
        Assert.False(File.Exists(Partial));
    }

    [Fact]
    public void Destinations_outside_the_data_folder_are_never_requested()
    {
        using var log = new LogCapture();
        var d = new ThreadDownloader();
        d.Init("../../evil.ferrox", _remote.BaseUrl, _data.Path + "../../evil.ferrox", 10, "1", null, null, null);
        d.Start();
        WaitFinished(d);
        // The path is refused before any request goes out, so the size and checksum given here
        // play no part.
        Assert.Equal((false, "unsafe path"), (d.isSuccess, d.errorMsg));
        Assert.Empty(_remote.Server.Requests.All);
        Assert.Contains(log.Lines, l => l.Kind == "error" && l.Text.Contains("outside the data folder"));
    }

    [Fact]
    public void Late_callbacks_of_a_timed_out_exchange_never_touch_the_reused_downloader()
    {
        // The first exchange times out while its response is still on its way.
        _remote.Faults.Set(_remote.PathOf(Name), FaultRule.Stall(700, times: 1));
        var other = _remote.Publish("lua/b.ferrox", 3000, seed: 2);
        _remote.Faults.Set(_remote.PathOf("lua/b.ferrox"), FaultRule.Stall(900, times: 1));
        // The first exchange gives up at 200 ms but its answer comes at about 700 ms. The second
        // starts soon after 200 ms and is held for 900 ms, so the late answer arrives while the
        // reused downloader is still waiting.
        UpdateSettings.Set(UpdateSettings.DownloadWaitMillisecondsKey, "200");

        var d = Resumable(5000, Crc);
        Assert.Equal("response timeout", d.errorMsg);
        d.Reset();
        d.Init();
        // The wait must exceed the 900 ms stall, or the second download would time out as well.
        UpdateSettings.Set(UpdateSettings.DownloadWaitMillisecondsKey, "3000");
        d.Init("lua/b.ferrox", _remote.BaseUrl, _data.Path + "lua/b.ferrox", other.Length, FileToCRC32.GetCRC32(other), null, null, null);
        d.Start();
        WaitFinished(d);
        Assert.True(d.isSuccess, d.errorMsg);
        Assert.Equal((0L, 3000L, 3000L), (d.localBytes, d.totalBytes, d.bytesSize));
        Assert.Equal(other, File.ReadAllBytes(_data.Path + "lua/b.ferrox"));
        // Leaves time for anything remaining of the first exchange to write before its files are
        // checked.
        Thread.Sleep(200);
        Assert.False(File.Exists(Dest));
        // An empty partial is accepted; one with bytes in it would mean the late answer was
        // written.
        Assert.False(File.Exists(Partial) && new FileInfo(Partial).Length > 0);
    }

    [Fact]
    public void Reset_clears_the_request_and_keeps_the_progress_record()
    {
        var d = Resumable(5000, Crc);
        var progress = d.progress;
        d.Reset();
        Assert.Equal((DownloadState.None, "", "", 0L, 0L, false), (d.downLoadState, d.fileName, d.errorMsg, d.bytesSize, d.fileSize, d.isSuccess));
        Assert.Null(d.readBuffer);
        // The progress object survives as the same instance, so whoever holds a reference to it
        // can go on reading it.
        Assert.Same(progress, d.progress);
        Assert.Equal(DownLoadType.CacheResumeFile, d.downLoadType);
    }

    [Fact]
    public void Progress_record_edges()
    {
        var p = new DownLoadProgress();
        // A new record has a total of 0 and reads as complete, which avoids dividing by zero.
        Assert.Equal(1f, p.Progress);
        p.UpdateProgress(5000, 4000, 12f);
        // 5000 of 4000 would be 1.25 and is capped at 1.
        Assert.Equal(1f, p.Progress);
        p.UpdateProgress(1024, 4096, 3f);
        Assert.Equal((0.25f, 1f, 4f), (p.Progress, p.SizeKB, p.TotalSizeKB));
        p.Reset();
        // Reset clears the sizes but leaves the last speed, 3, in place.
        Assert.Equal((0L, 0L, 3f), (p.Size, p.TotalSize, p.LoadSpeed));
    }
}
