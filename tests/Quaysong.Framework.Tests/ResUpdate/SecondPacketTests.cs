/*
 * Drives ResourcesUpdateManager's second-packet download against a test server and checks request
 * counts, progress figures and the files on disk. xUnit makes a new instance per test, so
 * InitializeAsync gives each test its own UpdateScenario, while the manager is reached through a
 * static Instance. The setup order matters: publish files, catalogue and version, then RunPass,
 * which leaves the twopacket files listed for BeginDownLoadTwo. After that the tests step the
 * host, choosing dt to cross the retry pauses without waiting for them in real time.
 */
using Quaysong.Framework.Tests.Support;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

/// <summary>The second packet's retry runs: paced, bounded, and never confused by a newer pass.</summary>
public sealed class SecondPacketTests : IAsyncLifetime
{
    private UpdateScenario _s = null!;

    public async Task InitializeAsync() => _s = await UpdateScenario.StartAsync(waitMilliseconds: "5000");

    public Task DisposeAsync() => _s.DisposeAsync().AsTask();

    private static ResourcesUpdateManager Mgr => ResourcesUpdateManager.Instance;

    private int Requests(string name) => _s.Remote.Server.Requests.For(_s.Remote.PathOf(name)).Count();

    // The server logs a request once its answer is sent, which may be a moment after the client has it.
    private int RequestsAtLeast(string name, int expected)
    {
        // On timeout the count so far is returned instead of an exception, so the caller's
        // assertion shows the actual number.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Requests(name) < expected && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
        return Requests(name);
    }

    [Fact]
    public void A_file_that_always_fails_is_retried_with_growing_pauses_then_given_up_and_logged_once()
    {
        var good = _s.Remote.Publish("twopacket/good.ferrox", 3000, 1);
        var bad = _s.Remote.Publish("twopacket/bad.ferrox", 3000, 2);
        // The catalogue promises other bytes: every download of it fails its checksum.
        _s.Remote.PublishCatalogue(new[] { ("twopacket/good.ferrox", good), ("twopacket/bad.ferrox", new byte[3000]) });
        _s.PublishRemoteVersion();
        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);

        using var log = new LogCapture();
        Mgr.BeginDownLoadTwo();
        _s.Host.StepUntil(() => ResourceDownloadManager.Instance.IsFinishDownload("twopacket/bad.ferrox"));
        // No second attempt before the first pause (2 s) has passed.
        for (int i = 0; i < 18; i++) { _s.Host.Step(1, 0.1f); Thread.Sleep(2); }
        // Eighteen steps of 0.1 s make 1.8 s, just short of the pause; the short sleeps let a
        // premature request reach the server's log.
        Assert.Equal(1, Requests("twopacket/bad.ferrox"));
        _s.Host.StepUntil(() => Requests("twopacket/bad.ferrox") == 2, dt: 0.1f);

        _s.Host.StepUntil(() => !Mgr.IsDownLoadingTwo, timeoutSeconds: 30, dt: 0.5f);
        // Waiting for the count covers the log's delay, and the equality still rejects extra
        // attempts.
        Assert.Equal(ResourcesUpdateManager.SecondPacketMaxAttempts, RequestsAtLeast("twopacket/bad.ferrox", ResourcesUpdateManager.SecondPacketMaxAttempts));
        Assert.Equal(1, RequestsAtLeast("twopacket/good.ferrox", 1));
        // The good file has left the list and the bad one stays in it, so one file is still owed
        // after giving up.
        Assert.Equal(1f, Mgr.OnDownLoadFileCountTwo());
        Assert.Equal((1, 1), (Mgr.ProgressTwo.FailedNum, Mgr.ProgressTwo.TotalNum));
        // 1.01 is what the progress call returns once the list is empty, so it must not appear
        // while a file is missing.
        Assert.NotEqual(1.01f, Mgr.OnDownLoadFileProgressTwo());
        Assert.Single(log.Texts("error"), t => t.Contains("Twoload fail===============twopacket/bad.ferrox", StringComparison.Ordinal));
        // Lines starting with "url :" belong at info level; as errors they would break the rule of
        // one error per abandoned file.
        Assert.DoesNotContain(log.Texts("error"), t => t.StartsWith("url :", StringComparison.Ordinal));
        Assert.Contains(log.Texts("info"), t => t.StartsWith("url :", StringComparison.Ordinal));
        Assert.False(File.Exists(_s.Data + "twopacket/bad.ferrox"));

