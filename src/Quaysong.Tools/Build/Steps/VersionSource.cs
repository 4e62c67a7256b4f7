using System.Text.Json;

namespace Quaysong.Tools.Build.Steps;

/// <summary>
/// The version file of the sources ("version.json"): the package version, the resource version of
/// this build, the servers the packaged document names, and the package page the remote one offers.
/// </summary>
public sealed class VersionSource
{
    /// <summary>Below the source folder (a folder the bundle rules ignore).</summary>
    public const string DefaultFileName = "versions/version.json";

    /// <summary>Keys copied into the packaged document, in this order.</summary>
    public static readonly string[] PackagedKeys = ["version", "packageVersion", "resUrl", "sdkLodingUrl", "channel", "subChannel", "logUrl"];

    /// <summary>Keys of the remote document, in this order.</summary>
    public static readonly string[] RemoteKeys = ["packageVersion", "version", "sdkLodingUrl", "upAPKurl"];

    private readonly Dictionary<string, string> _values;

    private VersionSource(Dictionary<string, string> values, string path)
    {
        _values = values;
        Path = path;
    }

    public string Path { get; }

    public string? Get(string key) => _values.GetValueOrDefault(key);

    public string? PackageVersion => Get("packageVersion");

    /// <summary>Reads the file; null when it does not exist. Throws <see cref="BuildFailedException"/> when it is not valid.</summary>
    public static VersionSource? Read(string path, string displayName)
    {
        if (!File.Exists(path)) return null;
        var errors = new List<string>();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BuildFailedException([displayName + ": must be a JSON object"]);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String) errors.Add($"{displayName}: \"{member.Name}\" must be a string");
                else values[member.Name] = member.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            throw new BuildFailedException([displayName + ": not valid JSON (" + e.Message + ")"]);
        }
        if (!values.TryGetValue("packageVersion", out var pkg) || pkg.Length == 0)
            errors.Add(displayName + ": \"packageVersion\" is required");
        else if (pkg.Contains('/') || pkg.Contains('\\') || pkg.Contains("..", StringComparison.Ordinal))
            errors.Add(displayName + ": \"packageVersion\" names a folder of the remote tree and may not hold \"/\", \"\\\" or \"..\"");
        if (!values.ContainsKey("version")) errors.Add(displayName + ": \"version\" is required");
        if (errors.Count > 0) throw new BuildFailedException(errors);
        return new VersionSource(values, path);
    }

    /// <summary>A version document with the given keys (those present), one line in the configuration layout.</summary>
    public string Document(IEnumerable<string> keys)
    {
        var version = new GameLogic.Version("{}");
        foreach (var key in keys)
            if (_values.TryGetValue(key, out var value)) version.SetInfo(key, value);
        return version.ToJson();
    }
}
