using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameLogic;

/// <summary>
/// A JSON object read and written by dotted key ("a.b.c"). Only string leaves are answered;
/// writes replace existing string paths and never create keys.
/// </summary>
public sealed class MConfig
{
    /// <summary>The root object, or null when the text was not a JSON object.</summary>
    public JsonObject? info;

    /// <summary>
    /// Parses the text; a text that is not JSON (or repeats a key, or holds a lone surrogate) raises
    /// <see cref="JsonException"/>, since it would otherwise throw from every later lookup.
    /// </summary>
    public MConfig(string json)
    {
        var root = ExternalJson.Parse(json ?? throw new ArgumentNullException(nameof(json)));
        info = root as JsonObject;
    }

    /// <summary>The root as one line: ", " between members and elements, ":" between key and value.</summary>
    public string ToJson() => info is null ? "{}" : CompactJsonWriter.Write(info);

    public string? GetInfo(string key)
    {
        var (parent, last) = Walk(key);
        if (parent is null || !parent.TryGetPropertyValue(last, out var value)) return null;
        return value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
    }

    public void SetInfo(string key, string value)
    {
        var (parent, last) = Walk(key);
        if (parent is null || !parent.ContainsKey(last)) return;
        parent[last] = JsonValue.Create(value);
    }

    public void RemoveInfo(string key)
    {
        var (parent, last) = Walk(key);
        parent?.Remove(last);
    }

    // The object holding the key's last part, when every part before it is an object; else null.
    private (JsonObject? parent, string last) Walk(string key)
    {
        if (info is null || key is null) return (null, "");
        var parts = key.Split('.');
        JsonObject current = info;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (!current.TryGetPropertyValue(parts[i], out var next) || next is not JsonObject obj) return (null, "");
            current = obj;
        }
        return (current, parts[^1]);
    }
}
