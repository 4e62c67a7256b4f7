using Quaysong.Engine.Assets.Bundles;
using Quaysong.Framework.Assets.Content;

namespace Quaysong.Tools.Build;

/// <summary>An entry a source file will give, known without re-importing it (kept in the build cache).</summary>
public sealed record PlannedEntry(string Name, string Kind, string TypeName);

/// <summary>A source file with its content hash, its planned entries and the resources it refers to.</summary>
public sealed class AnalysedSource
{
    public required SourceFile File { get; init; }
    public required string ContentHash { get; init; }
    public required IReadOnlyList<PlannedEntry> Entries { get; init; }
    public required IReadOnlyList<string> References { get; init; }

    /// <summary>Distinct resource names, in entry order.</summary>
    public IEnumerable<string> ResourceNames => Entries.Select(e => e.Name).Distinct(StringComparer.Ordinal);
}

/// <summary>One bundle to write: its sources, generated entries and dependencies.</summary>
public sealed class BundlePlan(string path, BundleCompression compression)
{
    /// <summary>Bundle path in lower case without extension, e.g. "lz4/ui".</summary>
    public string Path { get; } = path;

    /// <summary>File name below the output folder: path + ".ferrox".</summary>
    public string FileName => Path + ResMgr.ResConfig.ABExtName;

    public BundleCompression Compression { get; set; } = compression;

    public List<AnalysedSource> Sources { get; } = new();

    /// <summary>Entries made by build steps rather than read from source files (the resource configuration, script list...).</summary>
    public List<ImportedEntry> Generated { get; } = new();

    /// <summary>File names (lower case, with extension) of the bundles this one depends on.</summary>
    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
}

/// <summary>What happened to one bundle.</summary>
public sealed record BundleReport(string FileName, long Size, int Entries, bool Rebuilt);

public sealed class BuildResult
{
    public required string OutputDirectory { get; init; }
    public required IReadOnlyList<BundleReport> Bundles { get; init; }
    /// <summary>Every file the build owns below the output folder (relative, sorted).</summary>
    public required IReadOnlyList<string> Outputs { get; init; }
    /// <summary>Source files that no rule or importer takes.</summary>
    public required IReadOnlyList<string> Skipped { get; init; }
    public required ResMgr.ResourcePathConfig PathConfig { get; init; }
    public int Rebuilt => Bundles.Count(b => b.Rebuilt);
    public int Reused => Bundles.Count(b => !b.Rebuilt);
}

/// <summary>Progress of a build, for a console bar or a log.</summary>
public interface IBuildProgress
{
    void StepStarted(string step, int totalItems);
    /// <summary>May be called from several threads at once.</summary>
    void ItemDone(string step, string item);
    void Warning(string message);
}

internal sealed class SilentProgress : IBuildProgress
{
    public static readonly SilentProgress Instance = new();
    public void StepStarted(string step, int totalItems) { }
    public void ItemDone(string step, string item) { }
    public void Warning(string message) { }
}

public sealed class BuildOptions
{
    /// <summary>The bundle-rules file; default "bundles.json" in the source folder.</summary>
    public string? RulesFile { get; init; }

    /// <summary>Where the build cache lives; default a folder beside the output: "&lt;out&gt;.cache".</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>Off: every bundle is rebuilt and no cache is written.</summary>
    public bool UseCache { get; init; } = true;

    /// <summary>Bytes of the block written before each resource bundle.</summary>
    public int LeadingBlockLength { get; init; } = (int)GameLogic.AppConst.EncyptBytesLength;

    public IBuildProgress? Progress { get; init; }

    /// <summary>The version file (default "versions/version.json" in the source folder): what the version documents say.</summary>
    public string? VersionFile { get; init; }

    /// <summary>Where the remote tree "&lt;packageVersion&gt;/Android/" is laid out; null: no remote tree.</summary>
    public string? RemoteDirectory { get; init; }

    /// <summary>PEM file of the ECDSA P-256 private key that signs the remote tree ("files.sha256"); null: unsigned.</summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>
    /// Source folders this build leaves out besides the rules' own ignore list: a package shipped
    /// without what only a later update brings.
    /// </summary>
    public IReadOnlyList<string> ExtraIgnore { get; init; } = [];

    /// <summary>Steps run after the registered ones (tests, one-off tools).</summary>
    public IReadOnlyList<IBuildStep> ExtraSteps { get; init; } = [];

    /// <summary>A Lua file that does not compile is a warning instead of a failed build (for experiments).</summary>
    public bool LuaSyntaxErrorsAsWarnings { get; init; }

    public int MaxParallelism { get; init; } = Environment.ProcessorCount;
}
