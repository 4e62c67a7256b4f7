using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Quaysong.Framework.Platform;

/// <summary>
/// Deployment settings of the client, layered from lowest to highest priority:
/// the settings file (JSON object), environment variables "QUAYSONG_*", then command-line options.
/// Keys are matched without regard to case, '-' and '_' ("DataFolder", "QUAYSONG_DATA_FOLDER" and
/// "--data-folder" are one key). Values are never written to the log: some are secrets.
/// </summary>
public sealed class FrameworkSettings
{
    public const string FileName = "quaysong.settings.json";
    public const string EnvironmentPrefix = "QUAYSONG_";

    private static FrameworkSettings s_current = Empty();

    private readonly Dictionary<string, string> _values;
    private readonly List<string> _problems;

    private FrameworkSettings(Dictionary<string, string> values, List<string> problems, string? filePath)
    {
        _values = values;
        _problems = problems;
        SettingsFile = filePath;
    }

    /// <summary>The settings in force for this process; the client's bootstrap replaces them once at start.</summary>
    public static FrameworkSettings Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The settings file that was read, if any.</summary>
    public string? SettingsFile { get; }

    /// <summary>What could not be read (a malformed file, an option without a value); never holds values.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Command-line arguments that were not options (left for the caller).</summary>
    public IReadOnlyList<string> RemainingArguments { get; private init; } = Array.Empty<string>();

    public static FrameworkSettings Empty() => new(new Dictionary<string, string>(), new List<string>(), null);

    /// <summary>Settings from explicit values only (tests, embedded hosts).</summary>
    public static FrameworkSettings FromValues(IEnumerable<KeyValuePair<string, string>> values)
    {
        var dict = new Dictionary<string, string>();
        foreach (var (key, value) in values) dict[Normalise(key)] = value;
        return new FrameworkSettings(dict, new List<string>(), null);
    }

    /// <summary>
    /// Reads the layered settings. The file is the one named by "--settings" / QUAYSONG_SETTINGS,
    /// else <see cref="FileName"/> in <paramref name="baseDirectory"/> (default: the folder of the client).
    /// </summary>
    public static FrameworkSettings Load(IReadOnlyList<string> args, string? baseDirectory = null, IDictionary? environment = null)
    {
        var problems = new List<string>();
        var commandLine = ParseCommandLine(args, problems, out var remaining);
        var env = ReadEnvironment(environment ?? Environment.GetEnvironmentVariables());

        string? filePath = null;
        if (commandLine.TryGetValue(Normalise(SettingKeys.SettingsFile), out var fromArgs)) filePath = fromArgs;
        else if (env.TryGetValue(Normalise(SettingKeys.SettingsFile), out var fromEnv)) filePath = fromEnv;
        else
        {
            var candidate = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, FileName);
            if (File.Exists(candidate)) filePath = candidate;
        }

        var values = new Dictionary<string, string>();
        if (filePath is not null) ReadFile(filePath, values, problems);
        foreach (var (k, v) in env) values[k] = v;
        foreach (var (k, v) in commandLine) values[k] = v;
        return new FrameworkSettings(values, problems, filePath) { RemainingArguments = remaining };
    }

    /// <summary>A copy with some values replaced (highest priority).</summary>
    public FrameworkSettings With(string key, string value)
    {
        var copy = new Dictionary<string, string>(_values) { [Normalise(key)] = value };
        return new FrameworkSettings(copy, new List<string>(_problems), SettingsFile) { RemainingArguments = RemainingArguments };
    }

    /// <summary>Every value, under its normalised key (to hand the same settings to another client).</summary>
    public IEnumerable<KeyValuePair<string, string>> Values => _values;

    public bool Has(string key) => _values.ContainsKey(Normalise(key));

    public string? Get(string key) => _values.TryGetValue(Normalise(key), out var v) ? v : null;

    public string GetString(string key, string defaultValue) => Get(key) ?? defaultValue;

    public bool GetBool(string key, bool defaultValue)
    {
        var text = Get(key);
        if (text is null) return defaultValue;
        return text.Trim().ToLowerInvariant() switch
        {
            "1" or "true" or "yes" or "on" => true,
            "0" or "false" or "no" or "off" => false,
            _ => defaultValue,
        };
    }

    public int GetInt(string key, int defaultValue) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        float.TryParse(Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>An enumeration value by name or number (case ignored).</summary>
    public TEnum GetEnum<TEnum>(string key, TEnum defaultValue) where TEnum : struct, Enum
    {
        var text = Get(key);
        if (text is null) return defaultValue;
        return Enum.TryParse<TEnum>(text.Trim(), ignoreCase: true, out var v) && Enum.IsDefined(v) ? v : defaultValue;
    }

    private static readonly Dictionary<string, string> s_aliases = new()
    {
        // The client's own option for the data folder.
        ["data"] = "datafolder",
    };

    private static readonly HashSet<string> s_known = new(
        typeof(SettingKeys).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => Normalise((string)f.GetRawConstantValue()!)));

    /// <summary>Declares a setting name of another subsystem, so <see cref="IsSettingOption"/> knows it.</summary>
    public static void RegisterKey(string name)
    {
        lock (s_known) s_known.Add(Normalise(name));
    }

    /// <summary>Whether a command-line word ("--data-folder", "--bundle-mode=false") names a setting; a client's strict option parser lets these through.</summary>
    public static bool IsSettingOption(string arg)
    {
        if (!arg.StartsWith("--", StringComparison.Ordinal)) return false;
        var body = arg[2..];
        int eq = body.IndexOf('=');
        var key = Normalise(eq >= 0 ? body[..eq] : body);
        lock (s_known) return s_known.Contains(key);
    }

    internal static string Normalise(string key)
    {
        Span<char> buffer = stackalloc char[key.Length];
        int n = 0;
        foreach (var c in key)
        {
            if (c is '-' or '_') continue;
            buffer[n++] = char.ToLowerInvariant(c);
        }
        var normal = new string(buffer[..n]);
        return s_aliases.TryGetValue(normal, out var target) ? target : normal;
    }

    private static Dictionary<string, string> ParseCommandLine(IReadOnlyList<string> args, List<string> problems, out List<string> remaining)
    {
        var values = new Dictionary<string, string>();
        remaining = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                remaining.Add(arg);
                continue;
            }
            var body = arg[2..];
            var eq = body.IndexOf('=');
            if (eq >= 0)
            {
                values[Normalise(body[..eq])] = body[(eq + 1)..];
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                values[Normalise(body)] = args[++i];
            }
            else
            {
                // A bare switch ("--bundle-mode") means on.
                values[Normalise(body)] = "true";
            }
        }
        return values;
    }

    private static Dictionary<string, string> ReadEnvironment(IDictionary environment)
    {
        var values = new Dictionary<string, string>();
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string name || entry.Value is not string value) continue;
            if (!name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var key = Normalise(name[EnvironmentPrefix.Length..]);
            if (key.Length > 0) values[key] = value;
        }
        return values;
    }

    private static void ReadFile(string path, Dictionary<string, string> values, List<string> problems)
    {
        if (!File.Exists(path))
        {
            problems.Add("settings file not found: " + path);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("settings file is not a JSON object: " + path);
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                string? text = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Number => member.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text is null)
                {
                    if (member.Value.ValueKind != JsonValueKind.Null)
                        problems.Add("settings file member '" + member.Name + "' is not a string, number or boolean");
                    continue;
                }
                values[Normalise(member.Name)] = text;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add("settings file could not be read (" + path + "): " + e.Message);
        }
    }
}
