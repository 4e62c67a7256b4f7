/*
 * Works out, as C# source text, how a managed type is read from, tested on and pushed to the Lua
 * stack. Map is the entry point: it tries the special types first, then narrower kinds before
 * broader ones, and recurses for elements, nullable values and delegate results. Arrays and lists
 * also need per-element reader and pusher methods, which Helper writes once per element type.
 * Those accumulate in the mapper, so one instance must serve all the Map calls of a generated
 * class and HelperCode must be read after the last of them.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Quaysong.Bindings.Generator;

/// <summary>How one managed type crosses the Lua stack: a read expression, an overload test and a push statement.</summary>
internal sealed class TypeMap
{
    public TypeMap(string read, string test, string push, int looseness)
    {
        Read = read;
        Test = test;
        Push = push;
        Looseness = looseness;
    }

    /// <summary>Expression reading stack slot {i} (placeholder "{i}").</summary>
    public string Read { get; }
    /// <summary>Expression testing whether slot {i} fits (overload resolution).</summary>
    public string Test { get; }
    /// <summary>Statement pushing the value "{v}".</summary>
    public string Push { get; }
    /// <summary>Lower is tried first when overloads are resolved.</summary>
    public int Looseness { get; }

    /// <summary>
    /// Only the exact text "{i}" is replaced, so the templates may contain other braces of
    /// generated code. A template can use the placeholder several times, and the argument is then
    /// repeated as well.
    /// </summary>
    public string ReadAt(string i) => Read.Replace("{i}", i);
    public string TestAt(string i) => Test.Replace("{i}", i);
    public string PushOf(string v) => Push.Replace("{v}", v);
}

/// <summary>Maps parameter and result types to their stack conversions; null means "cannot be bound".</summary>
internal sealed class TypeMapper
{
    /// <summary>
    /// Nullable reference annotations are not among the options, so string? is written as string
    /// and both spellings share one helper.
    /// </summary>
    public static readonly SymbolDisplayFormat Format = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    private const string S = "global::Quaysong.Framework.Scripting.LuaStack.";
    private readonly Dictionary<string, string> _arrayHelpers = new Dictionary<string, string>();
    private readonly List<string> _helperCode = new List<string>();

    /// <summary>
    /// A live view of the list that Map extends, not a snapshot.
    /// </summary>
    public IReadOnlyList<string> HelperCode => _helperCode;

    public static string Name(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Format);

    /// <summary>
    /// Whether generated code anywhere may write the type. Element types, containing types and type
    /// arguments must be public too: a List of an internal class fails although List itself is
    /// public.
    /// </summary>
    public static bool IsPublic(ITypeSymbol t)
    {
        switch (t)
        {
            case IArrayTypeSymbol a: return IsPublic(a.ElementType);
            case INamedTypeSymbol n:
                for (INamedTypeSymbol? c = n; c != null; c = c.ContainingType)
                    if (c.DeclaredAccessibility != Accessibility.Public) return false;
                return n.TypeArguments.All(IsPublic);
            case ITypeParameterSymbol: return false;
            default: return t.SpecialType != SpecialType.None || t.TypeKind != TypeKind.Pointer;
        }
    }

    /// <summary>
    /// Order matters below. Enums and nullables are value types and would otherwise be taken as
    /// structs; strings, lists and delegates are classes and would be taken as plain objects.
    /// </summary>
    public TypeMap? Map(ITypeSymbol t, int depth = 0)
    {
        // Bounds the nesting: in int[][][] the int is reached at depth 3 and maps, while one more
        // array layer puts it at depth 4 and the whole type is unbound.
        if (depth > 3 || !IsPublic(t)) return null;
        if (t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer || t.IsRefLikeType) return null;
        if (t is ITypeParameterSymbol || t.TypeKind == TypeKind.Dynamic) return null;
        string name = Name(t);
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return new TypeMap(S + "CheckBoolean(L, {i})", S + "IsBoolean(L, {i})", S + "PushBoolean(L, {v});", 1);
            case SpecialType.System_SByte: return Int("CheckSByte");
            case SpecialType.System_Byte: return Int("CheckByte");
            case SpecialType.System_Int16: return Int("CheckInt16");
            case SpecialType.System_UInt16: return Int("CheckUInt16");
            case SpecialType.System_Int32: return Int("CheckInt32");
            case SpecialType.System_UInt32: return Int("CheckUInt32");
            case SpecialType.System_Int64: return Int("CheckInteger");
            // Lua integers are signed 64-bit, so the bits are kept and large values turn negative:
            // 18446744073709551615 is pushed as -1.
            case SpecialType.System_UInt64: return new TypeMap(S + "CheckUInt64(L, {i})", S + "IsNumber(L, {i})", S + "PushInteger(L, unchecked((long)({v})));", 1);
            case SpecialType.System_Single: return new TypeMap(S + "CheckSingle(L, {i})", S + "IsNumber(L, {i})", S + "PushNumber(L, {v});", 1);
            case SpecialType.System_Double: return new TypeMap(S + "CheckNumber(L, {i})", S + "IsNumber(L, {i})", S + "PushNumber(L, {v});", 1);
            case SpecialType.System_Decimal: return new TypeMap(S + "CheckDecimal(L, {i})", S + "IsNumber(L, {i})", S + "PushNumber(L, (double)({v}));", 1);
            // The test is the same broad one that object uses, so the looseness of 3 lets string
            // and number overloads, at 1, be tried first.
            case SpecialType.System_Char: return new TypeMap(S + "CheckChar(L, {i})", S + "IsAny(L, {i})", S + "PushChar(L, {v});", 3);
            case SpecialType.System_String: return new TypeMap(S + "CheckString(L, {i})", S + "IsString(L, {i})", S + "PushString(L, {v});", 1);
            // The loosest value in the mapper, which leaves an object overload as the last resort.
            case SpecialType.System_Object: return new TypeMap(S + "ToAny(L, {i})", S + "IsAny(L, {i})", S + "PushAny(L, {v});", 9);
            case SpecialType.System_Void: return null;
        }
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1) return null;
            // Byte arrays have their own conversion and need no element helper, so they are
            // handled before the general array case.
            if (arr.ElementType.SpecialType == SpecialType.System_Byte)
                return new TypeMap(S + "CheckBytes(L, {i})", S + "IsBytes(L, {i})", S + "PushBytes(L, {v});", 1);
            // An element that cannot be bound makes the array unbound too, and returning before
            // Helper means no helper is written for it.
            var em = Map(arr.ElementType, depth + 1);
            if (em == null) return null;
            string id = Helper(arr.ElementType, em);
            string en = Name(arr.ElementType);
            return new TypeMap(S + "CheckArray<" + en + ">(L, {i}, &Read_" + id + ")", S + "IsTable(L, {i})", S + "PushArray<" + en + ">(L, {v}, &Push_" + id + ");", 5);
        }
        if (t is not INamedTypeSymbol n) return null;
        if (n.TypeKind == TypeKind.Enum)
            return new TypeMap(S + "CheckEnum<" + name + ">(L, {i})", S + "IsEnum(L, {i})", S + "PushEnum<" + name + ">(L, {v});", 2);
        // Wraps the inner conversion with a nil case. For int? the test becomes "is nil or is
        // integer" and the looseness goes from 1 to 2, so an overload taking plain int is tried
        // first.
        if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
        {
            var inner = Map(n.TypeArguments[0], depth + 1);
            if (inner == null) return null;
            return new TypeMap("(" + S + "IsNil(L, {i}) ? (" + name + ")null : " + inner.Read + ")",
                "(" + S + "IsNil(L, {i}) || " + inner.Test + ")",
                "{ var __n = {v}; if (__n.HasValue) { " + inner.PushOf("__n.Value") + " } else " + S + "PushNil(L); }", inner.Looseness + 1);
        }
        // Name writes fully qualified names, so the cases need their global:: prefix to match.
        switch (name)
        {
            case "global::System.Numerics.Vector2": return Value("Vector2");
            case "global::System.Numerics.Vector3": return Value("Vector3");
            case "global::System.Numerics.Vector4": return Value("Vector4");
            case "global::System.Numerics.Quaternion": return Value("Quaternion");
            case "global::Quaysong.Engine.Color": return Value("Color");
            case "global::System.Type": return new TypeMap(S + "CheckType(L, {i})", S + "IsType(L, {i})", S + "PushObject(L, {v});", 4);
            case "global::Quaysong.Framework.Scripting.LuaFunction": return new TypeMap(S + "CheckFunction(L, {i})", S + "IsFunction(L, {i})", S + "PushFunction(L, {v});", 2);
            case "global::Quaysong.Framework.Scripting.LuaTable": return new TypeMap(S + "CheckTable(L, {i})", S + "IsTable(L, {i})", S + "PushTable(L, {v});", 3);
        }
        if (n.IsGenericType && n.OriginalDefinition.ToDisplayString() == "System.Collections.Generic.List<T>")
        {
            var em = Map(n.TypeArguments[0], depth + 1);
            if (em == null) return null;
            string id = Helper(n.TypeArguments[0], em);
            string en = Name(n.TypeArguments[0]);
            return new TypeMap(S + "CheckList<" + en + ">(L, {i}, &Read_" + id + ")", S + "IsTable(L, {i})", S + "PushList<" + en + ">(L, {v}, &Push_" + id + ");", 5);
        }
        // Returns whatever Delegate gives, null included, so a delegate that cannot be wrapped is
        // unbound and does not fall through to the class case.
        if (n.TypeKind == TypeKind.Delegate) return Delegate(n, name, depth);
        // Enums, nullables and the known vector and colour types have already returned, which
        // leaves other structs.
        if (n.IsValueType)
            return new TypeMap(S + "CheckStruct<" + name + ">(L, {i})", S + "IsStruct<" + name + ">(L, {i})", S + "PushObject(L, {v});", 3);
        if (n.TypeKind == TypeKind.Class || n.TypeKind == TypeKind.Interface)
            return new TypeMap(S + "CheckObject<" + name + ">(L, {i})", S + "IsObject<" + name + ">(L, {i})", S + "PushObject(L, {v});", 4);
        return null;
    }

    private static TypeMap Int(string reader) =>
        new TypeMap(S + reader + "(L, {i})", S + "IsInteger(L, {i})", S + "PushInteger(L, {v});", 1);

    private static TypeMap Value(string kind) =>
        new TypeMap(S + "Check" + kind + "(L, {i})", S + "IsValueTable(L, {i})", S + "Push" + kind + "(L, {v});", 2);

    /// <summary>
    /// Builds a lambda that turns a Lua function into the delegate type, or returns null when the
    /// signature does not fit.
    /// </summary>
    private TypeMap? Delegate(INamedTypeSymbol d, string name, int depth)
    {
        var invoke = d.DelegateInvokeMethod;
        // At most four type arguments are used on a call. A void delegate may spend all four on
        // parameters; one with a result needs the last for the return type, hence the limit of
        // three below.
        if (invoke == null || invoke.Parameters.Length > 4) return null;
        if (invoke.Parameters.Any(p => p.RefKind != RefKind.None || !IsPublic(p.Type) || p.Type.IsRefLikeType || p.Type.TypeKind == TypeKind.Pointer)) return null;
        bool isVoid = invoke.ReturnsVoid;
        // The result has to map because it comes back from Lua. The mapping itself is discarded;
        // only whether it exists matters here.
        if (!isVoid && (invoke.ReturnsByRef || invoke.Parameters.Length > 3 || !IsPublic(invoke.ReturnType) || Map(invoke.ReturnType, depth + 1) == null)) return null;
        var args = string.Join(", ", invoke.Parameters.Select((p, k) => "__a" + k));
        var targs = invoke.Parameters.Select(p => Name(p.Type)).ToList();
        string call;
        if (isVoid) call = "__f.Call" + (targs.Count > 0 ? "<" + string.Join(", ", targs) + ">" : "") + "(" + args + ")";
        else
        {
            // The return type goes last, as in Func: a delegate from int to bool gives
            // "__f.Invoke<int, bool>(__a0)".
            targs.Add(Name(invoke.ReturnType));
            call = "__f.Invoke<" + string.Join(", ", targs) + ">(" + args + ")";
        }
        // For Action<int, string> this gives "static __f => new global::System.Action<int,
        // string>((__a0, __a1) => __f.Call<int, string>(__a0, __a1))". The outer lambda is static
        // and can capture nothing; the function arrives as its argument.
        string wrap = "static __f => new " + name + "((" + args + ") => " + call + ")";
        return new TypeMap(S + "CheckDelegate<" + name + ">(L, {i}, " + wrap + ")", S + "IsDelegate<" + name + ">(L, {i})", S + "PushObject(L, {v});", 2);
    }

    /// <summary>
    /// Returns the id shared by the Read_ and Push_ methods of one element type, writing both on
    /// first use. Callers map the element first, so inner helpers get lower ids: for int[][] the
    /// int pair is E0 and the int[] pair E1, whose reader passes &amp;Read_E0.
    /// </summary>
    private string Helper(ITypeSymbol element, TypeMap map)
    {
        string en = Name(element);
        if (_arrayHelpers.TryGetValue(en, out var id)) return id;
        // The count is taken before the entry is added, so ids run from E0 without gaps.
        id = "E" + _arrayHelpers.Count;
        _arrayHelpers[en] = id;
        _helperCode.Add("    private static " + en + " Read_" + id + "(global::System.IntPtr L, int i) => " + map.ReadAt("i") + ";");
        _helperCode.Add("    private static void Push_" + id + "(global::System.IntPtr L, " + en + " v) { " + map.PushOf("v") + " }");
        return id;
    }
}
