/*
 * Tests the download queue against a real content server, with fault rules that stall or refuse
 * chosen files. InitializeAsync publishes six small files and sets the data folder, the wait limit
 * and the network state; tests then queue files and step the frame host, which moves the queue on.
 * Both callbacks write into the one list _events, so their relative order can be checked. The
 * manager, the settings and the network override are static, so DisposeAsync resets the overrides.
 */
using Quaysong.Engine;
using Quaysong.Framework.Tests.Support;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

public sealed class ResourceDownloadManagerTests : IAsyncLifetime
{
    private FrameworkHost _host = null!;
    private RemoteContent _remote = null!;
    private readonly List<string> _events = new();
    private readonly Dictionary<string, byte[]> _files = new();

    public async Task InitializeAsync()
    {
        _host = new FrameworkHost();
        _remote = await RemoteContent.StartAsync();
        UpdateConfigs.PersistentDataPath = GameLogic.AppConst.PersistentDataPath;
        UpdateSettings.Set(UpdateSettings.DownloadWaitMillisecondsKey, "5000");
        Application.OverrideNetworkAccess(NetworkAccess.LocalNetwork);
        // The files are 2001 to 2006 bytes long and seeded by their number, so each has its own
        // size and repeatable content.
        for (int i = 1; i <= 6; i++) _files["f" + i + ".ferrox"] = _remote.Publish("f" + i + ".ferrox", 2000 + i, seed: i);
    }

    public async Task DisposeAsync()
    {
        Application.OverrideNetworkAccess(null);
        UpdateSettings.ClearOverrides();
        await _remote.DisposeAsync();
        _host.Dispose();
    }

    private static ResourceDownloadManager Manager => ResourceDownloadManager.Instance;

    /// <summary>
    /// Events are stored as text such as "progress f1.ferrox 2001" and "finish f1.ferrox True",
    /// which lets a test search for them by position or prefix.
    /// </summary>
    private void Queue(string name) => Manager.StartDownload(name, _remote.BaseUrl, "", _files[name].Length, FileToCRC32.GetCRC32(_files[name]),
        (f, p) => _events.Add("progress " + f + " " + p.Size), (f, ok) => _events.Add("finish " + f + " " + ok));

    /// <summary>
    /// Null means the file is no longer in the queue, or was not queued.
    /// </summary>
    private ThreadDownloader? Entry(string name) => Manager.Queue.FirstOrDefault(d => d.fileName == name);

    [Fact]
    public void Three_run_at_once_and_the_queue_is_first_in_first_out()
    {
        // f1 stalls briefly while f2 and f3 hold their places, so the first free slot comes from
        // f1.
        _remote.Faults.Set(_remote.PathOf("f1.ferrox"), FaultRule.Stall(150));
        _remote.Faults.Set(_remote.PathOf("f2.ferrox"), FaultRule.Stall(-1));
        _remote.Faults.Set(_remote.PathOf("f3.ferrox"), FaultRule.Stall(-1));
        for (int i = 1; i <= 5; i++) Queue("f" + i + ".ferrox");
        var f4 = Entry("f4.ferrox")!;

        _host.Step();
        Assert.Equal(3, Manager.CurDownloadingCount);
        Assert.Equal(DownloadState.Init, f4.downLoadState);
        // A waiting file holds no read buffer: a queue of a thousand files would hold 64 MiB.
        Assert.Null(f4.readBuffer);

        _host.StepUntil(() => Entry("f1.ferrox") is null);
        // The slot is not refilled in the frame that ends f1: two files run and f4 still waits.
        // The next step starts f4.
        Assert.Equal(DownloadState.Init, f4.downLoadState);
        Assert.Equal(2, Manager.CurDownloadingCount);
        int finish = _events.IndexOf("finish f1.ferrox True");
        // The last progress event reports the full 2001 bytes and comes directly before the finish
        // event.
        Assert.True(finish > 0 && _events[finish - 1] == "progress f1.ferrox 2001", string.Join("|", _events));

        _host.Step();
        // Started in this frame: it is among the running entries at the head of the queue.
        Assert.Equal(new[] { "f2.ferrox", "f3.ferrox", "f4.ferrox", "f5.ferrox" }, Manager.Queue.Select(d => d.fileName));
        Assert.Equal(3, Manager.CurDownloadingCount);
        Assert.Equal(DownloadState.Init, Entry("f5.ferrox")!.downLoadState);

        // f4 and then f5 pass through the one slot that f1 freed, so the stalled files do not
        // block the rest of the queue.
        _host.StepUntil(() => Manager.IsFinishDownload("f5.ferrox"));
        Assert.True(Manager.IsDownloadSuccess("f4.ferrox"));
        Assert.Equal(_files["f5.ferrox"], File.ReadAllBytes(UpdateConfigs.PersistentDataPath + "f5.ferrox"));
    }

