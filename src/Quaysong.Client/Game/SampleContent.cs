using System.Diagnostics;
using Quaysong.Tools.Build;

namespace Quaysong.Client.Game;

/// <summary>Where the built sample content lies: what the client ships, and what the content server publishes.</summary>
public sealed record SampleContentTrees(string ContentFolder, string ServerRoot, string PackagedVersion, string ServerVersion, int Rebuilt, TimeSpan Took)
{
    /// <summary>The development key that signed the server tree (the client's "ContentPublicKey"), or null.</summary>
    public string? ContentPublicKey { get; init; }
}

/// <summary>
/// Builds the sample game twice with the content builder: the package the client ships (without
/// "patch/", resource version of "versions/version.json") and the newer version the content server
/// publishes (everything, "versions/update.json"). A first launch therefore has an update to fetch
/// and a second one has not. Builds are incremental: unchanged sources cost a check, not a rebuild.
/// </summary>
public static class SampleContent
{
    public const string PatchFolder = "patch";
    public const string UpdateVersionFile = "versions/update.json";

    /// <summary>Files the content server publishes as they are, beside the resource versions (player avatars).</summary>
    public const string ServedFolder = "served";

    /// <summary>Folder below the output of the development signing key pair (made on the first build).</summary>
    public const string SigningFolder = "signing";

    /// <summary>The "game" folder with its bundle rules in the client's folder or above it, or null.</summary>
    public static string? FindSources(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(candidate, "bundles.json"))) return candidate;
        }
        return null;
    }

    /// <summary>"out/play" beside the sources' folder (the repository's output folder).</summary>
    public static string DefaultOutput(string sources) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(sources).TrimEnd('/', '\\'))!, "out", "play");

    /// <summary>
    /// Builds both trees below <paramref name="output"/>: "package/" (the content folder) and, unless
    /// another content server is used, "server/" (the remote tree).
    /// </summary>
    public static SampleContentTrees Build(string sources, string output, IBuildProgress? progress = null, bool serverTree = true)
    {
        var clock = Stopwatch.StartNew();
        output = Path.GetFullPath(output);
        var package = Path.Combine(output, "package");
        var server = Path.Combine(output, "server");
        var platform = GameLogic.AppConst.PlatformPath;

        var shipped = ContentBuilder.Build(sources, Path.Combine(package, platform), new BuildOptions
        {
            ExtraIgnore = [PatchFolder],
            CacheDirectory = Path.Combine(output, "cache", "package"),
            Progress = progress,
        });
        // The server tree is signed with a development key of its own, made once in out/ and never committed.
        var signing = serverTree ? ContentSigningKeys.EnsureDevelopmentPair(Path.Combine(output, SigningFolder)) : default;
        var update = !serverTree ? null : ContentBuilder.Build(sources, Path.Combine(output, "update", platform), new BuildOptions
        {
            VersionFile = Path.Combine(sources, UpdateVersionFile),
            RemoteDirectory = server,
            SigningKeyFile = signing.PrivateKeyPath,
            CacheDirectory = Path.Combine(output, "cache", "update"),
            Progress = progress,
        });
        if (serverTree) PublishServedFiles(Path.Combine(sources, ServedFolder), server);
        var packaged = ReadVersion(Path.Combine(package, "Resources", "version.txt"));
        var published = ReadVersion(Path.Combine(server, packaged?.GetInfo("packageVersion") ?? "", platform, "version.txt"));
        return new SampleContentTrees(package, server, packaged?.GetInfo("version") ?? "?", published?.GetInfo("version") ?? "?",
            shipped.Rebuilt + (update?.Rebuilt ?? 0), clock.Elapsed) { ContentPublicKey = signing.PublicKey };
    }

    // Copied below the server's root under their own paths; an unchanged file is left alone.
    private static void PublishServedFiles(string folder, string serverRoot)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(serverRoot, Path.GetRelativePath(folder, file));
            var bytes = File.ReadAllBytes(file);
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
    }

    private static GameLogic.Version? ReadVersion(string path) =>
        File.Exists(path) ? new GameLogic.Version(File.ReadAllText(path)) : null;
}
