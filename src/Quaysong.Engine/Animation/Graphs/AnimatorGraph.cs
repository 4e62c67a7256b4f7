/*
 * Holds an animator's state machine as data and turns it into JSON and back. Decoding reads the
 * parameters first, then each layer's states, and the transitions last, because transitions name
 * both and are stored as indices into the two arrays. Encoding turns the indices back into names,
 * so it needs a graph whose indices fit. State names are hashed while the states are built, so a
 * player can look them up by number. No playing position is kept here: Animator holds that for its
 * own object and only reads the graph.
 */
using System.Text;
using System.Text.Json;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Animation;

/// <summary>
/// The lower-cased member names are the words Encode writes for "kind" and Decode expects, so
/// renaming a member breaks the round trip.
/// </summary>
public enum ParameterKind
{
    /// <summary>Set by a call, consumed by the transition it lets through.</summary>
    Trigger = 0,
    /// <summary>
    /// Kept as a float like the other kinds: 1 for true, 0 for false, and read as true from 0.5 up.
    /// </summary>
    Bool = 1,
    Int = 2,
    Float = 3,
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum ConditionTest
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    IsSet = 0,
    /// <summary>A bool is false.</summary>
    IsClear = 1,
    /// <summary>
    /// A strict comparison: a parameter equal to the value is neither above nor below it.
    /// </summary>
    Above = 2,
    Below = 3,
    /// <summary>
    /// Decode accepts this test and NotEqualTo for int parameters only, as the comparison is an
    /// exact one between floats.
    /// </summary>
    EqualTo = 4,
    NotEqualTo = 5,
}

/// <summary>
/// Default is a float whatever the kind: 0 or 1 for a bool, 0 for a trigger, a whole number for an
/// int that came through Decode.
/// </summary>
public sealed record GraphParameter(string Name, ParameterKind Kind, float Default);

/// <summary>
/// Parameter is an index into the graph's Parameters, so reordering that array changes what the
/// condition tests. Value counts only for the four comparisons; Decode stores 0 for IsSet and
/// IsClear.
/// </summary>
public sealed record GraphCondition(int Parameter, ConditionTest Test, float Value);

/// <summary>A way out of a state: to a state of the same layer, when every condition holds (and the exit time is reached, when there is one), cross-fading over seconds.</summary>
public sealed record GraphTransition(int To, GraphCondition[] Conditions, float? ExitTime, float Duration, float Offset);

/// <summary>
/// A state is built before its transitions are known, since they may point to states that come
/// later in the layer; Transitions is filled in afterwards.
/// </summary>
public sealed class GraphState
{
    internal GraphState(string name, string layerName, KeyframeClip? clip, float speed, bool loop)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Loop = loop;
        ShortNameHash = AnimatorHash.Of(name);
        // The path joins layer and state with a dot, so the state Run in the layer Base is hashed
        // as "Base.Run". This tells apart states of the same name in two layers, which share a
        // short-name hash.
        FullPathHash = AnimatorHash.Of(layerName + "." + name);
    }

    public string Name { get; }
    public int ShortNameHash { get; }
    public int FullPathHash { get; }
    public KeyframeClip? Clip { get; }
    public float Speed { get; }
    public bool Loop { get; }
    public GraphTransition[] Transitions { get; internal set; } = [];

    /// <summary>Seconds of one pass (the clip's length; 0 without a clip).</summary>
    public float Length => Clip?.length ?? 0f;
}

/// <summary>
/// Transitions refer to States by index, and Entry does too, so the order of the array must not
/// change once they are set.
/// </summary>
public sealed class GraphLayer
{
    internal GraphLayer(string name, float weight, GraphState[] states, int entry)
    {
        Name = name;
        Weight = weight;
        States = states;
        Entry = entry;
    }

    public string Name { get; }

    /// <summary>How much the layer overrides the layers below it (the first layer always counts fully).</summary>
    public float Weight { get; }

    public GraphState[] States { get; }

    /// <summary>Index of the state the layer starts in.</summary>
    public int Entry { get; }

