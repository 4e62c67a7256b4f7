using GameLogic;
using Quaysong.Client.Options;
using Quaysong.Engine;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Net;
using Quaysong.Tools.GameServe;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Client.Game;

/// <summary>
/// What the game needs before its first frame: the settings and folders, the built sample content
/// (unless a content folder is given), the content server (the built-in one on loopback, or the
/// external one named by the options), the game server (the built-in one on loopback unless the
/// "GameServer" setting names one) and the built-in resources. Disposing stops the servers.
/// </summary>
public sealed class GameSession : IAsyncDisposable
{
    /// <summary>The built-in game server's frame lines, in the data folder.</summary>
    public const string GameServerLogFile = "gameserver.log";

    /// <summary>Exit code of <c>--exit-after-start</c> when the scripts stopped with an error.</summary>
    public const int ScriptsFailedExitCode = 1;

    private GameSession(FrameworkSettings settings, SampleContentTrees? trees, ContentServer? server, string? contentServerUrl, EmbeddedGameServer? gameServer)
    {
        Settings = settings;
        Trees = trees;
        Server = server;
        ContentServerUrl = contentServerUrl;
        _gameServer = gameServer;
    }

    private readonly EmbeddedGameServer? _gameServer;

    /// <summary>The built-in game server, or null when the "GameServer" setting names another.</summary>
    public GameServer? GameServer => _gameServer?.Server;

    public FrameworkSettings Settings { get; }

    /// <summary>The sample content built for this session, or null when a content folder was given.</summary>
    public SampleContentTrees? Trees { get; }

    /// <summary>The built-in content server, or null.</summary>
    public ContentServer? Server { get; }

    /// <summary>The content server the update asks, or null when the version document's "resUrl" decides.</summary>
    public string? ContentServerUrl { get; }

    /// <summary>The packaged content folder (<c>AppConst.StreamPath</c> without the platform folder).</summary>
    public string ContentFolder => EnginePaths.ContentFolder;

    public static async Task<GameSession> StartAsync(ClientOptions options, IReadOnlyList<string> args, TextWriter? console = null)
    {
        var commandLine = new List<string>(args);
        SampleContentTrees? trees = null;
        string? sources = options.GameSource;
        var probe = FrameworkSettings.Load(args);
        if (string.IsNullOrWhiteSpace(probe.Get(SettingKeys.ContentFolder)))
        {
            sources ??= SampleContent.FindSources();
            if (sources is not null)
            {
                console?.WriteLine("Building the sample content from " + Path.GetFullPath(sources) + " ...");
                trees = SampleContent.Build(sources, SampleContent.DefaultOutput(sources), serverTree: options.ContentUrl is null);
                console?.WriteLine($"Sample content ready in {trees.Took.TotalSeconds:F1} s ({trees.Rebuilt} bundles rebuilt): package {trees.PackagedVersion}"
                    + (options.ContentUrl is null ? $", content server {trees.ServerVersion}." : "."));
                commandLine.Add("--" + SettingKeys.ContentFolder);
                commandLine.Add(trees.ContentFolder);
            }
            else if (!Directory.Exists(DataFolders.ContentFolder(probe)))
            {
                throw new InvalidOperationException("No packaged content: give --content-folder DIR, or --game DIR with the sample game's sources.");
            }
        }

        if (options.Development) commandLine.AddRange(DevelopmentSettings(sources ?? SampleContent.FindSources()));
        var settings = FirstScene.Configure(commandLine);
        Hosting.StartupWarmUp.Include(UpdateManager.RehearseScreenInBackground());
        UseBuiltInResources(EnginePaths.ContentFolder);

        ContentServer? server = null;
        string? url = options.ContentUrl;
        if (url is null && trees is not null)
        {
            server = await ContentServer.StartAsync(new ContentServerOptions
            {
                Root = trees.ServerRoot,
                BytesPerSecond = options.ContentRate > 0 ? options.ContentRate * 1024L : null,
            });
            url = server.BaseAddress.ToString();
            console?.WriteLine($"Content server {url} publishing {trees.ServerRoot}" + (options.ContentRate > 0 ? $" at {options.ContentRate} KiB/s" : ""));
        }
        if (url is not null) UpdateSettings.Set(UpdateSettings.ContentServerUrlKey, url);
        // The built-in server publishes content signed with the sample's development key; a key the settings name wins.
        if (server is not null && trees?.ContentPublicKey is { } key && !settings.Has(UpdateSettings.ContentPublicKeyKey))
            UpdateSettings.Set(UpdateSettings.ContentPublicKeyKey, key);

        EmbeddedGameServer? game = null;
        if (!NamesGameServer(args, Environment.GetEnvironmentVariables()))
        {
            game = await EmbeddedGameServer.StartAsync(settings, Path.Combine(DataFolders.WritableDataFolder(settings), GameServerLogFile));
            settings = settings.With(SettingKeys.GameServer, game.Server.Address);
            FrameworkSettings.Current = settings;
            console?.WriteLine($"Game server {game.Server.Address} (frames logged to {game.LogPath})");
        }
        RegisterStartedLine(options.ExitAfterStart, options.ScriptTest);
        return new GameSession(settings, trees, server, url, game);
    }

