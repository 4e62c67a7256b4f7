/*
 * Puts a data folder or the content server into a bad state and checks that the next launch still
 * reaches the login panel. Two tests first complete a normal launch in _folder, then damage or age
 * what it left there and launch again over the same folder. The third has the server answer the
 * version request with an error until the fault is cleared. UntilScriptsStarted carries each
 * launch to its end, accepting offers as they come up.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.EndToEnd.Tests.Support;
using Quaysong.Tools.Serve;

namespace Quaysong.EndToEnd.Tests.Road;

/// <summary>
/// A launch after a fault (a damaged download, an application upgrade, a maintenance page) still
/// reaches Game.Initialize with the data folder correct.
/// </summary>
[Collection(RoadCollection.Name)]
public sealed class FaultRecoveryTests(SampleBuild build) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the folder is shared by the launches within
    /// one test but not between tests.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("qs-e2e-faults-").FullName;

    public void Dispose() => RoadHost.DeleteFolder(_folder);

    private static string T(more_language key) => RoadHost.Text(key);

    /// <summary>Accepts any offer on the way and runs until the scripts' login panel is up.</summary>
    private static void UntilScriptsStarted(RoadHost road) =>
        road.StepUntil(() =>
        {
            // Only a prompt whose single button is CONFIRM is accepted. A RETRY prompt is left
            // standing, so an unexpected download failure is not clicked away and the wait cannot
            // succeed by hiding it.
            if (road.Prompt is not null && road.PromptButtons.SequenceEqual([T(more_language.CONFIRM)])) road.ClickPrompt(2);
            return road.CountLog("Game.Initialize") > 0 && GameObject.Find("LoginPanel") is not null;
        }, "the login panel");

    /// <summary>A whole first launch in the shared data folder; gives the data folder's platform path.</summary>
    private async Task<string> FirstLaunch()
    {
        // The host is disposed when the method returns, so the first client has let go of the
        // folder before the caller edits it and launches again.
        await using var road = await RoadHost.LaunchAsync(build, dataFolder: _folder);
        UntilScriptsStarted(road);
        return road.Data;
    }

    [Fact]
    public async Task A_damaged_downloaded_update_screen_falls_back_to_the_packaged_one()
    {
        string data = await FirstLaunch();
        string bundle = data + UpdateManager.UpdatePanelBundle;
        // The first launch leaves this bundle in the data folder only if it was downloaded;
        // otherwise the packaged copy supplies the bytes to damage.
        var source = File.Exists(bundle) ? bundle : Path.Combine(build.ContentFolder, "Android", UpdateManager.UpdatePanelBundle);
        var bytes = File.ReadAllBytes(source);
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        // Keeping the first half, say 500 of 1000 bytes, leaves a file that exists but cannot be
        // loaded whole.
        File.WriteAllBytes(bundle, bytes[..(bytes.Length / 2)]);

        await using var road = await RoadHost.LaunchAsync(build, dataFolder: _folder);
        Assert.NotNull(road.Panel);
        // The screen is up although its downloaded bundle is broken, and the damage was logged
        // once, so the packaged bundle was used instead.
        Assert.Equal(1, road.CountLog("is damaged"));
        UntilScriptsStarted(road);
        // Fetched again when the remote copy differs from the packaged one, else the packaged one serves.
        var published = Path.Combine(build.PublishedFolder, UpdateManager.UpdatePanelBundle);
        // No file is a valid outcome too; what must not remain is the truncated half.
        if (File.Exists(bundle)) Assert.Equal(File.ReadAllBytes(published), File.ReadAllBytes(bundle));
    }

    [Fact]
    public async Task An_upgrade_over_an_old_data_folder_updates_to_the_new_package()
    {
        string data = await FirstLaunch();
        // Only the two version fields are changed, so the folder looks as if an older package had
        // left it while its other files stay in place.
        var old = new GameLogic.Version(File.ReadAllText(data + "version.txt"));
        old.SetInfo("packageVersion", "0.9");
        old.SetInfo("version", "0.9.7");
        File.WriteAllText(data + "version.txt", old.ToJson());

        await using var road = await RoadHost.LaunchAsync(build, dataFolder: _folder);
        UntilScriptsStarted(road);
        Assert.NotEqual(T(more_language.DOWNLOAD_NEWEST_APP), road.Prompt);
        var saved = new GameLogic.Version(File.ReadAllText(road.Data + "version.txt"));
        Assert.Equal(("1.0", "1.0.1"), (saved.GetInfo("packageVersion"), saved.GetInfo("version")));
        // The old version file is not simply overwritten: it is kept next to the new one under the
        // set-aside suffix.
        Assert.True(File.Exists(road.Data + "version.txt" + VersionManager.SetAsideSuffix));
    }

    [Fact]
    public async Task A_maintenance_page_prompts_a_retry_that_works_once_it_is_gone()
    {
        await using var road = await RoadHost.LaunchAsync(build, dataFolder: _folder, load: false);
        // The body is well-formed JSON but carries no version fields; the launch must treat it as
        // a failed version request.
        road.Server!.Faults.Set("/1.0/Android/version.txt", FaultRule.Answer(503, "{\"error\":\"maintenance\"}"));
        road.LoadFirstScene();
        road.StepUntil(() => road.Prompt is not null, "the maintenance prompt");
        Assert.Equal(T(more_language.GET_RESOURCES_VERSION_FAILED_CONFIRM_WIFI), road.Prompt);
        Assert.Equal([T(more_language.RETRY)], road.PromptButtons);

        road.Server.Faults.Clear();
        road.ClickPrompt(2);
        UntilScriptsStarted(road);
    }
}