    /// <summary>Transitions checked from whatever state the layer is in.</summary>
    public GraphTransition[] FromAnyState { get; internal set; } = [];

    /// <summary>
    /// Compares names exactly, including case, and gives -1 when none matches. ReadTransitions uses
    /// it to turn a target's name into an index.
    /// </summary>
    public int IndexOf(string stateName)
    {
        for (int i = 0; i < States.Length; i++)
            if (States[i].Name == stateName) return i;
        return -1;
    }
}

/// <summary>
/// An animator's state machine as an asset: parameters and layers of states playing clips, with
/// transitions between them. Stored as JSON (docs/formats.md, "Animator graphs"); decoding resolves
/// the clips by name and checks every state, parameter and condition named.
/// </summary>
public sealed class AnimatorGraph : EngineObject
{
    public AnimatorGraph() { }

    /// <summary>
    /// Keeps the arrays it is given and checks nothing. The checks on names, ranges and conditions
    /// are in Decode, so a caller building a graph by hand must supply indices that fit.
    /// </summary>
    public AnimatorGraph(string name, GraphParameter[] parameters, GraphLayer[] layers)
    {
        this.name = name;
        Parameters = parameters;
        Layers = layers;
    }

    public GraphParameter[] Parameters { get; private set; } = [];
    public GraphLayer[] Layers { get; private set; } = [];

    /// <summary>The clips of the states, each once, in layer and state order.</summary>
    public IReadOnlyList<KeyframeClip> Clips => Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<KeyframeClip>().Distinct().ToArray();

    /// <summary>
    /// Gives -1 for an unknown name. The index also addresses the animator's own array of values,
    /// which has the same order.
    /// </summary>
    public int ParameterIndex(string parameterName)
    {
        for (int i = 0; i < Parameters.Length; i++)
            if (Parameters[i].Name == parameterName) return i;
        return -1;
    }

    /// <summary>
    /// Throws at the first fault, naming its place in the JSON, so a graph is returned only when
    /// everything in it was accepted.
    /// </summary>
    public static AnimatorGraph Decode(byte[] utf8, string name, IAssetResolver resolver)
    {
        var json = new AssetJson("animator graph", name);
        // The JSON elements read below belong to this document and can be used only until it is
        // disposed, at the end of the method. Nothing in the finished graph refers to them.
        using var doc = json.Parse(utf8);
        var root = json.Object(doc.RootElement, "");
        var parameters = new List<GraphParameter>();
        int i = 0;
        foreach (var p in json.Array(root, "parameters", ""))
        {
            var place = AssetJson.Index("", "parameters", i++);
            json.Object(p, place);
            var pname = json.Text(p, "name", place);
            // Names must be unique because conditions and callers find a parameter by name, and a
            // second one could never be reached.
            if (parameters.Any(x => x.Name == pname)) throw json.Fail(place, $"the parameter \"{pname}\" is declared twice");
            var kindName = json.Text(p, "kind", place);
            var kind = kindName switch
            {
                "trigger" => ParameterKind.Trigger,
                "bool" => ParameterKind.Bool,
                "int" => ParameterKind.Int,
                "float" => ParameterKind.Float,
                _ => throw json.Fail(AssetJson.Join(place, "kind"), $"\"{kindName}\" is not trigger, bool, int or float"),
            };
            // The JSON type of "default" follows the kind: a flag for a bool, a number for an int
            // or float. A trigger always starts unset, whatever the JSON says.
            float def = kind == ParameterKind.Bool ? (json.Flag(p, "default", place, false) ? 1f : 0f) : kind == ParameterKind.Trigger ? 0f : json.Number(p, "default", place, 0f);
            // Cuts towards zero, so 2.7 becomes 2 and -2.7 becomes -2.
            if (kind == ParameterKind.Int) def = MathF.Truncate(def);
            parameters.Add(new GraphParameter(pname, kind, def));
        }
        var layers = new List<GraphLayer>();
        i = 0;
        foreach (var l in json.Array(root, "layers", "", required: true))
        {
            var place = AssetJson.Index("", "layers", i++);
            // The layers read so far go along so that ReadLayer can refuse a repeated name.
            layers.Add(ReadLayer(json, json.Object(l, place), place, parameters, layers, resolver));
        }
        // An empty array gets as far as this check and is refused here.
        if (layers.Count == 0) throw json.Fail("layers", "a graph needs at least one layer");
        return new AnimatorGraph(name, parameters.ToArray(), layers.ToArray());
    }

