using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quaysong.Tools.Build;

/// <summary>
/// What the last build learnt: content hashes and import facts of the sources (keyed by a file
/// stamp, so an unchanged file is not even read), the key of every bundle written, and the files
/// the build owns. Stored as JSON in the cache folder; a missing or damaged cache means a full build.
/// </summary>
public sealed class BuildCache
{
    public const int FormatVersion = 1;
    public const string FileName = "build-cache.json";

    [JsonPropertyName("version")] public int Version { get; set; } = FormatVersion;

    /// <summary>
    /// Which build of the tools and the engine wrote the cache: another build may write entries
    /// differently (a renamed type, a new format), so its cached bundles are not reused.
    /// </summary>
    [JsonPropertyName("builder")] public string Builder { get; set; } = CurrentBuilder;

    public static string CurrentBuilder { get; } =
        typeof(BuildCache).Assembly.ManifestModule.ModuleVersionId.ToString("N") + "/" +
        typeof(Quaysong.Engine.EngineObject).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    [JsonPropertyName("sources")] public SortedDictionary<string, SourceRecord> Sources { get; set; } = new(StringComparer.Ordinal);
    [JsonPropertyName("bundles")] public SortedDictionary<string, OutputRecord> Bundles { get; set; } = new(StringComparer.Ordinal);
    [JsonPropertyName("outputs")] public List<string> Outputs { get; set; } = new();

    public sealed class SourceRecord
    {
        [JsonPropertyName("stamp")] public string Stamp { get; set; } = "";
        [JsonPropertyName("importer")] public string Importer { get; set; } = "";
        [JsonPropertyName("hash")] public string Hash { get; set; } = "";
        [JsonPropertyName("entries")] public List<PlannedEntry> Entries { get; set; } = new();
        [JsonPropertyName("references")] public List<string> References { get; set; } = new();
    }

    public sealed class OutputRecord
    {
        [JsonPropertyName("key")] public string Key { get; set; } = "";
        [JsonPropertyName("stamp")] public string Stamp { get; set; } = "";
        [JsonPropertyName("entries")] public int Entries { get; set; }
    }

    public static BuildCache Load(string? directory)
    {
        if (directory is null) return new BuildCache();
        var path = Path.Combine(directory, FileName);
        try
        {
            if (!File.Exists(path)) return new BuildCache();
            var cache = JsonSerializer.Deserialize(File.ReadAllBytes(path), CacheJson.Default.BuildCache);
            return cache is { Version: FormatVersion } && cache.Builder == CurrentBuilder ? cache : new BuildCache();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new BuildCache();
        }
    }

    public void Save(string directory)
    {
        Directory.CreateDirectory(directory);
        OutputFiles.WriteAtomically(Path.Combine(directory, FileName), JsonSerializer.SerializeToUtf8Bytes(this, CacheJson.Default.BuildCache));
    }

    /// <summary>Size and last write time of a file: equal stamps mean the file was not touched.</summary>
    public static string StampOf(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + info.LastWriteTimeUtc.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(BuildCache))]
internal sealed partial class CacheJson : JsonSerializerContext;
