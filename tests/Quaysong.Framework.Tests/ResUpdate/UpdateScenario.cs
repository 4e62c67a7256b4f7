/*
 * Sets up one complete update environment for a test and drives the update manager through it.
 * StartAsync builds the host and the content server, points the static settings at them and then
 * loads the packaged version document. A test next lays out files with Package or WriteData and
 * publishes a remote version, and RunPass steps frames while Listener collects what the manager
 * reports. Much of the state touched here is static, so two scenarios must not be alive at once,
 * and DisposeAsync has to run before the next test.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Tests.Support;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

/// <summary>
/// A headless framework with its own data and packaged folders, a packaged version document pointing
/// at a real content server on loopback, and helpers to run update passes frame by frame.
/// </summary>
public sealed class UpdateScenario : IAsyncDisposable
{
    public const string PackageVersion = "1.0";

    private UpdateScenario(FrameworkHost host, RemoteContent remote)
    {
        Host = host;
        Remote = remote;
    }

    /// <summary>
    /// Holds the opener that was in place before StartAsync swapped in OpenedUrls.Add, so that
    /// DisposeAsync can put it back.
    /// </summary>
    private Action<string>? _previousOpener;

    public FrameworkHost Host { get; }
    public RemoteContent Remote { get; }
    public List<(bool finish, ResourcesUpdateState state, object? param)> Events { get; } = new();
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Start the downloads as soon as they are offered.</summary>
    public bool AcceptOffers { get; set; } = true;

    /// <summary>
    /// File names are appended to this root and to Stream without a separator, so both roots must
    /// already end in one.
    /// </summary>
    public string Data => UpdateConfigs.PersistentDataPath;
    public string Stream => UpdateConfigs.StreamPath;

    public static async Task<UpdateScenario> StartAsync(string? packagedVersionJson = null, string waitMilliseconds = "1500")
    {
        var host = new FrameworkHost();
        var remote = await RemoteContent.StartAsync(PackageVersion);
        var scenario = new UpdateScenario(host, remote);
        AppConst.isUpdate = true;
        AppConst.bundleMode = true;
        UpdateSettings.Set(UpdateSettings.DownloadWaitMillisecondsKey, waitMilliseconds);
        Application.OverrideNetworkAccess(NetworkAccess.LocalNetwork);
        scenario._previousOpener = Application.UrlOpener;
        Application.UrlOpener = scenario.OpenedUrls.Add;
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        Directory.CreateDirectory(AppConst.StreamPath);
        // UpdateManager.StartUp normally copies these two roots; scenarios do not call it, so they
        // are copied here, and Data and Stream depend on it.
        UpdateConfigs.StreamPath = AppConst.StreamPath;
        UpdateConfigs.PersistentDataPath = AppConst.PersistentDataPath;
        string packaged = packagedVersionJson
            ?? "{\"version\":\"1.0.0\", \"packageVersion\":\"" + PackageVersion + "\", \"resUrl\":\"" + remote.ResUrl + "\", \"channel\":\"dev\"}";
        // Must be set before Initialize, which reads the packaged document through this hook;
        // other names get null.
        BuiltInText.Override = name => name == VersionManager.VersionsFile ? packaged : null;
        VersionManager.Instance.Initialize();
        return scenario;
    }

    /// <summary>Publishes the remote version document for this package.</summary>
    public void PublishRemoteVersion(string version = "1.0.1", string? packageVersion = PackageVersion, string? extra = null)
    {
        // A null package version leaves the key out altogether. The extra text is spliced in just
        // before the closing brace, so it must start with its own comma.
        var pkg = packageVersion is null ? "" : "\"packageVersion\":\"" + packageVersion + "\", ";
        Remote.PublishVersion("{" + pkg + "\"version\":\"" + version + "\", \"sdkLodingUrl\":\"http://sdk.example/sdk\"" + (extra ?? "") + "}");
    }

    /// <summary>Writes the packaged catalogue and files (what shipped with the application).</summary>
    public void Package(params (string name, byte[] bytes)[] files)
    {
        var catalogue = new ResourceFiles { files = new List<ResourceFile?>() };
        foreach (var (name, bytes) in files)
        {
            // Checksum and size come from the same bytes that are written below, so the catalogue
            // agrees with the files until a test alters one of them.
            catalogue.files.Add(new ResourceFile(name, FileToCRC32.GetCRC32(bytes)) { size = bytes.Length });
            var path = Stream + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        CatalogueFile.Write(Stream + UpdateConfigs.FILES, catalogue);
    }

    public string WriteData(string name, byte[] bytes)
    {
        var path = Data + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Runs one pass until a finishing event (or DownLoadVersionFilesFailed) is delivered.</summary>
    public (bool finish, ResourcesUpdateState state, object? param) RunPass(string? localVersion = "1.0.0", double timeoutSeconds = 20)
    {
        // Earlier passes are forgotten first, otherwise an old finishing event would end the wait
        // at once.
        Events.Clear();
        ResourcesUpdateManager.Instance.BeginUpdate(localVersion, Listener);
        Host.StepUntil(() => Events.Any(e => e.finish || e.state == ResourcesUpdateState.DownLoadVersionFilesFailed), timeoutSeconds);
        // Two more frames let late events arrive, and the last finishing one is returned. If none
        // was delivered, Last throws.
        Host.Step(2);
        return Events.Last(e => e.finish || e.state == ResourcesUpdateState.DownLoadVersionFilesFailed);
    }

    public void Listener(bool finish, ResourcesUpdateState state, object? param)
    {
        Events.Add((finish, state, param));
        // An offer carries its start action as the second element of an object array. It is
        // invoked inside the callback, so with AcceptOffers off the pass waits until the test
        // starts it.
        if (AcceptOffers && state is ResourcesUpdateState.DownLoadWithWifi or ResourcesUpdateState.DownLoadFromNoWifi)
            ((Action)((object[])param!)[1])();
    }

    /// <summary>
    /// Evaluated afresh on each enumeration. Progress events are dropped because their number
    /// depends on timing.
    /// </summary>
    public IEnumerable<ResourcesUpdateState> States => Events.Select(e => e.state).Where(s => s != ResourcesUpdateState.UpdateResourcesProgress);

    public async ValueTask DisposeAsync()
    {
        // The static hooks are reset before the server and the host go away, so that they do not
        // carry over into the next test.
        BuiltInText.Override = null;
        if (_previousOpener is not null) Application.UrlOpener = _previousOpener;
        Application.OverrideNetworkAccess(null);
        UpdateSettings.ClearOverrides();
        await Remote.DisposeAsync();
        Host.Dispose();
    }
}