    /// <summary>
    /// Works in two passes: all states first, then the transitions, so that a transition can name a
    /// state declared after its own.
    /// </summary>
    private static GraphLayer ReadLayer(AssetJson json, JsonElement l, string place, List<GraphParameter> parameters, List<GraphLayer> done, IAssetResolver resolver)
    {
        var layerName = json.Text(l, "name", place);
        if (done.Any(x => x.Name == layerName)) throw json.Fail(place, $"the layer \"{layerName}\" is declared twice");
        float weight = json.Number(l, "weight", place, 1f);
        if (weight < 0f || weight > 1f) throw json.Fail(AssetJson.Join(place, "weight"), $"{weight} is not between 0 and 1");
        // A missing "blend" means override. Any other word is refused rather than ignored, so a
        // graph is not played with a different blending than it asks for.
        var blend = json.Text(l, "blend", place, "override");
        if (blend != "override") throw json.Fail(AssetJson.Join(place, "blend"), $"\"{blend}\" is not a blending this engine has (override)");
        var states = new List<GraphState>();
        // Each state's JSON and place are kept at the same index as the state, for the second
        // pass.
        var elements = new List<(JsonElement, string)>();
        int s = 0;
        foreach (var st in json.Array(l, "states", place, required: true))
        {
            var sp = AssetJson.Index(place, "states", s++);
            json.Object(st, sp);
            var stateName = json.Text(st, "name", sp);
            // The animator treats an empty name as not found, so such a state could not be played
            // by name.
            if (stateName.Length == 0) throw json.Fail(sp, "\"name\" is empty");
            if (states.Any(x => x.Name == stateName)) throw json.Fail(sp, $"the state \"{stateName}\" is declared twice");
            KeyframeClip? clip = null;
            // A missing or empty clip name is allowed and gives a state without a clip, whose
            // length is 0.
            var clipName = json.Text(st, "clip", sp, "");
            if (clipName.Length > 0)
            {
                // An asset of another type becomes null through the cast and is reported like a
                // missing one.
                clip = resolver.ResolveAsset(clipName, typeof(KeyframeClip)) as KeyframeClip;
                if (clip is null) throw json.Fail(AssetJson.Join(sp, "clip"), $"no animation clip is called \"{clipName}\"");
            }
            // No range is enforced: 0 holds the state's time still and a negative speed runs it
            // backwards.
            float speed = json.Number(st, "speed", sp, 1f);
            states.Add(new GraphState(stateName, layerName, clip, speed, json.Flag(st, "loop", sp, true)));
            elements.Add((st, sp));
        }
        if (states.Count == 0) throw json.Fail(AssetJson.Join(place, "states"), "a layer needs at least one state");
        // The first state is the default entry, so the check for an empty list has to come before
        // this line.
        var entryName = json.Text(l, "entry", place, states[0].Name);
        int entry = states.FindIndex(x => x.Name == entryName);
        if (entry < 0) throw json.Fail(AssetJson.Join(place, "entry"), $"no state is called \"{entryName}\"");
        // The layer is made before any transition is read because ReadTransitions searches it for
        // targets. Its array holds the same state objects as the list, so setting Transitions
        // through the list below also reaches the layer.
        var layer = new GraphLayer(layerName, weight, states.ToArray(), entry);
        for (int k = 0; k < states.Count; k++)
            states[k].Transitions = ReadTransitions(json, elements[k].Item1, "transitions", elements[k].Item2, layer, parameters);
        layer.FromAnyState = ReadTransitions(json, l, "fromAnyState", place, layer, parameters);
        return layer;
    }

