/*
 * Keeps tables of delegates under native names, so that code asking for a native method, field or
 * constructor by name runs C# instead. Subclasses fill the tables through the protected Define
 * helpers, which must happen before a lookup can succeed. The internal entry points then search
 * them: Invoke picks an overload by result and argument types, while GetStatic and GetField look
 * up a getter by name alone. NativeClass adds construction, which yields a NativeInstance with its
 * own methods and fields. A failed lookup surfaces as a PlatformException whose text begins with
 * the matching Java-style error name.
 */
namespace Quaysong.Engine.Platform.Bridge;

/// <summary>
/// Methods reachable by name across the bridge, each with a fixed signature: parameter types and
/// a result type. A call must match a signature exactly (argument count, argument types, result
/// type), as calls into the phone's native classes must; otherwise it fails with "NoSuchMethodError".
/// Supported types: string, int, long, float, double, bool, <see cref="PlatformObject"/>, and void results.
/// </summary>
public abstract class NativeMethodHost
{
    /// <summary>
    /// Overloads share one list under their name; lookup is case-sensitive. A list is never left
    /// empty, because Define adds an entry right after creating or pruning it.
    /// </summary>
    private readonly Dictionary<string, List<NativeMethod>> _methods = new(StringComparer.Ordinal);

    /// <summary>The native class name, used in error texts.</summary>
    public abstract string ClassName { get; }

    private sealed record NativeMethod(string Name, Type[] Parameters, Type Returns, Func<object?[], object?> Body);

    /// <summary>Defines a method; a second definition with the same parameter types replaces the first.</summary>
    protected void Define(string name, Type returns, Type[] parameters, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        // IsBridgeType accepts void because it is a valid result, so parameters need the extra
        // test against it.
        foreach (var p in parameters)
            if (!IsBridgeType(p) || p == typeof(void)) throw new ArgumentException($"{p.Name} cannot cross the bridge.", nameof(parameters));
        if (!IsBridgeType(returns)) throw new ArgumentException($"{returns.Name} cannot cross the bridge.", nameof(returns));
        if (!_methods.TryGetValue(name, out var list)) _methods[name] = list = new List<NativeMethod>(1);
        // Only parameter types are compared, so redefining a method with another result type also
        // replaces the old entry. The new entry goes to the end of the list, which matters when a
        // null argument fits several overloads.
        list.RemoveAll(m => m.Parameters.SequenceEqual(parameters));
        list.Add(new NativeMethod(name, parameters, returns, body));
    }

    protected void Define<TR>(string name, Func<TR> body) => Define(name, typeof(TR), [], _ => body());
    /// <summary>
    /// The type arguments become the signature, so an unsupported one such as byte compiles but
    /// throws when Define runs. The casts in the body rely on Matches having already checked count
    /// and exact types, since unboxing does not convert.
    /// </summary>
    protected void Define<T1, TR>(string name, Func<T1, TR> body) => Define(name, typeof(TR), [typeof(T1)], a => body((T1)a[0]!));
    protected void Define<T1, T2, TR>(string name, Func<T1, T2, TR> body) =>
        Define(name, typeof(TR), [typeof(T1), typeof(T2)], a => body((T1)a[0]!, (T2)a[1]!));
    protected void Define<T1, T2, T3, TR>(string name, Func<T1, T2, T3, TR> body) =>
        Define(name, typeof(TR), [typeof(T1), typeof(T2), typeof(T3)], a => body((T1)a[0]!, (T2)a[1]!, (T3)a[2]!));

    /// <summary>
    /// The body returns null only to fit the common delegate shape; callers must ask for
    /// typeof(void) to match.
    /// </summary>
    protected void DefineVoid(string name, Action body) => Define(name, typeof(void), [], _ => { body(); return null; });
    protected void DefineVoid<T1>(string name, Action<T1> body) => Define(name, typeof(void), [typeof(T1)], a => { body((T1)a[0]!); return null; });
    protected void DefineVoid<T1, T2>(string name, Action<T1, T2> body) =>
        Define(name, typeof(void), [typeof(T1), typeof(T2)], a => { body((T1)a[0]!, (T2)a[1]!); return null; });
    protected void DefineVoid<T1, T2, T3>(string name, Action<T1, T2, T3> body) =>
        Define(name, typeof(void), [typeof(T1), typeof(T2), typeof(T3)], a => { body((T1)a[0]!, (T2)a[1]!, (T3)a[2]!); return null; });

    /// <summary>
    /// Looks at the name only, so a call can still fail on its argument or result types.
    /// </summary>
    public bool HasMethod(string name) => _methods.ContainsKey(name);