        // Nothing more is asked for in this run; the scripts may start a new one.
        _s.Host.Step(20, 1f);
        Assert.Equal(ResourcesUpdateManager.SecondPacketMaxAttempts, Requests("twopacket/bad.ferrox"));
        Mgr.BeginDownLoadTwo();
        // One request above the limit shows that attempts are counted per run and start afresh
        // with the next.
        _s.Host.StepUntil(() => Requests("twopacket/bad.ferrox") > ResourcesUpdateManager.SecondPacketMaxAttempts);
    }

    [Fact]
    public void A_pass_started_while_a_cycle_runs_keeps_its_own_list()
    {
        var one = _s.Remote.Publish("twopacket/one.ferrox", 5000, 1);
        _s.Remote.PublishCatalogue(new[] { ("twopacket/one.ferrox", one) });
        _s.PublishRemoteVersion();
        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        // 2.5 s is below the 5 s download wait, so the transfer can outlast the next pass and
        // still succeed.
        _s.Remote.Faults.Set(_s.Remote.PathOf("twopacket/one.ferrox"), FaultRule.Stall(2500, times: 1));
        Mgr.BeginDownLoadTwo();
        _s.Host.StepUntil(() => ResourceDownloadManager.Instance.Queue.Any(d => d.fileName == "twopacket/one.ferrox" && d.downLoadState == DownloadState.Loading));

        // A restart from the scripts: the new pass finds a second file in the new catalogue.
        var two = _s.Remote.Publish("twopacket/two.ferrox", 4000, 2);
        _s.Remote.PublishCatalogue(new[] { ("twopacket/one.ferrox", one), ("twopacket/two.ferrox", two) });
        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        // The first file is still in flight and not yet on disk, so the new list holds both.
        Assert.Equal(2f, Mgr.OnDownLoadFileCountTwo());

        // The old cycle's download ends: it must not empty the new list.
        _s.Host.StepUntil(() => ResourceDownloadManager.Instance.IsFinishDownload("twopacket/one.ferrox"));
        _s.Host.Step(3);
        Assert.Equal(2f, Mgr.OnDownLoadFileCountTwo());
        Assert.False(File.Exists(_s.Data + "twopacket/two.ferrox"));

        Mgr.BeginDownLoadTwo();
        // The first file is already on disk but still listed, so the new cycle has to clear both
        // entries.
        _s.Host.StepUntil(() => Mgr.OnDownLoadFileCountTwo() == 0);
        Assert.Equal(1.01f, Mgr.OnDownLoadFileProgressTwo());
        Assert.Equal(two, File.ReadAllBytes(_s.Data + "twopacket/two.ferrox"));
        Assert.Equal(one, File.ReadAllBytes(_s.Data + "twopacket/one.ferrox"));
    }

    [Fact]
    public void A_retry_that_cannot_read_the_catalogue_is_a_failure_retried_later()
    {
        var x = _s.Remote.Publish("twopacket/x.ferrox", 3000, 1);
        _s.Remote.PublishCatalogue(new[] { ("twopacket/x.ferrox", x) });
        _s.PublishRemoteVersion();
        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        var catalogue = File.ReadAllBytes(_s.Data + UpdateConfigs.FILES);
        // Only the first request fails, so a readable catalogue is all that a later retry needs.
        _s.Remote.Faults.Set(_s.Remote.PathOf("twopacket/x.ferrox"), FaultRule.Answer(500, times: 1));

        Mgr.BeginDownLoadTwo();
        // The catalogue is damaged only after the first failure is recorded, so the first attempt
        // still starts from a good one.
        _s.Host.StepUntil(() => Mgr.ProgressTwo.FailedNum == 1);
        File.WriteAllBytes(_s.Data + UpdateConfigs.FILES, "damaged"u8.ToArray());
        _s.Host.StepUntil(() => Requests("twopacket/x.ferrox") == 1 && Mgr.ProgressTwo.FailedNum == 1, dt: 0.5f);
        _s.Host.Step(6, 0.5f);   // past the first pause: the retry finds no readable catalogue
        // Six steps of 0.5 s make 3 s, past the 2 s pause. Taking the unreadable catalogue for an
        // empty list would end the run here with progress 1.01.
        Assert.True(Mgr.IsDownLoadingTwo);
        Assert.NotEqual(1.01f, Mgr.OnDownLoadFileProgressTwo());
        Assert.Equal(1f, Mgr.OnDownLoadFileCountTwo());

        File.WriteAllBytes(_s.Data + UpdateConfigs.FILES, catalogue);
        _s.Host.StepUntil(() => !Mgr.IsDownLoadingTwo, dt: 0.5f);
        Assert.Equal(1.01f, Mgr.OnDownLoadFileProgressTwo());
        Assert.Equal(x, File.ReadAllBytes(_s.Data + "twopacket/x.ferrox"));
    }
}