    /// <summary>
    /// Keeps the order of the JSON, and that order is a priority: the animator takes the first
    /// transition that passes.
    /// </summary>
    private static GraphTransition[] ReadTransitions(AssetJson json, JsonElement owner, string field, string place, GraphLayer layer, List<GraphParameter> parameters)
    {
        var list = new List<GraphTransition>();
        int i = 0;
        foreach (var t in json.Array(owner, field, place))
        {
            var tp = AssetJson.Index(place, field, i++);
            json.Object(t, tp);
            var toName = json.Text(t, "to", tp);
            int to = layer.IndexOf(toName);
            if (to < 0) throw json.Fail(AssetJson.Join(tp, "to"), $"no state is called \"{toName}\" in the layer \"{layer.Name}\"");
            // A missing field and an explicit null both mean no exit time. That differs from 0,
            // which still makes the transition wait for a test of the state's time.
            float? exit = t.TryGetProperty("exitTime", out var e) && e.ValueKind != JsonValueKind.Null ? json.Number(t, "exitTime", tp) : null;
            // Comparing a missing exit time with 0 gives false, so null passes.
            if (exit < 0f) throw json.Fail(AssetJson.Join(tp, "exitTime"), $"{exit} is negative");
            float duration = json.Number(t, "duration", tp, 0f);
            if (duration < 0f) throw json.Fail(AssetJson.Join(tp, "duration"), $"{duration} is negative");
            // A fraction of the target's length, not seconds: 0.25 into a clip of 2 seconds starts
            // at 0.5 seconds.
            float offset = json.Number(t, "offset", tp, 0f);
            var conditions = new List<GraphCondition>();
            int c = 0;
            foreach (var cond in json.Array(t, "when", tp))
            {
                var cp = AssetJson.Index(tp, "when", c++);
                json.Object(cond, cp);
                var pname = json.Text(cond, "parameter", cp);
                int pi = parameters.FindIndex(x => x.Name == pname);
                if (pi < 0) throw json.Fail(AssetJson.Join(cp, "parameter"), $"no parameter is called \"{pname}\"");
                var kind = parameters[pi].Kind;
                // A missing test means "set", which suits triggers and bools; for an int or float
                // parameter it is then refused below.
                var testName = json.Text(cond, "test", cp, "set");
                var test = testName switch
                {
                    "set" => ConditionTest.IsSet,
                    "clear" => ConditionTest.IsClear,
                    "above" => ConditionTest.Above,
                    "below" => ConditionTest.Below,
                    "equals" => ConditionTest.EqualTo,
                    "notEquals" => ConditionTest.NotEqualTo,
                    _ => throw json.Fail(AssetJson.Join(cp, "test"), $"\"{testName}\" is not set, clear, above, below, equals or notEquals"),
                };
                // Keeps each test to the kinds where it has a meaning. Floats have no equality
                // tests, so "equals" on a float parameter is an error.
                bool fits = kind switch
                {
                    ParameterKind.Trigger => test == ConditionTest.IsSet,
                    ParameterKind.Bool => test is ConditionTest.IsSet or ConditionTest.IsClear,
                    ParameterKind.Int => test is ConditionTest.Above or ConditionTest.Below or ConditionTest.EqualTo or ConditionTest.NotEqualTo,
                    _ => test is ConditionTest.Above or ConditionTest.Below,
                };
                if (!fits) throw json.Fail(AssetJson.Join(cp, "test"), $"\"{testName}\" cannot test the {kind.ToString().ToLowerInvariant()} parameter \"{pname}\"");
                float value = test is ConditionTest.IsSet or ConditionTest.IsClear ? 0f : json.Number(cond, "value", cp);
                conditions.Add(new GraphCondition(pi, test, value));
            }
            // With neither, the transition would pass on the first frame it was checked, since an
            // empty list of conditions counts as holding.
            if (exit is null && conditions.Count == 0) throw json.Fail(tp, "a transition needs an exit time or a condition");
            list.Add(new GraphTransition(to, conditions.ToArray(), exit, duration, offset));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Writes what Decode reads, with names in place of indices. An index outside its array throws
    /// here.
    /// </summary>
    public byte[] Encode()
    {
        using var ms = new MemoryStream();
        // The inner block ends before the stream is read because disposing the writer flushes the
        // bytes it still buffers; without that the JSON would be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("parameters");
            foreach (var p in Parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                w.WriteString("kind", p.Kind.ToString().ToLowerInvariant());
                // Has to match the JSON type Decode reads for the kind; a trigger gets no default
                // at all.
                if (p.Kind == ParameterKind.Bool) w.WriteBoolean("default", p.Default >= 0.5f);
                else if (p.Kind != ParameterKind.Trigger) w.WriteNumber("default", p.Default);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("layers");
            foreach (var l in Layers)
            {
                w.WriteStartObject();
                w.WriteString("name", l.Name);
                w.WriteNumber("weight", l.Weight);
                w.WriteString("entry", l.States[l.Entry].Name);
                w.WriteStartArray("states");
                foreach (var s in l.States)
                {
                    w.WriteStartObject();
                    w.WriteString("name", s.Name);
                    // Only the clip's name is stored, so decoding needs a resolver that finds the
                    // clip under that name.
                    if (s.Clip is not null) w.WriteString("clip", s.Clip.name);
                    w.WriteNumber("speed", s.Speed);
                    w.WriteBoolean("loop", s.Loop);
                    WriteTransitions(w, "transitions", s.Transitions, l);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                WriteTransitions(w, "fromAnyState", l.FromAnyState, l);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Needs the layer for target names and the graph's own Parameters for condition names.
    /// </summary>
    private void WriteTransitions(Utf8JsonWriter w, string field, GraphTransition[] transitions, GraphLayer layer)
    {
        w.WriteStartArray(field);
        foreach (var t in transitions)
        {
            w.WriteStartObject();
            w.WriteString("to", layer.States[t.To].Name);
            if (t.ExitTime is { } exit) w.WriteNumber("exitTime", exit);
            w.WriteNumber("duration", t.Duration);
            // Left out at 0, which is what Decode assumes when the field is missing.
            if (t.Offset != 0f) w.WriteNumber("offset", t.Offset);
            w.WriteStartArray("when");
            foreach (var c in t.Conditions)
            {
                w.WriteStartObject();
                w.WriteString("parameter", Parameters[c.Parameter].Name);
                w.WriteString("test", c.Test switch
                {
                    ConditionTest.IsSet => "set",
                    ConditionTest.IsClear => "clear",
                    ConditionTest.Above => "above",
                    ConditionTest.Below => "below",
                    ConditionTest.EqualTo => "equals",
                    _ => "notEquals",
                });
                if (c.Test is not (ConditionTest.IsSet or ConditionTest.IsClear)) w.WriteNumber("value", c.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}

/// <summary>
/// The hashes of state names: 32-bit FNV-1a over the name's UTF-8 bytes (offset basis 2166136261,
/// prime 16777619), read as a signed int. A full-path hash is the hash of "Layer.State". The same
/// name gives the same hash in every run and on every machine.
/// </summary>
public static class AnimatorHash
{
    /// <summary>
    /// Animator compares these numbers with hashes callers pass in, so any change to the steps
    /// breaks hashes stored elsewhere. As an example, "a" gives 0xE40C292C, which is -468965076 as
    /// a signed int.
    /// </summary>
    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261u;
        Span<byte> buffer = stackalloc byte[256];
        // UTF-8 needs at most three bytes for each char plus three more, so names of up to 84
        // chars (255 bytes) fit the stack buffer and need no allocation. For longer names -1
        // selects the allocated array below; the hash is the same either way.
        int count = Encoding.UTF8.GetMaxByteCount(name.Length) <= buffer.Length ? Encoding.UTF8.GetBytes(name, buffer) : -1;
        ReadOnlySpan<byte> bytes = count >= 0 ? buffer[..count] : Encoding.UTF8.GetBytes(name);
        foreach (var b in bytes)
        {
            h ^= b;
            // The XOR comes before the multiplication, and only the low 32 bits of the product are
            // kept; both are part of the hash's definition.
            h *= 16777619u;
        }
        return unchecked((int)h);
    }
}