    internal object? Invoke(string name, Type expectedResult, object?[]? args)
    {
        // A null array counts as a call without arguments.
        args ??= [];
        if (!_methods.TryGetValue(name, out var candidates))
            throw new PlatformException($"NoSuchMethodError: no method {Signature(name, expectedResult, args)} in class {ClassName}");
        foreach (var m in candidates)
        {
            // The first fitting entry wins. A null passed where both a string and a PlatformObject
            // overload exist, with equal results, therefore selects the one defined earlier.
            if (m.Returns != expectedResult || !Matches(m.Parameters, args)) continue;
            try
            {
                return m.Body(args);
            }
            catch (PlatformException)
            {
                // Passed on unchanged, so an error from a nested bridge call keeps its own text
                // instead of being wrapped again below.
                throw;
            }
            catch (Exception e)
            {
                throw new PlatformException($"{ClassName}.{name} failed: {e.Message}", e);
            }
        }
        throw new PlatformException($"NoSuchMethodError: no method {Signature(name, expectedResult, args)} in class {ClassName}");
    }

    private static bool Matches(Type[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var p = parameters[i];
            if (a is null)
            {
                // Null fits only the two reference types; a null for an int or bool parameter
                // rejects the overload.
                if (p != typeof(string) && p != typeof(PlatformObject)) return false;
            }
            else if (p == typeof(PlatformObject))
            {
                // Instances of derived types are accepted here, unlike the exact comparison used
                // for the other types.
                if (a is not PlatformObject) return false;
            }
            else if (a.GetType() != p)
            {
                return false;
            }
        }
        return true;
    }

    internal static bool IsBridgeType(Type t) =>
        t == typeof(void) || t == typeof(string) || t == typeof(int) || t == typeof(long) || t == typeof(float) ||
        t == typeof(double) || t == typeof(bool) || t == typeof(PlatformObject);

    /// <summary>
    /// Describes the call as attempted, not a defined method: asking "add" for an int with 1, "a"
    /// and null gives "int add(int, String, null)".
    /// </summary>
    private static string Signature(string name, Type result, object?[] args) =>
        $"{TypeName(result)} {name}({string.Join(", ", args.Select(a => a is null ? "null" : TypeName(a is PlatformObject ? typeof(PlatformObject) : a.GetType())))})";

    /// <summary>
    /// Maps .NET names to Java spelling: Int32 is lowered to "int32" and becomes "int", while
    /// Double needs no entry because lowering already gives "double".
    /// </summary>
    private static string TypeName(Type t) =>
        t == typeof(void) ? "void" : t == typeof(string) ? "String" : t == typeof(PlatformObject) ? "Object" : t.Name.ToLowerInvariant() switch
        {
            "int32" => "int",
            "int64" => "long",
            "single" => "float",
            "boolean" => "boolean",
            var other => other,
        };
}

/// <summary>The desktop stand-in of one native class: static methods, static fields, construction.</summary>
public abstract class NativeClass : NativeMethodHost
{
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);

    /// <summary>
    /// Stores a getter, not a value, so each read computes the field anew; defining the name again
    /// replaces the getter.
    /// </summary>
    protected void DefineStaticField(string name, Func<object?> getter) => _fields[name] = getter;

    /// <summary>Makes a new instance for <c>new PlatformObject(className, args)</c>; no constructor by default.</summary>
    protected virtual NativeInstance Construct(object?[] args) =>
        throw new PlatformException($"NoSuchMethodError: class {ClassName} has no public constructor taking {args.Length} arguments");

    internal NativeInstance ConstructInstance(object?[] args)
    {
        try
        {
            return Construct(args);
        }
        catch (Exception e) when (e is not PlatformException)
        {
            throw new PlatformException($"new {ClassName} failed: {e.Message}", e);
        }
    }

    internal object? GetStatic(string field)
    {
        if (!_fields.TryGetValue(field, out var getter)) throw new PlatformException($"NoSuchFieldError: no static field {field} in class {ClassName}");
        return getter();
    }
}

/// <summary>The desktop stand-in of one native object (an activity, a plug-in's singleton).</summary>
public abstract class NativeInstance : NativeMethodHost
{
    /// <summary>
    /// Filled per instance, so getters can capture the state of their own object.
    /// </summary>
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);

    protected void DefineField(string name, Func<object?> getter) => _fields[name] = getter;

    internal object? GetField(string field)
    {
        if (!_fields.TryGetValue(field, out var getter)) throw new PlatformException($"NoSuchFieldError: no field {field} in class {ClassName}");
        return getter();
    }
}
