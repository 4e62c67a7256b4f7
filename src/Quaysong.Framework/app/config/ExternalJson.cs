using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameLogic;

/// <summary>
/// JSON that arrives from outside the process (version documents, "config.txt", the language
/// table): parsed strictly and read through once, so that a text the JSON layer would only reject
/// later (a repeated key, a lone UTF-16 surrogate in a key or a value) is unreadable at once, as a
/// <see cref="JsonException"/>, instead of throwing from every lookup afterwards.
/// </summary>
public static class ExternalJson
{
    private static readonly JsonDocumentOptions s_parse = new() { AllowDuplicateProperties = false };

    /// <summary>The parsed text; throws <see cref="JsonException"/> when it is not sound JSON.</summary>
    public static JsonNode? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            var root = JsonNode.Parse(text, documentOptions: s_parse);
            ReadThrough(root);
            return root;
        }
        catch (JsonException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            throw new JsonException("the text is not readable JSON: " + e.Message, e);
        }
    }

    /// <summary>The parsed text when it is a JSON object, else null (never throws for bad text).</summary>
    public static JsonObject? TryParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // Every key and string decoded once, without recursion.
    private static void ReadThrough(JsonNode? root)
    {
        var pending = new Stack<JsonNode?>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            switch (pending.Pop())
            {
                case JsonObject obj:
                    foreach (var (key, value) in obj)
                    {
                        CheckText(key);
                        pending.Push(value);
                    }
                    break;
                case JsonArray array:
                    foreach (var item in array) pending.Push(item);
                    break;
                case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                    CheckText(value.GetValue<string>());
                    break;
            }
        }
    }

    private static void CheckText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) throw new JsonException("the text holds a lone UTF-16 surrogate");
        }
    }
}
