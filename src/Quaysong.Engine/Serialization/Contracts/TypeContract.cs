using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quaysong.Engine.Serialization;

/// <summary>
/// The stored members of a type, in a fixed order: base classes first, then per class the fields
/// and the properties in declaration order. Stored are public writable fields and properties of a
/// supported type, and non-public ones marked [PersistField]; [NonSerialized] and
/// [PersistSkip] keep a member out. Members of a type the serializer cannot store are skipped.
/// </summary>
internal sealed class TypeContract
{
    private static readonly ConcurrentDictionary<Type, TypeContract> s_cache = new();
    private readonly Dictionary<string, MemberAccessor> _byName;

    private TypeContract(Type type, MemberAccessor[] written, MemberAccessor[] accepted)
    {
        Type = type;
        Members = written;
        _byName = new Dictionary<string, MemberAccessor>(StringComparer.Ordinal);
        foreach (var m in written) _byName[m.Name] = m;
        foreach (var m in accepted) _byName.TryAdd(m.Name, m);
        ReadOrder = written.Concat(accepted.Where(a => !written.Contains(a))).ToArray();
        _order = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < ReadOrder.Length; i++) _order[ReadOrder[i].Name] = i;
    }

    private readonly Dictionary<string, int> _order;

    /// <summary>Position of a member in <see cref="ReadOrder"/>, or -1 when the type stores no such member.</summary>
    public int ReadIndex(string name) => _order.TryGetValue(name, out int i) ? i : -1;

    public Type Type { get; }

    /// <summary>Members written, in order.</summary>
    public MemberAccessor[] Members { get; }

    /// <summary>Members read (the written ones and accepted aliases), in the order they are applied.</summary>
    public MemberAccessor[] ReadOrder { get; }

    public MemberAccessor? Find(string name) => _byName.GetValueOrDefault(name);

    public bool IsCallbackReceiver => typeof(ISerializationHooks).IsAssignableFrom(Type);

    public static TypeContract For(Type type) => s_cache.GetOrAdd(type, Build);

    private Func<object>? _factory;

    /// <summary>A new instance through its parameterless constructor (a default value for a struct).</summary>
    public object CreateInstance() => (_factory ??= Factory(Type))();

    private static Func<object> Factory(Type type)
    {
        if (!type.IsValueType && GeneratedAccessors.FindFactory(type) is { } generated) return generated;
        return () => Activator.CreateInstance(type, nonPublic: true)!;
    }

    // Transforms store their local placement only; world values and the parent follow from the tree.
    private static readonly Dictionary<Type, (string[] Written, string[] Accepted)> s_overrides = new()
    {
        [typeof(Transform)] = (["localPosition", "localRotation", "localScale"], ["localEulerAngles"]),
        [typeof(RectTransform)] = (
            ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition3D", "localRotation", "localScale"],
            ["anchoredPosition", "offsetMin", "offsetMax", "localEulerAngles", "localPosition"]),
    };

    private static readonly HashSet<string> s_reserved = new(StringComparer.Ordinal) { "gameObject", "transform", "name", "tag", "hideFlags" };

    // Engine objects' own identity members are never stored as fields, whatever a subclass declares.
    private static bool IsReserved(Type? declaring, string name)
        => declaring is not null && typeof(EngineObject).IsAssignableFrom(declaring) && s_reserved.Contains(name);

    private static TypeContract Build(Type type)
    {
        if (s_overrides.TryGetValue(type, out var o))
            return new TypeContract(type, o.Written.Select(n => Explicit(type, n)).ToArray(), o.Accepted.Select(n => Explicit(type, n)).ToArray());

        var members = new List<MemberAccessor>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in Hierarchy(type))
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in level.GetFields(flags).OrderBy(f => f.MetadataToken))
                if (FieldMember(f) is { } m && seen.Add(m.Name)) members.Add(m);
            foreach (var p in level.GetProperties(flags).OrderBy(p => p.MetadataToken))
                if (PropertyMember(p) is { } m && seen.Add(m.Name)) members.Add(m);
        }
        return new TypeContract(type, members.ToArray(), []);
    }

    private static MemberAccessor Explicit(Type type, string name)
    {
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public)
            ?? throw new InvalidOperationException($"{type.Name} has no property {name}.");
        return new MemberAccessor(name, p, ValueShape.For(p.PropertyType) ?? throw new InvalidOperationException($"{type.Name}.{name} cannot be stored."));
    }

    private static IEnumerable<Type> Hierarchy(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (t == typeof(EngineObject) || t == typeof(Component)) break;
            chain.Add(t);
        }
        chain.Reverse();
        return chain;
    }

    private static MemberAccessor? FieldMember(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(PersistSkipAttribute))) return null;
        bool marked = f.IsDefined(typeof(PersistFieldAttribute));
        string name = f.Name;
        if (f.IsDefined(typeof(CompilerGeneratedAttribute)))
        {
            // An auto-property's backing field marked [field: PersistField] is stored under the property's name.
            if (!marked || !name.StartsWith('<')) return null;
            name = name[1..name.IndexOf('>')];
        }
        else if (!f.IsPublic && !marked) return null;
        if (IsReserved(f.DeclaringType, name)) return null;
        var shape = ValueShape.For(f.FieldType);
        return shape is null ? null : new MemberAccessor(name, f, shape);
    }

    private static MemberAccessor? PropertyMember(PropertyInfo p)
    {
        if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(PersistSkipAttribute)) || IsReserved(p.DeclaringType, p.Name)) return null;
        var get = p.GetMethod;
        var set = p.SetMethod;
        if (get is null || set is null || get.IsStatic) return null;
        bool marked = p.IsDefined(typeof(PersistFieldAttribute));
        if (!marked && !(get.IsPublic && set.IsPublic)) return null;
        var shape = ValueShape.For(p.PropertyType);
        return shape is null ? null : new MemberAccessor(p.Name, p, shape);
    }
}
