/*
 * Holds an animation clip in memory and converts it to and from its JSON form. Decode reads the
 * curves through ReadCurve, then the events, tracking the latest time seen so that it can supply a
 * length the document leaves out. A curve carries either numeric keys in a KeyedCurve or asset
 * keys, and which of the two is non-null decides how it is sampled and written. Encode leaves out
 * values that Decode would fill in by default, so the two must change together. Lookups by time
 * are binary searches and depend on keys being in time order, which Decode enforces but the
 * constructor and curve factories leave to their caller.
 */
using System.Text;
using System.Text.Json;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Animation;

/// <summary>One animated property of a clip: where it is (child path, component, property) and its keys.</summary>
public sealed class ClipCurve
{
    /// <summary>
    /// The factories and ReadCurve pass either values, or assets together with assetType, and null
    /// for the rest. Encode relies on this: it tests Assets first and otherwise reads Values
    /// without a null check.
    /// </summary>
    internal ClipCurve(string path, string component, string property, KeyedCurve? values, AssetKey[]? assets, Type? assetType)
    {
        Path = path;
        Component = component;
        Property = property;
        Values = values;
        Assets = assets;
        AssetType = assetType;
    }

    /// <summary>Slash path of the animated object below the animator's object; empty for the object itself.</summary>
    public string Path { get; }

    /// <summary>Component type name, or "GameObject" for the object itself.</summary>
    public string Component { get; }

    public string Property { get; }

    /// <summary>The keys of a number or flag property; null for an asset property.</summary>
    public KeyedCurve? Values { get; }

    /// <summary>The keys of an asset property (e.g. sprites); null otherwise.</summary>
    public AssetKey[]? Assets { get; }

    public Type? AssetType { get; }

    /// <summary>
    /// Path "Arm/Hand", component "Transform" and property "localScale.x" give
    /// "Arm/Hand/Transform.localScale.x"; an empty path drops the leading slash too.
    /// </summary>
    public string Describe() => (Path.Length == 0 ? "" : Path + "/") + Component + "." + Property;

    /// <summary>The asset shown at <paramref name="time"/>: the last key at or before it (the first before the first key).</summary>
    public EngineObject? AssetAt(float time)
    {
        // Call this on asset curves only; Assets is null on a numeric curve.
        var keys = Assets!;
        if (keys.Length == 0) return null;
        int lo = 0, hi = keys.Length - 1;
        if (time < keys[0].Time) return keys[0].Asset;
        // From here keys[lo] is at or before the time, and the answer lies in lo..hi. With keys at
        // 0, 1 and 2 and time 1.5, mid is 1 and lo becomes 1, then mid is 2 and hi becomes 1, so
        // key 1 is returned. Of several keys at the same time, the last wins.
        while (lo < hi)
        {
            // The + 1 rounds mid up. Rounded down, lo = 1 and hi = 2 would give mid = 1, and lo =
            // mid would loop forever.
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return keys[lo].Asset;
    }
}

/// <summary>A key of an asset curve.</summary>
public readonly record struct AssetKey(float Time, EngineObject? Asset, string Name);

/// <summary>A call a clip makes at a time: a method of that name on the components of the animator's object.</summary>
public sealed record ClipEvent(float Time, string Function, string Parameter, float Number);

/// <summary>
/// An animation clip asset: curves on properties of an object tree, events at times, and a length.
/// Stored as JSON (docs/formats.md, "Animation clips"); decoding checks everything, keys in time
/// order included, and throws <see cref="AssetDecodeException"/> naming the place.
/// </summary>
public sealed class KeyframeClip : EngineObject
{
    private ClipCurve[] _curves = [];
    private ClipEvent[] _events = [];

    public KeyframeClip() { }

    /// <summary>
    /// Takes the length as given, without comparing it with the keys or events. Events are sorted
    /// here, and because OrderBy is stable, events at the same time keep the order they were passed
    /// in.
    /// </summary>
    public KeyframeClip(string name, float length, IEnumerable<ClipCurve> curves, IEnumerable<ClipEvent>? events = null)
    {
        this.name = name;
        this.length = length;
        _curves = curves.ToArray();
        _events = (events ?? []).OrderBy(e => e.Time).ToArray();
    }

