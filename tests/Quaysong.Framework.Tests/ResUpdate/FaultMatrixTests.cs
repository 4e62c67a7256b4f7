/*
 * Breaks downloads in different ways and checks what is left on disk, then removes the cause and
 * checks that the next pass repairs everything. Setup publishes three files, a catalogue and a
 * version, and keeps the published bytes in memory as the reference for later comparisons. Most
 * faults hit a single file inside this process, between two passes over the same data folder, so
 * the second pass meets whatever the first left behind. The last test runs the client as a
 * separate process, because only that can be killed halfway.
 */
using System.Diagnostics;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

/// <summary>
/// Every fault ends with each catalogue file either correct at its final path or absent, and the pass
/// after the fault completes.
/// </summary>
public sealed class FaultMatrixTests : IAsyncLifetime
{
    private UpdateScenario _s = null!;
    /// <summary>
    /// The expected bytes by catalogue name. The checks and the republished catalogues are driven
    /// from it, so a test that publishes another file for the client must add it here too.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new();
    private const string Victim = "lua/b.ferrox";

    public async Task InitializeAsync()
    {
        _s = await UpdateScenario.StartAsync(waitMilliseconds: "500");
        _files["lua/a.ferrox"] = _s.Remote.Publish("lua/a.ferrox", 6000, 1);
        _files[Victim] = _s.Remote.Publish(Victim, 200_000, 2);
        _files["lua/c.ferrox"] = _s.Remote.Publish("lua/c.ferrox", 7000, 3);
        _s.Remote.PublishCatalogue(_files.Select(kv => (kv.Key, kv.Value)));
        _s.PublishRemoteVersion();
    }

    public Task DisposeAsync() => _s.DisposeAsync().AsTask();

