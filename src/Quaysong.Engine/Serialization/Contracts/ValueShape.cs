/*
 * Gives each storable type a shape that converts between JSON, live values and plans. For caches
 * the shape that Create picks, and composite shapes pass their elements or members on to further
 * shapes. Plans are the form in between: simple values sit boxed in a ConstPlan, and lists become
 * a SequencePlan whose container is built later by SequenceShape.Create. Read checks its input and
 * throws through the ReadScope, while Capture relies on the value coming from a member of the
 * shape's type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Globalization;
using System.Text.Json;

namespace Quaysong.Engine.Serialization;

/// <summary>
/// How values of one type are read from JSON, captured from a live object and written back.
/// <see cref="For"/> answers null for types the serializer does not store.
/// </summary>
internal abstract class ValueShape(Type type)
{
    /// <summary>
    /// Null answers are cached too, so an unsupported type is examined once and then refused from
    /// the cache.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ValueShape?> s_cache = new();

    public Type Type { get; } = type;

    public abstract ValuePlan Read(JsonElement e, ReadScope scope);
    /// <summary>
    /// The depth counts nested plain objects only; NestedShape raises and checks it, the other
    /// shapes ignore it or pass it on.
    /// </summary>
    public abstract ValuePlan Capture(object? value, CaptureScope scope, int depth);
    public abstract void Write(Utf8JsonWriter w, ValuePlan plan, WriteScope scope);

    public static ValueShape? For(Type type) => s_cache.GetOrAdd(type, Create);

    /// <summary>
    /// The order matters: vectors, colours and rectangles must be caught before NestedShape, which
    /// would refuse the System.Numerics types and store the others as JSON objects. A list or array
    /// is storable only if its element type is, so int[][] works while int[,] gives null.
    /// </summary>
    private static ValueShape? Create(Type t)
    {
        if (t == typeof(bool)) return new BoolShape();
        if (t == typeof(string)) return new StringShape();
        if (t == typeof(char)) return new CharShape();
        if (t == typeof(float) || t == typeof(double)) return new FloatShape(t);
        if (IntegerShape.IsInteger(t)) return new IntegerShape(t);
        if (t.IsEnum) return new EnumShape(t);
        if (VectorShape.TryCreate(t) is { } vector) return vector;
        if (t == typeof(Color32)) return new Color32Shape();
        if (t.IsArray)
            return t.GetArrayRank() == 1 && For(t.GetElementType()!) is { } elem ? new SequenceShape(t, elem) : null;
        // Matches List<T> itself only; a class derived from it falls through to IsNestable, which
        // refuses collections.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return For(t.GetGenericArguments()[0]) is { } item ? new SequenceShape(t, item) : null;
        if (typeof(EngineObject).IsAssignableFrom(t)) return new ObjectRefShape(t);
        return NestedShape.IsNestable(t) ? new NestedShape(t) : null;
    }

    /// <summary>
    /// JSON has no literal for non-finite numbers, so they are written as strings that TryReadFloat
    /// understands. The cast for single values keeps the text short: 0.1f is written as 0.1, not as
    /// 0.10000000149011612.
    /// </summary>
    protected static void WriteFloat(Utf8JsonWriter w, double v, bool single)
    {
        if (double.IsNaN(v)) w.WriteStringValue("NaN");
        else if (double.IsPositiveInfinity(v)) w.WriteStringValue("Infinity");
        else if (double.IsNegativeInfinity(v)) w.WriteStringValue("-Infinity");
        else if (single) w.WriteNumberValue((float)v);
        else w.WriteNumberValue(v);
    }

    /// <summary>Short numeric lists stay on one line: "[0.5, 0.5]".</summary>
    protected static string InlineArray(IEnumerable<string> items) => "[" + string.Join(", ", items) + "]";

    /// <summary>A float as JSON: its shortest round-trip form, or the quoted name of a non-finite value.</summary>
    protected static string FloatText(float f) => float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture)
        : float.IsNaN(f) ? "\"NaN\"" : f > 0 ? "\"Infinity\"" : "\"-Infinity\"";

    /// <summary>
    /// Accepts a JSON number or one of the three names WriteFloat produces, matched with exact
    /// case; other strings such as "1.5" are refused.
    /// </summary>
    protected static bool TryReadFloat(JsonElement e, out double v)
    {
        v = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetDouble(out v);
        if (e.ValueKind != JsonValueKind.String) return false;
        switch (e.GetString())
        {
            case "NaN": v = double.NaN; return true;
            case "Infinity": v = double.PositiveInfinity; return true;
            case "-Infinity": v = double.NegativeInfinity; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Gives null for a plan of another kind as well as for a stored null, so callers cannot tell
    /// the two apart.
    /// </summary>
    protected static object? ValueOf(ValuePlan plan) => plan is ConstPlan c ? c.Value : null;
}

internal sealed class BoolShape() : ValueShape(typeof(bool))
{
    /// <summary>
    /// Shared by all bools read or captured, so no plan is allocated per value and nobody may alter
    /// these two.
    /// </summary>
    private static readonly ConstPlan s_true = new(true), s_false = new(false);

    public override ValuePlan Read(JsonElement e, ReadScope scope) => e.ValueKind switch
    {
        JsonValueKind.True => s_true,
        JsonValueKind.False => s_false,
        _ => throw scope.Expected("true or false", e),
    };

    /// <summary>
    /// Anything but a boxed true, null included, counts as false.
    /// </summary>
    public override ValuePlan Capture(object? value, CaptureScope scope, int depth) => value is true ? s_true : s_false;
    public override void Write(Utf8JsonWriter w, ValuePlan plan, WriteScope scope) => w.WriteBooleanValue(ValueOf(plan) is true);
}

internal sealed class StringShape() : ValueShape(typeof(string))
{
    /// <summary>
    /// Null and the empty string stay distinct in both directions.
    /// </summary>
    public override ValuePlan Read(JsonElement e, ReadScope scope) => e.ValueKind switch
    {
        JsonValueKind.String => new ConstPlan(e.GetString()),
        JsonValueKind.Null => ConstPlan.Null,
        _ => throw scope.Expected("a text", e),
    };

    public override ValuePlan Capture(object? value, CaptureScope scope, int depth) => value is null ? ConstPlan.Null : new ConstPlan(value);

    public override void Write(Utf8JsonWriter w, ValuePlan plan, WriteScope scope)
    {
        if (ValueOf(plan) is string s) w.WriteStringValue(s);
        else w.WriteNullValue();
    }
}

internal sealed class CharShape() : ValueShape(typeof(char))
{
    /// <summary>
    /// One character means one UTF-16 unit, so an emoji that needs a surrogate pair has length 2
    /// and is refused.
    /// </summary>
    public override ValuePlan Read(JsonElement e, ReadScope scope)
        => e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s ? new ConstPlan(s[0]) : throw scope.Expected("a single character", e);

    public override ValuePlan Capture(object? value, CaptureScope scope, int depth) => new ConstPlan(value);
    public override void Write(Utf8JsonWriter w, ValuePlan plan, WriteScope scope) => w.WriteStringValue(((char)ValueOf(plan)!).ToString());
}

internal sealed class FloatShape(Type t) : ValueShape(t)
{
    private readonly bool _single = t == typeof(float);

    public override ValuePlan Read(JsonElement e, ReadScope scope)
    {
        if (!TryReadFloat(e, out var v)) throw scope.Expected("a number", e);
        // Without this test 1e39 would silently become infinity in a float field. A quoted
        // "Infinity" is not finite, so it passes.
        if (_single && double.IsFinite(v) && Math.Abs(v) > float.MaxValue) throw scope.Fail($"{e.GetRawText()} is out of range for a 32-bit float");
        // The cast to object keeps the float a float; otherwise the conditional would widen both
        // branches to double and box a value of the wrong type for the field.
        return new ConstPlan(_single ? (object)(float)v : v);
    }

    public override ValuePlan Capture(object? value, CaptureScope scope, int depth) => new ConstPlan(value);
    public override void Write(Utf8JsonWriter w, ValuePlan plan, WriteScope scope) => WriteFloat(w, Convert.ToDouble(ValueOf(plan)), _single);
}

internal sealed class IntegerShape(Type t) : ValueShape(t)
{
    /// <summary>
    /// Selects the range check in Convert and the unsigned path in Write.
    /// </summary>
    private readonly TypeCode _code = Type.GetTypeCode(t);

    /// <summary>
    /// GetTypeCode reports an enum's underlying integer type, so enums are excluded here and reach
    /// EnumShape.
    /// </summary>
    public static bool IsInteger(Type t) => Type.GetTypeCode(t) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
        or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 && !t.IsEnum;

    /// <summary>
    /// Tries three forms in turn. Int64 covers ordinary numbers, UInt64 only those above
    /// long.MaxValue, and double whole numbers written like 3.0 or 1e3. So 5.5 fails as not whole,
    /// while 300 for a byte is whole but fails as out of range.
    /// </summary>
    public override ValuePlan Read(JsonElement e, ReadScope scope)
    {
        if (e.ValueKind != JsonValueKind.Number) throw scope.Expected("a whole number", e);
        object? v = null;
        if (e.TryGetInt64(out long l)) v = Convert(l);
        else if (e.TryGetUInt64(out ulong u)) v = _code == TypeCode.UInt64 ? u : null;
        else if (e.TryGetDouble(out double d) && Math.Floor(d) == d && Math.Abs(d) < 9e15) v = Convert((long)d);
        else throw scope.Expected("a whole number", e);
        return v is null ? throw scope.Fail($"{e.GetRawText()} is out of range for {Type.Name}") : new ConstPlan(v);
    }

    /// <summary>
    /// Returns the value boxed in the field's exact type, or null when it does not fit. The last
    /// case is UInt64, which only has to refuse negative numbers.
    /// </summary>
    private object? Convert(long l) => _code switch
    {
        TypeCode.SByte => l is >= sbyte.MinValue and <= sbyte.MaxValue ? (sbyte)l : null,
        TypeCode.Byte => l is >= 0 and <= byte.MaxValue ? (byte)l : null,
        TypeCode.Int16 => l is >= short.MinValue and <= short.MaxValue ? (short)l : null,
        TypeCode.UInt16 => l is >= 0 and <= ushort.MaxValue ? (ushort)l : null,
        TypeCode.Int32 => l is >= int.MinValue and <= int.MaxValue ? (int)l : null,
        TypeCode.UInt32 => l is >= 0 and <= uint.MaxValue ? (uint)l : null,
        TypeCode.Int64 => l,
        _ => l >= 0 ? (ulong)l : null,
    };

    public override ValuePlan Capture(object? value, CaptureScope scope, int depth) => new ConstPlan(value);

    public override void Write(Utf8JsonWriter w, ValuePlan plan, WriteScope scope)
    {
        var v = ValueOf(plan)!;
        // Values above long.MaxValue would make ToInt64 throw an overflow exception.
        if (_code == TypeCode.UInt64) w.WriteNumberValue((ulong)v);
        else w.WriteNumberValue(System.Convert.ToInt64(v));
    }
}

internal sealed class EnumShape(Type t) : ValueShape(t)
{
    /// <summary>
    /// Flags enums skip the IsDefined checks, because a combination such as 1 | 2 usually has no
    /// name of its own.
    /// </summary>
    private readonly bool _flags = t.IsDefined(typeof(FlagsAttribute), false);

    public override ValuePlan Read(JsonElement e, ReadScope scope)
    {
        object? value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Enum.TryParse also accepts numeric text, so strings starting with a digit or minus
            // sign are kept away from it; numbers must come as JSON numbers. Comma-separated names
            // parse as a combination.
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(Type, s, ignoreCase: false, out var parsed)) value = parsed;
            if (value is null || (!_flags && !Enum.IsDefined(Type, value)))
                throw scope.Fail($"\"{s}\" is not a value of {Type.Name} ({string.Join(", ", Enum.GetNames(Type))})");
        }
        else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            value = Enum.ToObject(Type, n);
            if (!_flags && !Enum.IsDefined(Type, value)) throw scope.Fail($"{n} is not a value of {Type.Name}");
        }
        else throw scope.Expected($"a name of {Type.Name}", e);
        return new ConstPlan(value);
    }

    public override ValuePlan Capture(object? value, CaptureScope scope, int depth) => new ConstPlan(value);

    /// <summary>
    /// With flags A = 1 and B = 2, the value 3 has no single name and becomes "A, B", while 8
    /// formats as "8" and is written as a number. Read accepts both forms.
    /// </summary>
    public override void Write(Utf8JsonWriter w, ValuePlan plan, WriteScope scope)
    {
        var v = ValueOf(plan)!;
        var text = Enum.GetName(Type, v) ?? v.ToString()!;
        if (text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-')) w.WriteNumberValue(System.Convert.ToInt64(v));
        else w.WriteStringValue(text);
    }
}

/// <summary>Vectors, quaternions, colours and rectangles as arrays of numbers; colours also as "#RRGGBBAA".</summary>
internal sealed class VectorShape : ValueShape
{
    private readonly int _count;
    /// <summary>
    /// Lower than _count only for colours, which may leave out alpha.
    /// </summary>
    private readonly int _minCount;
    /// <summary>
    /// Takes the numbers in the same order in which _parts returns them; a change to one needs the
    /// same change in the other, or values no longer survive a round trip.
    /// </summary>
    private readonly Func<float[], object> _make;
    private readonly Func<object, float[]> _parts;
    private readonly bool _colour;

    private VectorShape(Type t, int count, Func<float[], object> make, Func<object, float[]> parts, bool colour = false) : base(t)
    {
        _count = count;
        _minCount = colour ? 3 : count;
        _make = make;
        _parts = parts;
        _colour = colour;
    }

    public static VectorShape? TryCreate(Type t)
    {
        if (t == typeof(Vector2)) return new(t, 2, f => new Vector2(f[0], f[1]), o => { var v = (Vector2)o; return [v.X, v.Y]; });
        if (t == typeof(Vector3)) return new(t, 3, f => new Vector3(f[0], f[1], f[2]), o => { var v = (Vector3)o; return [v.X, v.Y, v.Z]; });
        if (t == typeof(Vector4)) return new(t, 4, f => new Vector4(f[0], f[1], f[2], f[3]), o => { var v = (Vector4)o; return [v.X, v.Y, v.Z, v.W]; });
        if (t == typeof(Quaternion)) return new(t, 4, f => new Quaternion(f[0], f[1], f[2], f[3]), o => { var v = (Quaternion)o; return [v.X, v.Y, v.Z, v.W]; });
        if (t == typeof(Rect)) return new(t, 4, f => new Rect(f[0], f[1], f[2], f[3]), o => { var v = (Rect)o; return [v.x, v.y, v.width, v.height]; });
        // With three numbers alpha becomes 1, so [1, 0, 0] is opaque red.
        if (t == typeof(Color)) return new(t, 4, f => new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f), o => { var v = (Color)o; return [v.r, v.g, v.b, v.a]; }, colour: true);
        return null;
    }

    public override ValuePlan Read(JsonElement e, ReadScope scope)
    {
        // Text is accepted for colours only; for a vector it fails the array test below.
        if (_colour && e.ValueKind == JsonValueKind.String)
            return Color.TryParseHtmlString(e.GetString(), out var c) ? new ConstPlan(c) : throw scope.Expected("a colour \"#RRGGBB\" or \"#RRGGBBAA\"", e);
        string what = _colour ? "a colour [r, g, b, a]" : $"{Type.Name} as a list of {_count} numbers";
        if (e.ValueKind != JsonValueKind.Array) throw scope.Expected(what, e);
        int n = e.GetArrayLength();
        if (n < _minCount || n > _count) throw scope.Expected(what, e);
        var f = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Reports the whole list instead of the single item, since the message describes the
            // list's expected form.
            if (!TryReadFloat(item, out var d)) throw scope.Expected(what, e);
            f[i++] = (float)d;
        }
        return new ConstPlan(_make(f));
    }

    public override ValuePlan Capture(object? value, CaptureScope scope, int depth) => new ConstPlan(value);

    public override void Write(Utf8JsonWriter w, ValuePlan plan, WriteScope scope)
    {
        var parts = _parts(ValueOf(plan)!);
        // Written raw so that the list stays on one line even with an indenting writer. Validation
        // can be skipped because FloatText yields only JSON numbers and quoted names.
        w.WriteRawValue(InlineArray(parts.Select(FloatText)), skipInputValidation: true);
    }
}

internal sealed class Color32Shape() : ValueShape(typeof(Color32))
{
    public override ValuePlan Read(JsonElement e, ReadScope scope)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHtmlString(e.GetString(), out var c) ? new ConstPlan(c.ToColor32()) : throw scope.Expected("a colour \"#RRGGBBAA\"", e);
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 3 or > 4) throw scope.Expected("a colour [r, g, b, a] of 0..255", e);
        // Alpha is preset to 255, so [10, 20, 30] gives an opaque colour.
        var b = new byte[] { 0, 0, 0, 255 };
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Takes whole numbers only: 0.5 is refused, so colours in the 0..1 range are not
            // mistaken for bytes.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int v) || v is < 0 or > 255) throw scope.Expected("a colour [r, g, b, a] of 0..255", e);
            b[i++] = (byte)v;
        }
        return new ConstPlan(new Color32(b[0], b[1], b[2], b[3]));
    }

    public override ValuePlan Capture(object? value, CaptureScope scope, int depth) => new ConstPlan(value);

    public override void Write(Utf8JsonWriter w, ValuePlan plan, WriteScope scope)
    {
        var c = (Color32)ValueOf(plan)!;
        // Written as a list of numbers even if the colour was read from a "#RRGGBBAA" string.
        w.WriteRawValue(InlineArray([c.r.ToString(CultureInfo.InvariantCulture), c.g.ToString(CultureInfo.InvariantCulture),
            c.b.ToString(CultureInfo.InvariantCulture), c.a.ToString(CultureInfo.InvariantCulture)]), skipInputValidation: true);
    }
}

/// <summary>One-dimensional arrays and List&lt;T&gt; of any stored type.</summary>
internal sealed class SequenceShape(Type t, ValueShape item) : ValueShape(t)
{
    /// <summary>
    /// Decides in Create between a fixed-size array and a growing List&lt;T&gt;.
    /// </summary>
    private readonly bool _array = t.IsArray;

    public ValueShape Item { get; } = item;

    public override ValuePlan Read(JsonElement e, ReadScope scope)
    {
        // A null list stays null and is not turned into an empty one.
        if (e.ValueKind == JsonValueKind.Null) return ConstPlan.Null;
        if (e.ValueKind != JsonValueKind.Array) throw scope.Expected("a list", e);
        var items = new ValuePlan[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // The index goes into the scope, so an error names the failing item.
            items[i] = Item.Read(x, scope.Index(i));
            i++;
        }
        return new SequencePlan(this, items);
    }

    public override ValuePlan Capture(object? value, CaptureScope scope, int depth)
    {
        if (value is not IList list) return ConstPlan.Null;
        var items = new ValuePlan[list.Count];
        // Depth is passed on unchanged, as a list is no nesting level; a cycle that runs through a
        // list is still stopped by the objects inside it.
        for (int i = 0; i < items.Length; i++) items[i] = Item.Capture(list[i], scope, depth);
        return new SequencePlan(this, items);
    }

    /// <summary>
    /// Builds a new container on each call, so objects made from the same plan do not share a list.
    /// The items are materialized in order with the given context.
    /// </summary>
    public object Create(ValuePlan[] items, BuildContext context)
    {
        if (_array)
        {
            var arr = Array.CreateInstance(Item.Type, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i].Materialize(context), i);
            return arr;
        }
        // The parameterless constructor: a constructor with arguments is called through a stub compiled at run time.
        var list = (IList)Activator.CreateInstance(Type)!;
        foreach (var x in items) list.Add(x.Materialize(context));
        return list;
    }

    public override void Write(Utf8JsonWriter w, ValuePlan plan, WriteScope scope)
    {
        if (plan is not SequencePlan seq) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        // The scope's Field keeps the list's own path here, so warnings about items carry no
        // index.
        foreach (var x in seq.Items) Item.Write(w, x, scope);
        w.WriteEndArray();
    }
}
