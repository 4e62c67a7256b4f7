using System.Diagnostics;
using Quaysong.Tools.Build;

namespace Quaysong.Client.Game;

/// <summary>Where the built sample content lies: what the client ships, and what the content server publishes.</summary>
public sealed record SampleContentTrees(string ContentFolder, string ServerRoot, string PackagedVersion, string ServerVersion, int Rebuilt, TimeSpan Took);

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
        var update = !serverTree ? null : ContentBuilder.Build(sources, Path.Combine(output, "update", platform), new BuildOptions
        {
            VersionFile = Path.Combine(sources, UpdateVersionFile),
            RemoteDirectory = server,
            CacheDirectory = Path.Combine(output, "cache", "update"),
            Progress = progress,
        });
        var packaged = ReadVersion(Path.Combine(package, "Resources", "version.txt"));
        var published = ReadVersion(Path.Combine(server, packaged?.GetInfo("packageVersion") ?? "", platform, "version.txt"));
        return new SampleContentTrees(package, server, packaged?.GetInfo("version") ?? "?", published?.GetInfo("version") ?? "?",
            shipped.Rebuilt + (update?.Rebuilt ?? 0), clock.Elapsed);
    }

    private static GameLogic.Version? ReadVersion(string path) =>
        File.Exists(path) ? new GameLogic.Version(File.ReadAllText(path)) : null;
}
