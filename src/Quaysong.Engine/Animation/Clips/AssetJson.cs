/*
 * Wraps System.Text.Json reads so that a bad value surfaces as an AssetDecodeException carrying
 * the asset's name and a place. A caller makes an instance for the asset, calls Parse, checks the
 * root with Object, then reads fields by name, passing along the place it has reached. Join and
 * Index build those places as the caller descends. A missing field and a JSON null are treated
 * alike: the fallback or an empty array where one is allowed, otherwise an error.
 */
using System.Text.Json;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Animation;

/// <summary>
/// Reading the animation documents (clips, animator graphs) with every error naming the asset and
/// the place in it ("curves[2].keys[3]: ..."), so one log line tells where to look.
/// </summary>
internal readonly struct AssetJson(string kind, string asset)
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 };

    public JsonDocument Parse(byte[] utf8)
    {
        try { return JsonDocument.Parse(utf8, Options); }
        catch (JsonException e) { throw Fail("", $"not valid JSON ({e.Message})"); }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and ?: expressions and switch arms.
    /// </summary>
    public AssetDecodeException Fail(string place, string problem)
        => new(asset, place.Length == 0 ? $"{kind} \"{asset}\": {problem}" : $"{kind} \"{asset}\", {place}: {problem}");

    public JsonElement Object(JsonElement e, string place)
        => e.ValueKind == JsonValueKind.Object ? e : throw Fail(place, "must be a JSON object");

    /// <summary>
    /// An absent optional array gives a default enumerator, which a foreach runs over zero times,
    /// so callers need no null check.
    /// </summary>
    public JsonElement.ArrayEnumerator Array(JsonElement parent, string name, string place, bool required = false)
    {
        if (!parent.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Fail(place, $"\"{name}\" is missing");
            return default;
        }
        if (e.ValueKind != JsonValueKind.Array) throw Fail(Join(place, name), "must be a JSON array");
        return e.EnumerateArray();
    }

    public int Count(JsonElement parent, string name)
        => parent.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : 0;

    public string Text(JsonElement parent, string name, string place, string? fallback = null)
    {
        if (!parent.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null)
            return fallback ?? throw Fail(place, $"\"{name}\" is missing");
        if (e.ValueKind != JsonValueKind.String) throw Fail(Join(place, name), "must be a string");
        return e.GetString()!;
    }

    public float Number(JsonElement parent, string name, string place, float? fallback = null)
    {
        if (!parent.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null)
            return fallback ?? throw Fail(place, $"\"{name}\" is missing");
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d)) throw Fail(Join(place, name), "must be a number");
        // The cast can overflow: 1e39 is a valid double but becomes infinity as a float, so the
        // next check refuses it.
        float f = (float)d;
        if (!float.IsFinite(f)) throw Fail(Join(place, name), $"{d} is not a finite single-precision number");
        return f;
    }

    public bool Flag(JsonElement parent, string name, string place, bool fallback)
    {
        if (!parent.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return fallback;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(Join(place, name), "must be true or false"),
        };
    }

    public static string Join(string place, string name) => place.Length == 0 ? name : place + "." + name;

    /// <summary>
    /// Index("curves[2]", "keys", 3) gives "curves[2].keys[3]".
    /// </summary>
    public static string Index(string place, string name, int i) => Join(place, name) + "[" + i + "]";
}