    [Fact]
    public void Duplicates_are_ignored_and_a_new_request_forgets_the_old_outcome()
    {
        Assert.False(Manager.IsDownloadSuccess("f1.ferrox"));
        Queue("f1.ferrox");
        // This overload takes no size or checksum. The name is already queued, so the call is
        // ignored and its callbacks must not run.
        Manager.StartDownload("f1.ferrox", _remote.BaseUrl, "", (f, p) => _events.Add("second progress"), (f, ok) => _events.Add("second finish"));
        Assert.Equal(0, Manager.FindInDownLoadList("f1.ferrox"));
        Assert.Equal(-1, Manager.FindInDownLoadList("f2.ferrox"));

        _host.StepUntil(() => Manager.IsFinishDownload("f1.ferrox"));
        Assert.True(Manager.IsDownloadSuccess("f1.ferrox"));
        Assert.DoesNotContain(_events, e => e.StartsWith("second", StringComparison.Ordinal));
        Assert.Single(_events, e => e.StartsWith("finish", StringComparison.Ordinal));

        _remote.Faults.Set(_remote.PathOf("f1.ferrox"), FaultRule.Answer(404));
        // With the file gone and the server answering 404, a success could come only from the
        // remembered first outcome.
        File.Delete(UpdateConfigs.PersistentDataPath + "f1.ferrox");
        Queue("f1.ferrox");
        // Queueing again clears the finished mark at once. After the 404 the file counts as
        // finished but not as a success: finished means ended, whatever the result.
        Assert.False(Manager.IsFinishDownload("f1.ferrox"));
        _host.StepUntil(() => Manager.IsFinishDownload("f1.ferrox"));
        Assert.False(Manager.IsDownloadSuccess("f1.ferrox"));
    }

    [Fact]
    public void Leaving_wifi_drops_the_waiting_downloads_and_lets_the_running_ones_go_on()
    {
        // f2 and f3 are still running when f1 leaves the queue, and f4 is not started until the
        // next step. The network changes in between, with f4, f5 and f6 waiting.
        _remote.Faults.Set(_remote.PathOf("f2.ferrox"), FaultRule.Stall(400));
        _remote.Faults.Set(_remote.PathOf("f3.ferrox"), FaultRule.Stall(400));
        for (int i = 1; i <= 6; i++) Queue("f" + i + ".ferrox");
        _host.StepUntil(() => Entry("f1.ferrox") is null);
        Assert.Equal(2, Manager.CurDownloadingCount);

        Application.OverrideNetworkAccess(NetworkAccess.CarrierData);
        _events.Clear();
        // The waiting files must be dropped before free slots are filled, or f4 would start in
        // this frame.
        _host.Step();
        Assert.Equal(new[] { "finish f4.ferrox False", "finish f5.ferrox False", "finish f6.ferrox False" }, _events.Where(e => e.StartsWith("finish", StringComparison.Ordinal)));
        Assert.DoesNotContain(_events, e => e.StartsWith("progress f4", StringComparison.Ordinal));
        // A dropped file reports "finish ... False" to its listener but is not recorded as
        // finished.
        Assert.False(Manager.IsFinishDownload("f4.ferrox"));
        Assert.Equal(new[] { "f2.ferrox", "f3.ferrox" }, Manager.Queue.Select(d => d.fileName));
        Assert.False(Manager.IsNetworkReachable);

        _host.StepUntil(() => Manager.Queue.Count == 0);
        Assert.True(Manager.IsDownloadSuccess("f2.ferrox") && Manager.IsDownloadSuccess("f3.ferrox"));
    }