    /// <summary>
    /// Development mode: the tools on, scripts in file mode from the sources, and the sources as the
    /// development loader's folder (after the same road: the update screen still runs).
    /// </summary>
    public static IEnumerable<string> DevelopmentSettings(string? sources)
    {
        yield return "--" + SettingKeys.DevelopmentMode;
        yield return "true";
        yield return "--" + SettingKeys.LuaBundleMode;
        yield return "false";
        if (sources is null) yield break;
        yield return "--" + ResMgr.DevelopmentContent.SettingKey;
        yield return Path.GetFullPath(sources);
    }

    /// <summary>
    /// Whether this run names its game server (<c>--game-server</c> or <c>QUAYSONG_GAME_SERVER</c>):
    /// then that one is used. The settings file's address is a deployment default, not a choice
    /// made for this run, so the one-command play replaces it with the built-in server's.
    /// </summary>
    public static bool NamesGameServer(IReadOnlyList<string> args, System.Collections.IDictionary environment)
    {
        static bool IsGameServer(string name) => name.Replace("-", "").Replace("_", "").Equals(SettingKeys.GameServer, StringComparison.OrdinalIgnoreCase);
        foreach (var arg in args)
        {
            if (!arg.StartsWith("--", StringComparison.Ordinal)) continue;
            int eq = arg.IndexOf('=');
            if (IsGameServer(eq > 0 ? arg[2..eq] : arg[2..])) return true;
        }
        foreach (var key in environment.Keys)
        {
            if (key is string k && k.StartsWith(FrameworkSettings.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)
                && IsGameServer(k[FrameworkSettings.EnvironmentPrefix.Length..])) return true;
        }
        return false;
    }

    /// <summary>The texts "version", "Language" and "SDKChannelConfig" come from the build's "Resources/" beside the platform folder.</summary>
    private static void UseBuiltInResources(string contentFolder)
    {
        var builtIn = Path.Combine(contentFolder, "Resources");
        if (Directory.Exists(builtIn)) Resources.RootPath = builtIn;
    }

    // One line when the scripts have started, with the time since the process started; the
    // start-up benchmark and the smoke test read it.
    private static void RegisterStartedLine(bool exitAfterStart, string? scriptTest)
    {
        const string step = "client.started";
        AppRoad.StartUp.Remove(step);
        AppRoad.StartUp.Add(AppRoad.StartUpOrder.GameInitialize + 1, step, () =>
        {
            var ms = ProcessClock.SinceStart.TotalMilliseconds;
            Debug.Log($"Scripts started {ms:F0} ms after the process started");
            if (exitAfterStart) Application.Quit();
            if (scriptTest is not null) ScriptTestRunner.Start(scriptTest);
        });
        if (!exitAfterStart && scriptTest is null) return;
        // Scripts that fail to start end a start-up check at once, and not with success.
        var show = AppRoad.ShowRoadError;
        AppRoad.ShowRoadError = failure =>
        {
            show?.Invoke(failure);
            Debug.LogError($"The scripts did not start; exit code {ScriptsFailedExitCode}.");
            Application.Quit(ScriptsFailedExitCode);
        };
    }

    public async ValueTask DisposeAsync()
    {
        UpdateSettings.Set(UpdateSettings.ContentServerUrlKey, null);
        if (Server is not null) await Server.DisposeAsync();
        if (_gameServer is not null) await _gameServer.DisposeAsync();
    }
}
