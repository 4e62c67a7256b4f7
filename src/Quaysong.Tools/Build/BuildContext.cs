using Quaysong.Framework.Assets.Content;

namespace Quaysong.Tools.Build;

/// <summary>State shared by the steps of one build.</summary>
public sealed class BuildContext
{
    private readonly object _outputsLock = new();
    private readonly SortedSet<string> _outputs = new(StringComparer.Ordinal);

    internal BuildContext(string sourceDirectory, string outputDirectory, BuildOptions options, BuildCache previous, string? cacheDirectory)
    {
        SourceDirectory = Path.GetFullPath(sourceDirectory);
        OutputDirectory = Path.GetFullPath(outputDirectory);
        Options = options;
        PreviousCache = previous;
        CacheDirectory = cacheDirectory;
        Progress = options.Progress ?? SilentProgress.Instance;
    }

    public string SourceDirectory { get; }

    /// <summary>The packaged tree: what the client ships as its packaged folder (StreamPath).</summary>
    public string OutputDirectory { get; }

    public string? CacheDirectory { get; }

    public BuildOptions Options { get; }

    public IBuildProgress Progress { get; }

    /// <summary>The cache of the previous build (empty when there was none).</summary>
    public BuildCache PreviousCache { get; }

    /// <summary>The cache this build writes.</summary>
    public BuildCache Cache { get; } = new();

    public BundleRules Rules { get; set; } = new();

    public ContentPlan? Plan { get; set; }

    public List<AnalysedSource> Sources { get; } = new();

    /// <summary>Resource name → the source that provides it (names compared with case).</summary>
    public Dictionary<string, AnalysedSource> ResourceOwners { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundles by path (lower case, no extension), sorted.</summary>
    public SortedDictionary<string, BundlePlan> Bundles { get; } = new(StringComparer.Ordinal);

    public ResMgr.ResourcePathConfig? PathConfig { get; set; }

    public List<BundleReport> Reports { get; } = new();

    /// <summary>The catalogue of the packaged tree, once written ("files.ferrox").</summary>
    public ResUpdate.ResourceFiles? Catalogue { get; set; }

    /// <summary>The version file's values, once read (null when the source has none).</summary>
    public Steps.VersionSource? Versions { get; set; }

    public List<string> Warnings { get; } = new();

    public string SourcePath(string relative) => Path.Combine(SourceDirectory, relative);

    public string OutputPath(string relative) => Path.Combine(OutputDirectory, relative);

    /// <summary>Marks a file below the output folder as produced by this build (so it is not pruned).</summary>
    public void ClaimOutput(string relative)
    {
        lock (_outputsLock) _outputs.Add(ContentPaths.Normalise(relative));
    }

    /// <summary>Writes a file below the output folder (only when its bytes changed) and claims it; true if written.</summary>
    public bool WriteOutput(string relative, byte[] bytes)
    {
        ClaimOutput(relative);
        return OutputFiles.WriteIfChanged(OutputPath(relative), bytes);
    }

    public IReadOnlyList<string> Outputs
    {
        get { lock (_outputsLock) return _outputs.ToArray(); }
    }

    public void Warn(string message)
    {
        lock (Warnings) Warnings.Add(message);
        Progress.Warning(message);
    }

    /// <summary>The bundle of this path, created with the given compression when new.</summary>
    public BundlePlan BundleFor(string path, Quaysong.Engine.Assets.Bundles.BundleCompression compression)
    {
        if (!Bundles.TryGetValue(path, out var plan)) Bundles[path] = plan = new BundlePlan(path, compression);
        return plan;
    }
}