    [Fact]
    public void On_carrier_data_from_the_start_the_first_batch_is_not_dropped()
    {
        // The scheduler is made by the first queueing, on carrier data.
        Application.OverrideNetworkAccess(NetworkAccess.CarrierData);
        for (int i = 1; i <= 5; i++) Queue("f" + i + ".ferrox");
        // What drops waiting files is a change away from the local network. Here the network is
        // the same from the first queueing on, so all five files finish.
        _host.StepUntil(() => Manager.Queue.Count == 0);
        Assert.Equal(5, _events.Count(e => e.StartsWith("finish", StringComparison.Ordinal) && e.EndsWith("True", StringComparison.Ordinal)));
        Assert.Equal(NetworkAccess.CarrierData, Manager.CurNetworkStatus);
    }

    [Fact]
    public void A_throwing_listener_does_not_stop_the_other_downloads()
    {
        // A null progress listener is allowed. The exception from the finish listener is logged as
        // an error, and f1 still counts as finished.
        Manager.StartDownload("f1.ferrox", _remote.BaseUrl, "", null, (f, ok) => throw new InvalidOperationException("listener bug"));
        Queue("f2.ferrox");
        using var log = new LogCapture();
        _host.StepUntil(() => Manager.IsFinishDownload("f1.ferrox") && Manager.IsFinishDownload("f2.ferrox"));
        Assert.Contains("finish f2.ferrox True", _events);
        Assert.Contains(log.Lines, l => l.Kind == "error" && l.Text.Contains("listener bug"));
    }

    [Fact]
    public void A_time_out_racing_a_completed_read_finishes_once_with_a_consistent_outcome()
    {
        // The wait is 120 ms and the stalls run from 100 to 135 ms in steps of 5, so some fall
        // below it, some above and, at i % 8 == 4, some exactly on it. Even files stall before the
        // headers, odd ones after 1500 of 3000 bytes.
        UpdateSettings.Set(UpdateSettings.DownloadWaitMillisecondsKey, "120");
        var files = new Dictionary<string, byte[]>();
        for (int i = 0; i < 24; i++)
        {
            var name = "race/r" + i + ".ferrox";
            files[name] = _remote.Publish(name, 3000, 100 + i);
            // Stalls around the wait, before the headers or mid-body, so time-outs and completions meet.
            _remote.Faults.Set(_remote.PathOf(name), FaultRule.Stall(100 + (i % 8) * 5, afterBytes: i % 2 == 0 ? null : 1500));
        }
        // Counts finish calls per file, so a second call from a late completion would show as 2.
        var finishes = new Dictionary<string, int>();
        foreach (var (name, bytes) in files)
            Manager.StartDownload(name, _remote.BaseUrl, "", bytes.Length, FileToCRC32.GetCRC32(bytes), null,
                (f, ok) => finishes[f] = finishes.GetValueOrDefault(f) + 1);

        _host.StepUntil(() => Manager.Queue.Count == 0, 30);
        Assert.Equal(files.Count, finishes.Count);
        Assert.All(finishes.Values, count => Assert.Equal(1, count));
        // Which files time out depends on timing, so either outcome is accepted. The rule is that
        // a success leaves the complete file and a failure leaves nothing under the final name.
        foreach (var (name, bytes) in files)
        {
            var path = UpdateConfigs.PersistentDataPath + name;
            if (Manager.IsDownloadSuccess(name)) Assert.Equal(bytes, File.ReadAllBytes(path));
            else Assert.False(File.Exists(path), name + " failed but is in place");
        }
    }
}
