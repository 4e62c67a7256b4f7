using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quaysong.Engine;

/// <summary>
/// Persistent int, float and string preferences in one JSON file under the writable data folder.
/// Writes go to a temporary file that replaces the old one, so a crash never leaves half a file.
/// </summary>
public static class PrefsStore
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }

    private static readonly object s_lock = new();
    private static Dictionary<string, (Kind Kind, string Value)>? s_values;
    private static string? s_loadedFrom;
    private static bool s_dirty;

    // After a failed save (a read-only or full data folder) the end-of-frame save waits this long
    // before trying again, and each different cause is logged once.
    public const double SaveRetrySeconds = 5;
    private static double s_retryAt = double.NegativeInfinity;
    private static string? s_lastSaveFailure;

    private static string FilePath => Path.Combine(Application.writableFolder, FileName);

    private static Dictionary<string, (Kind Kind, string Value)> Values
    {
        get
        {
            var path = FilePath;
            if (s_values is null || s_loadedFrom != path)
            {
                s_dirty = false;
                s_values = Load(path);
                s_loadedFrom = path;
            }
            return s_values;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.Int && int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.Float && float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Value : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public static bool HasKey(string key)
    {
        lock (s_lock) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock) if (Values.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        lock (s_lock) { Values.Clear(); s_dirty = true; }
    }

    private static void Set(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            Values[key] = (kind, value);
            s_dirty = true;
        }
    }

    /// <summary>
    /// Writes pending changes now. The host also saves at the end of every frame that changed something,
    /// and on quit. After a failure, saves within the next <see cref="SaveRetrySeconds"/> wait (the
    /// values stay in memory and are written by the first save after that).
    /// </summary>
    public static void Save() => Save(force: false);

    /// <summary>The save at quit: tried whatever the last failure.</summary>
    internal static void SaveNow() => Save(force: true);

    private static void Save(bool force)
    {
        lock (s_lock)
        {
            if (!s_dirty || s_values is null || s_loadedFrom is null) return;
            double now = Now();
            if (!force && now < s_retryAt) return;
            var root = new JsonObject();
            // Keys sorted as an array: a sort over the dictionary's pairs would compile its comparer at run time.
            var keys = new string[s_values.Count];
            s_values.Keys.CopyTo(keys, 0);
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var k in keys)
            {
                var (kind, v) = s_values[k];
                root[k] = new JsonObject { ["type"] = kind.ToString().ToLowerInvariant(), ["value"] = v };
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(s_loadedFrom)!);
                var tmp = s_loadedFrom + ".tmp";
                File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                File.Move(tmp, s_loadedFrom, overwrite: true);
                s_dirty = false;
                s_retryAt = double.NegativeInfinity;
                if (s_lastSaveFailure is not null) Debug.Log($"Preferences are saved to {s_loadedFrom} again");
                s_lastSaveFailure = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_retryAt = now + SaveRetrySeconds;
                // The environment's fault, not ours: a warning without a stack trace, once per cause.
                string cause = e.GetType().Name + ": " + e.Message;
                if (cause == s_lastSaveFailure) return;
                s_lastSaveFailure = cause;
                Debug.LogWarning($"Preferences cannot be saved to {s_loadedFrom}: {e.Message} (tried again every {SaveRetrySeconds} s)");
            }
        }
    }

    private static double Now() => Time.realtimeSinceStartupAsDouble;

    /// <summary>Forgets the in-memory copy (a new host, or a changed data folder) without saving.</summary>
    internal static void Forget()
    {
        lock (s_lock) { s_values = null; s_loadedFrom = null; s_dirty = false; s_retryAt = double.NegativeInfinity; s_lastSaveFailure = null; }
    }

    private static Dictionary<string, (Kind, string)> Load(string path)
    {
        var result = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (k, node) in root)
            {
                if (node is not JsonObject o || o["type"]?.GetValue<string>() is not { } t || o["value"]?.GetValue<string>() is not { } v)
                    throw new JsonException($"entry \"{k}\" is malformed");
                var kind = t switch { "int" => Kind.Int, "float" => Kind.Float, "string" => Kind.String, _ => throw new JsonException($"entry \"{k}\" has unknown type \"{t}\"") };
                result[k] = (kind, v);
            }
            return result;
        }
        // A repeated key makes the JSON object throw ArgumentException.
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or FormatException or ArgumentException)
        {
            var backup = path + ".corrupt";
            try { File.Copy(path, backup, overwrite: true); } catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException) { }
            Debug.LogError($"Preferences file {path} is corrupt ({e.Message}); it was kept as {backup} and replaced by an empty one.");
            s_dirty = true;
            return new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        }
    }
}
