using Quaysong.Tools.Build;

namespace Quaysong.Fuzz;

/// <summary>
/// Real inputs for the seeds: the sample game's sources and what the content build makes of them
/// (bundles, catalogue, version documents, schema), built once into out/fuzz/content.
/// </summary>
public static class SampleSeeds
{
    private static readonly Lazy<string> s_root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quaysong.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Quaysong.sln not found above " + AppContext.BaseDirectory);
    });

    private static readonly Lazy<string> s_built = new(() =>
    {
        var output = Path.Combine(RepositoryRoot, "out", "fuzz", "content");
        ContentBuilder.Build(Path.Combine(RepositoryRoot, "game"), Path.Combine(output, "packaged", "Android"), new BuildOptions
        {
            RemoteDirectory = Path.Combine(output, "remote"),
            CacheDirectory = Path.Combine(output, "cache"),
        });
        return output;
    });

    public static string RepositoryRoot => s_root.Value;

    /// <summary>The packaged tree's platform folder of the sample build.</summary>
    public static string Packaged => Path.Combine(s_built.Value, "packaged", "Android");

    /// <summary>The built-in texts beside it (version document, language table).</summary>
    public static string BuiltIn => Path.Combine(s_built.Value, "packaged", "Resources");

    public static string Remote => Path.Combine(s_built.Value, "remote");

    public static string Game(string relative) => Path.Combine(RepositoryRoot, "game", relative);

    public static IEnumerable<string> Files(string folder, string pattern) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal) : [];

    public static List<byte[]> Read(IEnumerable<string> paths, int limit = 64) => paths.Take(limit).Select(File.ReadAllBytes).ToList();
}
