using System.Text.Encodings.Web;
using System.Text.Json;

namespace GameLogic;

/// <summary>
/// JSON bodies of the HTTP posts: an object whose members are all strings, built from the
/// alternating key/value text "k;v;k;v" or from pairs given directly.
/// </summary>
public static class KeyValueJson
{
    private static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Splits at every ";" and takes the parts two by two; an odd count or a repeated key is an error.</summary>
    public static string FromKeyValueText(string? data)
    {
        var parts = (data ?? "").Split(';');
        if (parts.Length % 2 != 0)
            throw new ArgumentException($"The key/value text has {parts.Length} parts; keys and values must alternate.", nameof(data));
        var pairs = new List<KeyValuePair<string, string>>(parts.Length / 2);
        for (int i = 0; i < parts.Length; i += 2) pairs.Add(new(parts[i], parts[i + 1]));
        return FromPairs(pairs);
    }

    /// <summary>The object with the members in the given order; a repeated key is an error.</summary>
    public static string FromPairs(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_options))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in pairs)
            {
                if (!seen.Add(key)) throw new ArgumentException($"The key \"{key}\" is given twice.", nameof(pairs));
                writer.WriteString(key, value);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