    /// <summary>Seconds of one pass.</summary>
    public float length { get; private set; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>
    /// Serves flag properties as well, whose keys are also floats. The keys must already be in time
    /// order.
    /// </summary>
    public static ClipCurve FloatCurve(string path, string component, string property, params CurveKey[] keys)
        => new(path, component, property, new KeyedCurve(keys), null, null);

    /// <summary>
    /// Stores each asset's current name beside the reference, so an asset must not be null here;
    /// Decode, by contrast, can produce keys with a null asset.
    /// </summary>
    public static ClipCurve AssetCurve<TAsset>(string path, string component, string property, params (float Time, TAsset Asset)[] keys) where TAsset : EngineObject
        => new(path, component, property, null, keys.Select(k => new AssetKey(k.Time, k.Asset, k.Asset.name)).ToArray(), typeof(TAsset));

    /// <summary>
    /// Strings and numbers are copied out of the document while it is open, so nothing in the
    /// returned clip depends on it after it is disposed.
    /// </summary>
    public static KeyframeClip Decode(byte[] utf8, string name, IAssetResolver resolver)
    {
        var json = new AssetJson("animation clip", name);
        using var doc = json.Parse(utf8);
        var root = json.Object(doc.RootElement, "");
        var curves = new List<ClipCurve>();
        float last = 0f;
        int i = 0;
        foreach (var c in json.Array(root, "curves", ""))
        {
            var place = AssetJson.Index("", "curves", i++);
            var curve = ReadCurve(json, json.Object(c, place), place, resolver, name);
            // Keys are in time order, so the last one is the curve's latest. An empty curve counts
            // as 0, and starting from 0 keeps negative key times from making the length negative.
            last = Math.Max(last, curve.Values is { length: > 0 } v ? v.lastTime : curve.Assets is { Length: > 0 } a ? a[^1].Time : 0f);
            curves.Add(curve);
        }
        var events = new List<ClipEvent>();
        i = 0;
        foreach (var e in json.Array(root, "events", ""))
        {
            var place = AssetJson.Index("", "events", i++);
            // Called for its check alone: TryGetProperty below would throw a plain
            // InvalidOperationException, without a place, on a non-object.
            json.Object(e, place);
            float time = json.Number(e, "time", place);
            if (time < 0f) throw json.Fail(place, $"time {time} is negative");
            var function = json.Text(e, "function", place);
            if (function.Length == 0) throw json.Fail(place, "\"function\" is empty");
            string parameter = "";
            float number = 0f;
            if (e.TryGetProperty("parameter", out var p))
            {
                // A numeric parameter fills both fields: 3 gives Number 3 and Parameter "3", the
                // text exactly as written in the document.
                if (p.ValueKind == JsonValueKind.String) parameter = p.GetString()!;
                else if (p.ValueKind == JsonValueKind.Number) { number = json.Number(e, "parameter", place); parameter = p.GetRawText(); }
                else if (p.ValueKind != JsonValueKind.Null) throw json.Fail(AssetJson.Join(place, "parameter"), "must be a string or a number");
            }
            // An explicit "number" overrides the one taken from a numeric parameter. With no
            // fallback passed, a null here is an error.
            if (e.TryGetProperty("number", out _)) number = json.Number(e, "number", place);
            events.Add(new ClipEvent(time, function, parameter, number));
            last = Math.Max(last, time);
        }
        // Without a stated length the clip ends at its latest key or event: a last key at 1.5 and
        // an event at 2 give 2. A stated length is used even when it is shorter than that.
        float length = json.Number(root, "length", "", last);
        if (length < 0f) throw json.Fail("length", $"{length} is negative");
        return new KeyframeClip(name, length, curves, events);
    }

    /// <summary>
    /// Checks the curve's form only; whether the component and property exist is not tested here.
    /// </summary>
    private static ClipCurve ReadCurve(AssetJson json, JsonElement c, string place, IAssetResolver resolver, string clipName)
    {
        var path = json.Text(c, "path", place, "");
        var component = json.Text(c, "component", place);
        var property = json.Text(c, "property", place);
        if (component.Length == 0 || property.Length == 0) throw json.Fail(place, "\"component\" and \"property\" must not be empty");
        // The presence of "assets", even as null, makes this an asset curve, and any "keys" beside
        // it are ignored. Without it "keys" is required, though the array may be empty.
        if (c.TryGetProperty("assets", out _))
        {
            var typeName = json.Text(c, "assetType", place, "Sprite");
            var type = AssetTypeRegistry.Resolve(typeName);
            if (type is null) throw json.Fail(AssetJson.Join(place, "assetType"), $"no asset type is called \"{typeName}\"");
            var keys = new List<AssetKey>();
            int k = 0;
            foreach (var key in json.Array(c, "assets", place))
            {
                var kp = AssetJson.Index(place, "assets", k++);
                json.Object(key, kp);
                float time = json.Number(key, "time", kp);
                var assetName = json.Text(key, "name", kp, "");
                EngineObject? asset = null;
                // A missing or empty name is a deliberate key with no asset, while a name that
                // does not resolve is an error.
                if (assetName.Length > 0)
                {
                    asset = resolver.ResolveAsset(assetName, type);
                    if (asset is null) throw json.Fail(kp, $"no {typeName} is called \"{assetName}\"");
                }
                // Equal times pass; only going backwards is refused, since AssetAt's search needs
                // ascending order.
                if (keys.Count > 0 && time < keys[^1].Time) throw json.Fail(kp, $"time {time} comes before the previous key's {keys[^1].Time}");
                keys.Add(new AssetKey(time, asset, assetName));
            }
            return new ClipCurve(path, component, property, null, keys.ToArray(), type);
        }
        var values = new List<CurveKey>();
        int n = 0;
        foreach (var key in json.Array(c, "keys", place, required: true))
        {
            var kp = AssetJson.Index(place, "keys", n++);
            json.Object(key, kp);
            var shapeName = json.Text(key, "shape", kp, "linear");
            var shape = shapeName switch
            {
                "constant" => KeyShape.Constant,
                "linear" => KeyShape.Linear,
                "cubic" => KeyShape.Cubic,
                _ => throw json.Fail(AssetJson.Join(kp, "shape"), $"\"{shapeName}\" is not constant, linear or cubic"),
            };
            var ck = new CurveKey(json.Number(key, "time", kp), json.Number(key, "value", kp), shape, json.Number(key, "in", kp, 0f), json.Number(key, "out", kp, 0f));
            // Two keys may share a time, which makes the curve jump there. Going backwards would
            // break the binary searches in KeyedCurve.
            if (values.Count > 0 && ck.time < values[^1].time) throw json.Fail(kp, $"time {ck.time} comes before the previous key's {values[^1].time}");
            values.Add(ck);
        }
        return new ClipCurve(path, component, property, new KeyedCurve(values.ToArray()), null, null);
    }

    /// <summary>
    /// Throws if a time, value or tangent is not finite, because Utf8JsonWriter refuses such
    /// numbers.
    /// </summary>
    public byte[] Encode()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("length", length);
            w.WriteStartArray("curves");
            foreach (var c in _curves)
            {
                w.WriteStartObject();
                if (c.Path.Length > 0) w.WriteString("path", c.Path);
                w.WriteString("component", c.Component);
                w.WriteString("property", c.Property);
                if (c.Assets is { } assets)
                {
                    w.WriteString("assetType", AssetTypeRegistry.NameOf(c.AssetType!));
                    w.WriteStartArray("assets");
                    foreach (var a in assets)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("time", a.Time);
                        // The live asset's name comes first, so a rename is followed; the stored
                        // name serves when there is no asset.
                        w.WriteString("name", a.Asset?.name ?? a.Name);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                else
                {
                    w.WriteStartArray("keys");
                    foreach (var k in c.Values!.keys)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("time", k.time);
                        w.WriteNumber("value", k.value);
                        // The lower-cased enum names must match the strings ReadCurve's switch
                        // accepts, so a new KeyShape needs a case there.
                        if (k.shape != KeyShape.Linear) w.WriteString("shape", k.shape.ToString().ToLowerInvariant());
                        if (k.inTangent != 0f) w.WriteNumber("in", k.inTangent);
                        if (k.outTangent != 0f) w.WriteNumber("out", k.outTangent);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in _events)
            {
                w.WriteStartObject();
                w.WriteNumber("time", e.Time);
                w.WriteString("function", e.Function);
                // Parameter is written as a string even if it was read from a number. An event
                // read from parameter 3 becomes "3" plus number 3, which decodes to the same
                // event.
                if (e.Parameter.Length > 0) w.WriteString("parameter", e.Parameter);
                if (e.Number != 0f) w.WriteNumber("number", e.Number);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The writer's using block has ended by now, which flushed its buffer into the stream;
        // read earlier, the bytes could be incomplete.
        return ms.ToArray();
    }
}
