/*
 * Holds the parse and write settings shared by the serializer, and the envelope that marks a
 * document's kind and version. Readers call Parse first and then, for documents with an envelope,
 * CheckEnvelope on the root; both report failures as TemplateException. Writers pass a callback to
 * Write and call WriteEnvelope inside it, just after opening the root object.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quaysong.Engine.Serialization;

/// <summary>The envelope every document shares: {"kind": ..., "version": 1, ...}; parse and write options.</summary>
internal static class DocumentFormat
{
    /// <summary>
    /// Stamped into written envelopes and also the highest version accepted, so raising it changes
    /// both sides at once.
    /// </summary>
    public const int Version = 1;

    public static readonly JsonDocumentOptions ParseOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    // Indented, "\n" line ends, readable non-ASCII text: the same tree always gives the same bytes.
    public static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonWriterOptions CompactOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, DocumentContext doc)
    {
        var span = utf8.Span;
        // JsonDocument.Parse rejects a UTF-8 byte order mark, so the three bytes are sliced off
        // first. The length test keeps shorter input from being indexed out of range.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) utf8 = utf8[3..];
        try { return JsonDocument.Parse(utf8, ParseOptions); }
        catch (JsonException e) { throw new TemplateException(doc.Kind, doc.Name, null, null, null, $"not valid JSON ({e.Message})", e); }
    }

    /// <summary>Checks the envelope: an object of the expected kind and a version this reader knows.</summary>
    public static void CheckEnvelope(JsonElement root, string kind, DocumentContext doc)
    {
        // This has to come first, because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object)
            throw new TemplateException(doc.Kind, doc.Name, null, null, null, $"expected a JSON object, got {ReadScope.Describe(root)}");
        // A missing kind is accepted; one that is present must be text and match exactly.
        if (root.TryGetProperty("kind", out var k) && (k.ValueKind != JsonValueKind.String || k.GetString() != kind))
            throw new TemplateException(doc.Kind, doc.Name, null, null, null, $"expected a document of kind \"{kind}\", got {ReadScope.Describe(k)}");
        // A missing version is accepted too. While Version is 1, the numbers 0, 2 and 1.5 are all
        // refused.
        if (root.TryGetProperty("version", out var v) && (!v.TryGetInt32(out int n) || n < 1 || n > Version))
            throw new TemplateException(doc.Kind, doc.Name, null, null, null, $"unsupported format version {v.GetRawText()} (this reader knows {Version})");
    }

    public static void WriteEnvelope(Utf8JsonWriter w, string kind)
    {
        w.WriteString("kind", kind);
        w.WriteNumber("version", Version);
    }

    public static byte[] Write(Action<Utf8JsonWriter> body, bool indented = true)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        // The writer must be disposed before the newline is added, since disposal flushes its
        // pending bytes into the buffer.
        using (var w = new Utf8JsonWriter(buffer, indented ? WriteOptions : CompactOptions)) body(w);
        if (indented) buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
