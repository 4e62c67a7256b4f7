using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameLogic;

/// <summary>Writes JSON on one line with ", " between items and ":" between a key and its value.</summary>
internal static class CompactJsonWriter
{
    private static readonly JsonSerializerOptions s_strings = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode? node)
    {
        var text = new StringBuilder();
        Append(text, node);
        return text.ToString();
    }

    private static void Append(StringBuilder text, JsonNode? node)
    {
        switch (node)
        {
            case null:
                text.Append("null");
                break;
            case JsonObject obj:
                text.Append('{');
                bool firstMember = true;
                foreach (var (name, value) in obj)
                {
                    if (!firstMember) text.Append(", ");
                    firstMember = false;
                    text.Append(JsonSerializer.Serialize(name, s_strings)).Append(':');
                    Append(text, value);
                }
                text.Append('}');
                break;
            case JsonArray array:
                text.Append('[');
                for (int i = 0; i < array.Count; i++)
                {
                    if (i > 0) text.Append(", ");
                    Append(text, array[i]);
                }
                text.Append(']');
                break;
            default:
                text.Append(node.ToJsonString(s_strings));
                break;
        }
    }
}
