using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameLogic;

/// <summary>A version document: the root JSON object; reads of a non-object text give null.</summary>
public sealed class Version
{
    public JsonObject? info;

    public Version(string? json)
    {
        // A repeated key or a lone surrogate would otherwise parse and then throw from every later lookup; such a text is unreadable.
        info = ExternalJson.TryParseObject(json);
    }

    /// <summary>One line, the layout of the configuration file (", " between members, ":" without spaces).</summary>
    public string ToJson() => info is null ? "{}" : CompactJsonWriter.Write(info);

    /// <summary>The value when it is a JSON string; null for a missing key or any other kind of value.</summary>
    public string? GetInfo(string key)
    {
        if (info is null || !info.TryGetPropertyValue(key, out var node) || node is not JsonValue value) return null;
        return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
    }

    public void SetInfo(string key, string? value)
    {
        info ??= new JsonObject();
        info[key] = value is null ? null : JsonValue.Create(value);
    }

    public void RemoveInfo(string key) => info?.Remove(key);
}
