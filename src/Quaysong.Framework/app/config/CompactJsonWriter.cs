using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameLogic;

/// <summary>Writes JSON on one line with ", " between items and ":" between a key and its value.</summary>
/// <remarks>Names and values go through the JSON writer itself, not the serializer, whose reflection
/// set-up (converters for every built-in type) would cost the frame that saves the version several ms.</remarks>
internal static class CompactJsonWriter
{
    private static readonly JavaScriptEncoder s_encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    private static readonly JsonWriterOptions s_writer = new() { Encoder = s_encoder };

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
                    text.Append('"').Append(JsonEncodedText.Encode(name, s_encoder).Value).Append("\":");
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
                AppendValue(text, node);
                break;
        }
    }

    private static void AppendValue(StringBuilder text, JsonNode node)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer, s_writer)) node.WriteTo(writer);
        text.Append(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}