    /// <summary>
    /// For use after a failed pass: a missing file is acceptable, a wrong one is not. Partial .tmp
    /// files are not examined.
    /// </summary>
    private void AssertCorrectOrAbsent()
    {
        foreach (var (name, bytes) in _files)
        {
            var path = _s.Data + name;
            if (File.Exists(path)) Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), name + " is wrong");
        }
    }

    private void AssertAllCorrect()
    {
        foreach (var (name, bytes) in _files) Assert.Equal(bytes, File.ReadAllBytes(_s.Data + name));
        // After a successful pass no partial download may remain, in any subfolder.
        Assert.Empty(Directory.GetFiles(_s.Data, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Pairs each fault with the outcome of the first pass. A server without range support is the
    /// only one that does no harm, since the file can still be fetched whole.
    /// </summary>
    public static TheoryData<string, ResourcesUpdateState> Faults => new()
    {
        { "drop", ResourcesUpdateState.UpdateResourcesFailed },
        { "drop0", ResourcesUpdateState.UpdateResourcesFailed },
        { "norange", ResourcesUpdateState.Success },
        { "404", ResourcesUpdateState.UpdateResourcesFailed },
        { "500", ResourcesUpdateState.UpdateResourcesFailed },
        { "wrong", ResourcesUpdateState.UpdateResourcesFailed },
        { "stall", ResourcesUpdateState.UpdateResourcesFailed },
        { "stallmid", ResourcesUpdateState.UpdateResourcesFailed },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_fault_leaves_no_wrong_file_and_the_next_pass_completes(string fault, ResourcesUpdateState firstOutcome)
    {
        // The victim is 200,000 bytes long, so cuts at 70,000 and 50,000 fall well inside it,
        // while drop0 ends before any content arrives.
        var rule = fault switch
        {
            "drop" => FaultRule.Drop(70_000),
            "drop0" => FaultRule.Drop(0),
            "norange" => FaultRule.NoRanges(),
            "404" => FaultRule.Answer(404),
            "500" => FaultRule.Answer(500),
            "wrong" => FaultRule.Wrong(),
            "stall" => FaultRule.Stall(-1),
            "stallmid" => FaultRule.Stall(-1, afterBytes: 50_000),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
        _s.Remote.Faults.Set(_s.Remote.PathOf(Victim), rule);

        Assert.Equal(firstOutcome, _s.RunPass().state);
        AssertCorrectOrAbsent();
        // Good bytes that arrived before the cut are kept as a partial file for the next pass.
        if (fault is "drop" or "stallmid") Assert.True(File.Exists(_s.Data + Victim + ".tmp"));
        // Wrong content must not be kept, or the next pass would start from bad bytes.
        if (fault == "wrong") Assert.False(File.Exists(_s.Data + Victim + ".tmp"));

        _s.Remote.Faults.Clear();
        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        AssertAllCorrect();
    }

    [Fact]
    public void A_catalogue_entry_that_escapes_the_data_folder_is_never_fetched_or_written()
    {
        // The data folder path ends in a slash, so this resolves to a file right beside that
        // folder.
        var outside = Path.GetFullPath(_s.Data + "../escape.ferrox");
        var evil = _s.Remote.Publish("escape-source.ferrox", 100, 9);
        // One entry climbs out with a relative path, the other is absolute. Both carry the bytes
        // of a file that really was published, so a refusal cannot be blamed on empty data.
        var listed = _files.Select(kv => (kv.Key, kv.Value)).Append(("../escape.ferrox", evil)).Append(("/etc/quaysong-evil.ferrox", evil)).ToArray();
        _s.Remote.PublishCatalogue(listed);

        using var log = new Support.LogCapture();
        Assert.Equal(ResourcesUpdateState.UpdateResourcesFailed, _s.RunPass().state);
        Assert.False(File.Exists(outside));
        Assert.False(File.Exists("/etc/quaysong-evil.ferrox"));
        Assert.DoesNotContain(_s.Remote.Server.Requests.All, r => r.Path.Contains("escape", StringComparison.Ordinal) || r.Path.Contains("evil", StringComparison.Ordinal));
        Assert.True(log.Contains("error", "Refused catalogue entry outside the data folder: ../escape.ferrox"));
        // Just the two refused entries count as failures; the three ordinary files do not.
        Assert.Equal(2, ResourcesUpdateManager.Instance.Progress.FailedNum);
        AssertCorrectOrAbsent();

        _s.Remote.PublishCatalogue(_files.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        AssertAllCorrect();
    }

    [Fact]
    public void A_client_killed_mid_download_starts_again_and_completes()
    {
        var big = _s.Remote.Publish("lua/big.ferrox", 4 << 20, 7);
        _files["lua/big.ferrox"] = big;
        _s.Remote.PublishCatalogue(_files.Select(kv => (kv.Key, kv.Value)));
        // The file is 4 MiB and the server goes quiet after 1 MiB, which holds the client in the
        // middle of the download until it is killed.
        _s.Remote.Faults.Set(_s.Remote.PathOf("lua/big.ferrox"), FaultRule.Stall(-1, afterBytes: 1 << 20));

        // The trailing slash must go first: for a path ending in one, GetParent returns the same
        // folder instead of the one above.
        string root = Directory.GetParent(_s.Data.TrimEnd('/'))!.FullName;   // the data folder setting
        string content = Directory.GetParent(_s.Stream.TrimEnd('/'))!.FullName;
        string packaged = "{\"version\":\"1.0.0\", \"packageVersion\":\"" + UpdateScenario.PackageVersion + "\", \"resUrl\":\"" + _s.Remote.ResUrl + "\"}";
        string partial = _s.Data + "lua/big.ferrox.tmp";

        using (var first = StartProbe(root, content, packaged))
        {
            var clock = Stopwatch.StartNew();
            // Polls until the first 1 MiB is on disk, so the kill is sure to hit a half-written
            // file. An early exit or 30 seconds without enough data fails the test instead of
            // hanging it.
            while (!(File.Exists(partial) && new FileInfo(partial).Length >= 1 << 20))
            {
                Assert.False(first.HasExited, "the client ended before the download was cut");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the partial file never grew");
                Thread.Sleep(20);
            }
            first.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end; the files may be inspected only once it
            // has gone.
            first.WaitForExit();
        }
        Assert.False(File.Exists(_s.Data + "lua/big.ferrox"));
        AssertCorrectOrAbsent();

        _s.Remote.Faults.Clear();
        using var second = StartProbe(root, content, packaged);
        Assert.True(second.WaitForExit(60_000), "the restarted client did not finish");
        var output = second.StandardOutput.ReadToEnd();
        Assert.Contains("FINISHED Success", output);
        AssertAllCorrect();
        var saved = new GameLogic.Version(File.ReadAllText(_s.Data + "version.txt"));
        // The probe was started with packaged version 1.0.0, so 1.0.1 shows that the completed
        // update was saved.
        Assert.Equal("1.0.1", saved.GetInfo("version"));
    }

    private static Process StartProbe(string dataFolder, string contentFolder, string packagedVersion)
    {
        // The probe must have been built into the same output folder as the tests, and the dotnet
        // command must be on the path.
        var probe = Path.Combine(AppContext.BaseDirectory, "Quaysong.UpdateProbe.dll");
        var info = new ProcessStartInfo("dotnet", [probe, dataFolder, contentFolder, packagedVersion])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(info)!;
    }
}
