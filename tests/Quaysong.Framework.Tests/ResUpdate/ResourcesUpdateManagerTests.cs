/*
 * Tests whole update passes against a real content server: version document, catalogue, comparison
 * with the packaged and downloaded copies, offer, downloads and clean-up. A test publishes remote
 * content through UpdateScenario, prepares the package and the data folder, sets fault rules if
 * needed and calls RunPass. It then checks the listener events, the files on disk and the server's
 * request log. Tests that must act in the middle of a pass call BeginUpdate and step the host
 * themselves. A second class moves the scan clock to test the index of known files.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Tests.Support;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

/// <summary>
/// xUnit creates a new instance for each test, so each one gets its own scenario, started before
/// the test and disposed after it.
/// </summary>
public sealed class ResourcesUpdateManagerTests : IAsyncLifetime
{
    private UpdateScenario _s = null!;

    public async Task InitializeAsync() => _s = await UpdateScenario.StartAsync();

    public Task DisposeAsync() => _s.DisposeAsync().AsTask();

    /// <summary>
    /// The same seed gives the same bytes, so tests use a second seed for an older or newer version
    /// of a file of equal length.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// The name is appended directly to the folder, so _s.Data has to end with a separator.
    /// </summary>
    private void AssertData(string name, byte[] expected) => Assert.Equal(expected, File.ReadAllBytes(_s.Data + name));

    [Fact]
    public void Updating_switched_off_succeeds_with_the_given_version()
    {
        // With updating off, the pass goes straight to success, hands back the version it was
        // given and must not contact the server.
        AppConst.isUpdate = false;
        ResourcesUpdateManager.Instance.BeginUpdate("3.2.1", _s.Listener);
        Assert.Empty(_s.Events); // never delivered inside the call
        _s.Host.Step(3);
        Assert.Equal(new[] { ResourcesUpdateState.GetGameConfigs, ResourcesUpdateState.Success }, _s.States);
        Assert.Equal("3.2.1", ((VersionPar)_s.Events.Last().param!).version);
        Assert.Empty(_s.Remote.Server.Requests.All);
    }

    [Fact]
    public void A_full_pass_fetches_only_what_differs_and_cleans_up()
    {
        var same = Bytes(3000, 1);          // packaged copy is current
        var restored = Bytes(3100, 2);      // data copy is old, new equals packaged: data copy deleted
        var changed = Bytes(3200, 3);       // new checksum equals neither copy
        var added = Bytes(3300, 4);         // not packaged, not in the data folder
        var kept = Bytes(3400, 5);          // data copy already current
        // The packaged "changed" file is an old version: the same 3200 bytes in length, but from
        // seed 30 instead of 3, so only its checksum differs.
        _s.Package(("lua/same.ferrox", same), ("lua/restored.ferrox", restored), ("lua/changed.ferrox", Bytes(3200, 30)));
        _s.WriteData("lua/restored.ferrox", Bytes(3100, 20));
        _s.WriteData("lua/kept.ferrox", kept);
        _s.WriteData("lua/changed.ferrox.tmp", Bytes(100, 9));   // leftover partial
        _s.WriteData("old/removed.ferrox", Bytes(50, 8));       // no longer listed
        _s.WriteData("config.txt", "{}"u8.ToArray());
        _s.WriteData("version.txt", "{\"version\":\"0.9\"}"u8.ToArray());
        // All five files are on the server, including those that need no download. A needless
        // fetch would thus succeed and be visible in the request log.
        foreach (var (n, b) in new[] { ("lua/same.ferrox", same), ("lua/restored.ferrox", restored), ("lua/changed.ferrox", changed), ("lua/added.ferrox", added), ("lua/kept.ferrox", kept) })
            _s.Remote.Publish(n, b);
        _s.Remote.PublishCatalogue(new[] { ("lua/same.ferrox", same), ("lua/restored.ferrox", restored), ("lua/changed.ferrox", changed), ("lua/added.ferrox", added), ("lua/kept.ferrox", kept) });
        _s.PublishRemoteVersion("1.0.7");

        var last = _s.RunPass();

        Assert.Equal(ResourcesUpdateState.Success, last.state);
        var par = (VersionPar)last.param!;
        Assert.Equal(("1.0.7", "http://sdk.example/sdk"), (par.version, par.sdkLodingUrl));
        // States leaves out the progress events, which are checked separately in Events below;
        // otherwise this exact comparison could not hold.
        Assert.Equal(new[] { ResourcesUpdateState.GetGameConfigs, ResourcesUpdateState.DownLoadVersionFiles, ResourcesUpdateState.DownLoadWithWifi, ResourcesUpdateState.Success }, _s.States);
        var offer = (object[])_s.Events.Single(e => e.state == ResourcesUpdateState.DownLoadWithWifi).param!;
        // The first item of the offer is the number of bytes to fetch: 3200 for "changed" plus
        // 3300 for "added". The second item is the action that starts the download.
        Assert.Equal(3200L + 3300L, offer[0]);

        AssertData("lua/changed.ferrox", changed);
        AssertData("lua/added.ferrox", added);
        AssertData("lua/kept.ferrox", kept);
        // A file whose packaged copy is current must not be in the data folder: "same" is not
        // copied there and the outdated copy of "restored" is removed.
        Assert.False(File.Exists(_s.Data + "lua/same.ferrox"));
        Assert.False(File.Exists(_s.Data + "lua/restored.ferrox"));
        Assert.False(File.Exists(_s.Data + "lua/changed.ferrox.tmp"));
        Assert.False(File.Exists(_s.Data + "old/removed.ferrox"));
        // These two documents are not in the catalogue either, but the clean-up has to leave them,
        // unlike old/removed.ferrox.
        Assert.True(File.Exists(_s.Data + "config.txt"));
        Assert.True(File.Exists(_s.Data + "version.txt"));

        var fetched = _s.Remote.Server.Requests.All.Select(r => r.Path).ToArray();
        Assert.Contains(_s.Remote.PathOf("lua/changed.ferrox"), fetched);
        Assert.DoesNotContain(_s.Remote.PathOf("lua/same.ferrox"), fetched);
        Assert.DoesNotContain(_s.Remote.PathOf("lua/kept.ferrox"), fetched);
        // Single also checks that one pass asks for the version document once. Its query is "t"
        // with at least 17 digits.
        var versionRequest = _s.Remote.Server.Requests.For(_s.Remote.PathOf("version.txt")).Single();
        Assert.Matches(@"^\?t=\d{17,}$", versionRequest.Query);

        var progress = _s.Events.Where(e => e.state == ResourcesUpdateState.UpdateResourcesProgress).Select(e => (ResUpdateProgress)e.param!).ToList();
        Assert.NotEmpty(progress);
        var p = ResourcesUpdateManager.Instance.Progress;
        // Two files succeeded, none failed, out of two; 6500 of 6500 bytes gives a progress of 1.
        Assert.Equal((2, 0, 2, 6500L, 6500L, 1f), (p.SuccessNum, p.FailedNum, p.TotalNum, p.Size, p.TotalSize, p.Progress));
    }

    [Fact]
    public void Nothing_to_download_succeeds_without_an_offer()
    {
        // The file is packaged and listed but not published, so an attempt to download it would
        // fail the pass.
        var a = Bytes(1000, 1);
        _s.Package(("lua/a.ferrox", a));
        _s.Remote.PublishCatalogue(new[] { ("lua/a.ferrox", a) });
        _s.PublishRemoteVersion();
        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        Assert.Equal(new[] { ResourcesUpdateState.GetGameConfigs, ResourcesUpdateState.DownLoadVersionFiles, ResourcesUpdateState.Success }, _s.States);
    }

    [Fact]
    public void Offers_on_a_carrier_network_and_waits_for_the_start_action()
    {
        var a = _s.Remote.Publish("lua/a.ferrox", 1000, 1);
        _s.Remote.PublishCatalogue(new[] { ("lua/a.ferrox", a) });
        _s.PublishRemoteVersion();
        // The scenario now leaves the offer unanswered, so the test decides when the start action
        // runs.
        _s.AcceptOffers = false;
        Application.OverrideNetworkAccess(NetworkAccess.CarrierData);
        // The scheduler starts from the network it was made on: the first pass's catalogue is not dropped.
        ResourcesUpdateManager.Instance.BeginUpdate("1.0.0", _s.Listener);
        _s.Host.StepUntil(() => _s.Events.Any(e => e.state == ResourcesUpdateState.DownLoadFromNoWifi));
        // Five frames without the action must not bring the file in.
        _s.Host.Step(5);
        Assert.False(File.Exists(_s.Data + "lua/a.ferrox"));

        // The network is switched back before the start action, which is the second item of the
        // offer, is called.
        Application.OverrideNetworkAccess(NetworkAccess.LocalNetwork);
        ((Action)((object[])_s.Events.Last().param!)[1])();
        _s.Host.StepUntil(() => _s.Events.Any(e => e.finish));
        Assert.Equal(ResourcesUpdateState.Success, _s.Events.Last().state);
        AssertData("lua/a.ferrox", a);
    }

    [Fact]
    public void A_start_action_run_twice_counts_each_byte_once()
    {
        var a = _s.Remote.Publish("lua/a.ferrox", 200_000, 1);
        _s.Remote.PublishCatalogue(new[] { ("lua/a.ferrox", a) });
        // The stall after 100,000 of 200,000 bytes keeps the file downloading long enough for the
        // second start to fall in the middle.
        _s.Remote.Faults.Set(_s.Remote.PathOf("lua/a.ferrox"), FaultRule.Stall(300, afterBytes: 100_000));
        _s.PublishRemoteVersion();
        _s.AcceptOffers = false;
        ResourcesUpdateManager.Instance.BeginUpdate("1.0.0", _s.Listener);
        _s.Host.StepUntil(() => _s.Events.Any(e => e.state == ResourcesUpdateState.DownLoadWithWifi));
        var start = (Action)((object[])_s.Events.Last().param!)[1];
        var p = ResourcesUpdateManager.Instance.Progress;

        start();
        // Waits until some bytes have been counted, because a second start could count them again
        // only from then on.
        _s.Host.StepUntil(() => p.Size > 0);
        start(); // a second tap while the file downloads
        _s.Host.StepUntil(() => _s.Events.Any(e => e.finish));

        Assert.Equal(ResourcesUpdateState.Success, _s.Events.Last().state);
        // Both numbers must equal the file's size; counting the file or its first part twice would
        // push one of them above 200,000.
        Assert.Equal((200_000L, 200_000L), (p.Size, p.TotalSize));
    }

    [Fact]
    public void Language_rule_keeps_only_the_players_art_text_folder()
    {
        // With the preference at 102 the artfont_en folder is the wanted one. The zh file is
        // deleted although its content matches the catalogue, and the jp file does not stay in the
        // data folder.
        PrefsStore.SetInt(ResourcesUpdateManager.MultiLanguagePref, 102);
        var en = _s.Remote.Publish("ui/artfont_en/title.ferrox", 500, 1);
        var zh = _s.Remote.Publish("ui/artfont_zh/title.ferrox", 500, 2);
        var jp = _s.Remote.Publish("ui/artfont_jp/title.ferrox", 500, 3);
        _s.WriteData("ui/artfont_zh/title.ferrox", zh);
        _s.Remote.PublishCatalogue(new[] { ("ui/artfont_en/title.ferrox", en), ("ui/artfont_zh/title.ferrox", zh), ("ui/artfont_jp/title.ferrox", jp) });
        _s.PublishRemoteVersion();

        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        AssertData("ui/artfont_en/title.ferrox", en);
        Assert.False(File.Exists(_s.Data + "ui/artfont_zh/title.ferrox"));
        Assert.False(File.Exists(_s.Data + "ui/artfont_jp/title.ferrox"));
    }

    [Fact]
    public void Package_mismatch_opens_the_package_page()
    {
        _s.Remote.PublishCatalogue(Array.Empty<(string, byte[])>());
        // The running package is 1.0, so a remote packageVersion of 2.0 ends the pass and opens
        // the URL from upAPKurl.
        _s.PublishRemoteVersion(packageVersion: "2.0", extra: ", \"upAPKurl\":\"https://example.com/apk\"");
        Assert.Equal(ResourcesUpdateState.OldPackageNeedChange, _s.RunPass().state);
        Assert.Equal(new[] { "https://example.com/apk" }, _s.OpenedUrls);

        // Without a packageVersion member (or with a number) the remote counts as another package.
        _s.Remote.PublishVersion("{\"version\":\"1.0.1\", \"packageVersion\":1.0}");
        Assert.Equal(ResourcesUpdateState.OldPackageNeedChange, _s.RunPass().state);
        // Covers both passes: the package check comes before the catalogue, so files.ferrox is not
        // requested in either.
        Assert.DoesNotContain(_s.Remote.Server.Requests.All, r => r.Path.EndsWith(UpdateConfigs.FILES, StringComparison.Ordinal));
    }

    /// <summary>
    /// The bodies are an array, text that is not JSON, and an object that repeats a member. The
    /// last is refused even though both values are equal and correct.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("<html>not found</html>")]
    [InlineData("{\"packageVersion\":\"1.0\", \"packageVersion\":\"1.0\"}")]
    public void A_version_body_that_is_not_an_object_fails_the_version_step(string body)
    {
        _s.Remote.PublishVersion(body);
        Assert.Equal((true, ResourcesUpdateState.GetGameConfigsFailed), (_s.RunPass().finish, _s.Events.Last().state));
    }

    /// <summary>
    /// The 403 case carries a well-formed version document with the right package, which shows that
    /// the status decides before the body is looked at.
    /// </summary>
    [Theory]
    [InlineData(404, null)]
    [InlineData(500, null)]
    [InlineData(503, "{\"error\":\"maintenance\"}")]
    [InlineData(403, "{\"packageVersion\":\"1.0\", \"version\":\"9.9\"}")]
    public void Version_document_errors_and_an_unreachable_server(int status, string? body)
    {
        _s.PublishRemoteVersion();
        // An error status is a failed version step (retryable), whatever its body says.
        _s.Remote.Faults.Set(_s.Remote.PathOf("version.txt"), body is null ? FaultRule.Answer(status) : FaultRule.Answer(status, body));
        Assert.Equal(ResourcesUpdateState.GetGameConfigsFailed, _s.RunPass().state);

        // Here the server accepts the request but sends no answer. The pass must end with the same
        // failure as an error status and also log the loss.
        _s.Remote.Faults.Set(_s.Remote.PathOf("version.txt"), FaultRule.Stall(-1));
        using var log = new LogCapture();
        Assert.Equal(ResourcesUpdateState.GetGameConfigsFailed, _s.RunPass().state);
        Assert.True(log.Contains("info", "Download_Resouces_Url:Loss"));
    }

    [Fact]
    public void An_upgrade_over_an_old_data_folder_sets_its_documents_aside_and_updates_to_the_new_package()
    {
        // What the old package left: its version document (another content server, another package)
        // and its catalogue.
        _s.WriteData("version.txt", "{\"version\":\"0.9.4\", \"packageVersion\":\"0.9\", \"resUrl\":\"http://127.0.0.1:9/\", \"channel\":\"dev\"}"u8.ToArray());
        // These 64 random bytes stand for the old catalogue; the test needs the file to be there,
        // not to be readable.
        _s.WriteData(UpdateConfigs.FILES, Bytes(64, 5));
        var vm = VersionManager.Instance;
        // VersionManager is a singleton and may hold versions from an earlier load. Clearing both
        // makes Initialize read the documents again.
        vm.externalVersion = vm.internalVersion = null;
        using (var log = new LogCapture())
        {
            vm.Initialize();
            Assert.True(log.Contains("warning", "belongs to package 0.9, this package is 1.0"));
        }
        // With the old document set aside there is no external version, so GetLocalVersion falls
        // back to the packaged 1.0.0.
        Assert.Null(vm.externalVersion);
        Assert.Equal("1.0.0", vm.GetLocalVersion());
        // The old documents stay on disk under the suffixed names, so their contents are not lost.
        Assert.True(File.Exists(_s.Data + "version.txt" + VersionManager.SetAsideSuffix));
        Assert.True(File.Exists(_s.Data + UpdateConfigs.FILES + VersionManager.SetAsideSuffix));

        var a = _s.Remote.Publish("lua/a.ferrox", 2000, 1);
        _s.Remote.PublishCatalogue(new[] { ("lua/a.ferrox", a) });
        _s.PublishRemoteVersion("1.0.3");
        var last = _s.RunPass(vm.GetLocalVersion());
        Assert.Equal(ResourcesUpdateState.Success, last.state);
        AssertData("lua/a.ferrox", a);

        // Saving the result of the pass writes a new version.txt. It must carry the new version,
        // this package and the current server's resUrl, not the values of the old document.
        vm.SaveVersion((VersionPar)last.param!);
        var saved = new GameLogic.Version(File.ReadAllText(_s.Data + "version.txt"));
        Assert.Equal(("1.0.3", "1.0", _s.Remote.ResUrl), (saved.GetInfo("version"), saved.GetInfo("packageVersion"), saved.GetInfo("resUrl")));
    }

    [Fact]
    public void A_catalogue_that_cannot_be_fetched_or_opened_fails_the_catalogue_step()
    {
        _s.PublishRemoteVersion();
        // The "is var r" pattern matches whatever RunPass returns and lets one result supply both
        // values. This failure has finish set to false, unlike a failed version step. No catalogue
        // is published yet.
        Assert.Equal((false, ResourcesUpdateState.DownLoadVersionFilesFailed), _s.RunPass() is var r ? (r.finish, r.state) : default);
        Assert.False(File.Exists(_s.Data + UpdateConfigs.FILES));

        // This time the download itself works, and the step fails because the content cannot be
        // opened.
        _s.Remote.Publish(UpdateConfigs.FILES, "not a bundle"u8.ToArray());
        Assert.Equal(ResourcesUpdateState.DownLoadVersionFilesFailed, _s.RunPass().state);

        // The connection is cut after 5 bytes. Neither the catalogue nor its .tmp partial may
        // remain after the failure.
        _s.Remote.Faults.Set(_s.Remote.PathOf(UpdateConfigs.FILES), FaultRule.Drop(5));
        _s.Remote.PublishCatalogue(new[] { ("a.ferrox", Bytes(10, 1)) });
        Assert.Equal(ResourcesUpdateState.DownLoadVersionFilesFailed, _s.RunPass().state);
        Assert.False(File.Exists(_s.Data + UpdateConfigs.FILES));
        Assert.False(File.Exists(_s.Data + UpdateConfigs.FILES + ".tmp"));
    }

    [Fact]
    public void A_catalogue_with_a_repeated_name_is_refused()
    {
        var a = _s.Remote.Publish("a.ferrox", 100, 1);
        // Both entries have the same checksum and size, and the catalogue is still refused: a name
        // may appear once, whatever the entry says.
        _s.Remote.PublishCatalogue(new[] { ("a.ferrox", a), ("a.ferrox", a) });
        _s.PublishRemoteVersion();
        Assert.Equal(ResourcesUpdateState.DownLoadVersionFilesFailed, _s.RunPass().state);
    }

    [Fact]
    public void Only_second_packet_files_differ_then_the_packet_downloads_with_retries()
    {
        var main = Bytes(700, 1);
        var two1 = _s.Remote.Publish("twopacket/one.ferrox", 4000, 2);
        var two2 = _s.Remote.Publish("twopacket/two.ferrox", 4100, 3);
        _s.Package(("lua/main.ferrox", main));
        // Files under "twopacket/" belong to the second packet. They are listed and missing
        // locally, but the main pass leaves them to BeginDownLoadTwo.
        _s.Remote.PublishCatalogue(new[] { ("lua/main.ferrox", main), ("twopacket/one.ferrox", two1), ("twopacket/two.ferrox", two2) });
        _s.PublishRemoteVersion();

        var mgr = ResourcesUpdateManager.Instance;
        // 1.01 is the value while no second-packet download is running: before the pass, after it,
        // and again once the packet is complete. During the download the value is below 1.
        Assert.Equal(1.01f, mgr.OnDownLoadFileProgressTwo());
        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        Assert.DoesNotContain(ResourcesUpdateState.DownLoadWithWifi, _s.States);
        // Both packet files are still missing, yet the pass succeeded without an offer.
        Assert.Equal(2f, mgr.OnDownLoadFileCountTwo());
        Assert.Equal(1.01f, mgr.OnDownLoadFileProgressTwo());

        // The second file is cut short twice: each cycle retries it (resuming the partial) until it arrives.
        _s.Remote.Faults.Set(_s.Remote.PathOf("twopacket/two.ferrox"), FaultRule.Drop(1500, times: 2));
        mgr.BeginDownLoadTwo();
        Assert.True(mgr.OnDownLoadFileProgressTwo() < 1f);
        _s.Host.StepUntil(() => mgr.OnDownLoadFileCountTwo() == 0);
        Assert.Equal(1.01f, mgr.OnDownLoadFileProgressTwo());
        AssertData("twopacket/one.ferrox", two1);
        AssertData("twopacket/two.ferrox", two2);
        var ranges = _s.Remote.Server.Requests.For(_s.Remote.PathOf("twopacket/two.ferrox")).Select(r => r.Range).ToArray();
        // Each cut comes after 1500 bytes and the next request starts where the partial ends: 0,
        // then 1500, then 3000, with 1100 of the 4100 bytes left for the last one.
        Assert.Equal(new[] { "bytes=0-", "bytes=1500-", "bytes=3000-" }, ranges);
        // The retries cover only the file that is missing; the one that arrived is not requested
        // again.
        Assert.Single(_s.Remote.Server.Requests.For(_s.Remote.PathOf("twopacket/one.ferrox")));
    }

    [Fact]
    public void A_failed_pass_then_a_new_pass_fetches_only_what_is_missing()
    {
        var a = _s.Remote.Publish("lua/a.ferrox", 1000, 1);
        var b = _s.Remote.Publish("lua/b.ferrox", 1000, 2);
        _s.Remote.PublishCatalogue(new[] { ("lua/a.ferrox", a), ("lua/b.ferrox", b) });
        _s.PublishRemoteVersion();
        // The 404 is given once, so the first pass gets a.ferrox but not b.ferrox, and the second
        // pass can complete.
        _s.Remote.Faults.Set(_s.Remote.PathOf("lua/b.ferrox"), FaultRule.Answer(404, times: 1));

        using (var log = new LogCapture())
        {
            Assert.Equal(ResourcesUpdateState.UpdateResourcesFailed, _s.RunPass().state);
            Assert.True(log.Contains("error", "load fail===============lua/"));   // followed by the last file to finish
        }
        AssertData("lua/a.ferrox", a);
        Assert.False(File.Exists(_s.Data + "lua/b.ferrox"));

        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        AssertData("lua/b.ferrox", b);
        // One request over both passes: the second pass finds the downloaded copy current and
        // skips it.
        Assert.Single(_s.Remote.Server.Requests.For(_s.Remote.PathOf("lua/a.ferrox")));
    }

    [Fact]
    public void Nothing_reaches_the_listener_after_a_finishing_event()
    {
        AppConst.isUpdate = false;
        var mgr = ResourcesUpdateManager.Instance;
        mgr.BeginUpdate("1", _s.Listener);
        _s.Host.Step(3);
        // The count is taken after the finishing event has been delivered, so a later rise can
        // come only from the event raised below.
        int count = _s.Events.Count;
        // A late event of the finished pass (raised through the same path) is dropped.
        typeof(ResourcesUpdateManager).GetMethod("SetResourcesUpdateState", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(mgr, new object?[] { false, ResourcesUpdateState.UpdateResourcesProgress, null });
        // Events reach the listener during a frame and not inside the call, so frames must pass
        // before the count proves anything.
        _s.Host.Step(3);
        Assert.Equal(count, _s.Events.Count);
    }

    [Theory]
    [InlineData(false)] // the new pass finds the same file still downloading and takes it over
    [InlineData(true)]  // the catalogue changed: the new pass fetches its own copy once the old one ends
    public void A_new_pass_started_while_the_old_one_downloads_still_finishes(bool changed)
    {
        var oldA = Bytes(4000, 1);
        var b = Bytes(4100, 2);
        _s.Remote.Publish("lua/a.ferrox", oldA);
        _s.Remote.Publish("lua/b.ferrox", b);
        _s.Remote.PublishCatalogue(new[] { ("lua/a.ferrox", oldA), ("lua/b.ferrox", b) });
        _s.PublishRemoteVersion();
        // The stall applies to one request. It keeps the first download of a.ferrox running into
        // the second pass, while a fetch by the second pass itself is not delayed.
        _s.Remote.Server.Faults.Set(_s.Remote.PathOf("lua/a.ferrox"), FaultRule.Stall(600, times: 1));

        ResourcesUpdateManager.Instance.BeginUpdate("1.0.0", _s.Listener);
        _s.Host.StepUntil(() => ResourceDownloadManager.Instance.FindInDownLoadList("lua/a.ferrox") >= 0, 10);
        Assert.True(ResourceDownloadManager.Instance.FindInDownLoadList("lua/a.ferrox") >= 0);

        // The new content has the same 4000 bytes in length, so only the checksum tells the second
        // pass that the running download is not the file it wants.
        var newA = changed ? Bytes(4000, 3) : oldA;
        if (changed)
        {
            _s.Remote.Publish("lua/a.ferrox", newA);
            _s.Remote.PublishCatalogue(new[] { ("lua/a.ferrox", newA), ("lua/b.ferrox", b) });
        }
        var last = _s.RunPass();

        Assert.Equal(ResourcesUpdateState.Success, last.state);
        // In the changed case the old download may end first, but the new content must be what
        // remains in place.
        AssertData("lua/a.ferrox", newA);
        AssertData("lua/b.ferrox", b);
    }

    [Fact]
    public void A_new_pass_keeps_the_partial_file_of_a_download_it_takes_over()
    {
        var a = Bytes(40_000, 1);
        _s.Remote.Publish("lua/a.ferrox", a);
        _s.Remote.PublishCatalogue(new[] { ("lua/a.ferrox", a) });
        _s.PublishRemoteVersion();
        // Stopping after 20,000 of 40,000 bytes leaves a partial file on disk while its download
        // is still active.
        _s.Remote.Server.Faults.Set(_s.Remote.PathOf("lua/a.ferrox"), FaultRule.Stall(800, afterBytes: 20_000, times: 1));

        ResourcesUpdateManager.Instance.BeginUpdate("1.0.0", _s.Listener);
        _s.Host.StepUntil(() => File.Exists(_s.Data + "lua/a.ferrox.tmp"), 10);
        Assert.True(File.Exists(_s.Data + "lua/a.ferrox.tmp"));

        // The clean-up of the new pass must not delete the partial file the running download writes.
        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        AssertData("lua/a.ferrox", a);
        // One request in total shows that the second pass joined the running download and did not
        // start or resume another.
        Assert.Single(_s.Remote.Server.Requests.For(_s.Remote.PathOf("lua/a.ferrox")));
    }

    [Fact]
    public void Partial_files_of_wanted_files_survive_the_clean_up_and_resume()
    {
        var a = _s.Remote.Publish("lua/a.ferrox", 30_000, 1);
        var b = _s.Remote.Publish("lua/b.ferrox", 20_000, 2);
        var two = _s.Remote.Publish("twopacket/t.ferrox", 10_000, 3);
        _s.Remote.PublishCatalogue(new[] { ("lua/a.ferrox", a), ("lua/b.ferrox", b), ("twopacket/t.ferrox", two) });
        _s.PublishRemoteVersion();
        _s.WriteData("lua/a.ferrox.tmp", a[..12_000]);          // cut by an earlier launch
        _s.WriteData("lua/b.ferrox.tmp", new byte[5_000]);      // not a prefix of the file: fetched again from 0
        _s.WriteData("twopacket/t.ferrox.tmp", two[..4_000]);   // the second packet still wants it
        _s.WriteData("lua/gone.ferrox.tmp", new byte[100]);     // no longer listed

        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);

        AssertData("lua/a.ferrox", a);
        AssertData("lua/b.ferrox", b);
        // Resumes at the end of the 12,000 bytes already on disk, which are a true prefix of the
        // file.
        Assert.Equal(new[] { "bytes=12000-" }, Ranges("lua/a.ferrox", 1));
        // The 5,000 zero bytes are first taken as a partial and continued from 5000. The assembled
        // file does not match its checksum, so it is fetched again from 0.
        Assert.Equal(new[] { "bytes=5000-", "bytes=0-" }, Ranges("lua/b.ferrox", 2));
        Assert.True(File.Exists(_s.Data + "twopacket/t.ferrox.tmp"));
        Assert.False(File.Exists(_s.Data + "lua/gone.ferrox.tmp"));

        var mgr = ResourcesUpdateManager.Instance;
        mgr.BeginDownLoadTwo();
        _s.Host.StepUntil(() => mgr.OnDownLoadFileCountTwo() == 0);
        AssertData("twopacket/t.ferrox", two);
        // The partial that survived the main pass is used here: the packet download starts at byte
        // 4000.
        Assert.Equal(new[] { "bytes=4000-" }, Ranges("twopacket/t.ferrox", 1));
    }

    // The server logs a request once its answer is sent, which may be a moment after the client has it.
    private string?[] Ranges(string name, int expected)
    {
        // Waits up to five seconds for the expected number of log entries, then returns what is
        // there, so a missing request fails the comparison and does not hang the test.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_s.Remote.Server.Requests.For(_s.Remote.PathOf(name)).Count() < expected && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
        return _s.Remote.Server.Requests.For(_s.Remote.PathOf(name)).Select(r => r.Range).ToArray();
    }
}

/// <summary>
/// Checks that the index of known files does not hide damage. It is a class of its own because it
/// replaces the static scan clock and must put it back.
/// </summary>
public sealed class ResourcesUpdateIndexTests : IAsyncLifetime
{
    private UpdateScenario _s = null!;

    public async Task InitializeAsync()
    {
        _s = await UpdateScenario.StartAsync();
        // The scan sees a time five minutes ahead, so files written during the test look five
        // minutes old to it.
        DataFolderScan.Clock = () => DateTime.UtcNow.AddMinutes(5);
    }

    public Task DisposeAsync()
    {
        // The clock is static, so the real time is restored for whatever runs next.
        DataFolderScan.Clock = () => DateTime.UtcNow;
        return _s.DisposeAsync().AsTask();
    }

    [Fact]
    public void A_downloaded_file_damaged_in_place_is_fetched_again_despite_the_index()
    {
        var good = new byte[20000];
        new Random(3).NextBytes(good);
        _s.Remote.Publish("lua/big.ferrox", good);
        _s.Remote.PublishCatalogue(new[] { ("lua/big.ferrox", good) });
        _s.PublishRemoteVersion();
        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);   // records the downloaded file
        // The first pass had to download the file, so this also shows that States covers just the
        // latest pass: the second one found the file current.
        Assert.DoesNotContain(ResourcesUpdateState.DownLoadWithWifi, _s.States);

        string path = _s.Data + "lua/big.ferrox";
        var mtime = File.GetLastWriteTimeUtc(path);
        // Inverts one byte at offset 500, which changes the content but not the length.
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Write)) { f.Position = 500; f.WriteByte((byte)~good[500]); }
        // With the old write time restored, size and time both look untouched, so the damage can
        // be found only through the content.
        File.SetLastWriteTimeUtc(path, mtime);

        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        // The offer proves that the pass noticed the damage and planned a new download, before the
        // bytes are compared.
        Assert.Contains(ResourcesUpdateState.DownLoadWithWifi, _s.States);
        Assert.Equal(good, File.ReadAllBytes(path));
    }
}
