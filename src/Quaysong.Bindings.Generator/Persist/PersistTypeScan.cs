/*
 * Decides at compile time which classes and members get generated serializer accessors. Create
 * returns a scan only if the engine types are reachable; Collect then gathers the classes, asks
 * Members and Factory about each, and returns plain PersistType records that hold strings and enum
 * values for PersistAccessorEmitter. The symbol fields are resolved once in the constructor and
 * only read afterwards. Leaving a member out is the cautious choice here, while letting through
 * one that generated code cannot name would break the user's build.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;

namespace Quaysong.Bindings.Generator.Persist;

/// <summary>
/// Finds, in one compilation, the classes the serializer stores (engine objects and their
/// components, [Serializable] classes, and the base classes of both declared here) and, per class,
/// the members it may store: public writable fields and properties, non-public ones marked
/// [PersistField], auto-property backing fields marked [field: PersistField]. Members it could not
/// store are mostly left out to keep the output small; one more member than needed costs nothing,
/// one less only sends that member through reflection.
/// </summary>
internal sealed class PersistTypeScan
{
    /// <summary>
    /// These names are refused only on classes deriving from the engine object; a plain
    /// [Serializable] class may store a member called "name".
    /// </summary>
    private static readonly HashSet<string> s_reserved = new() { "gameObject", "transform", "name", "tag", "hideFlags" };

    private readonly Compilation _compilation;
    private readonly IAssemblySymbol _assembly;
    private readonly INamedTypeSymbol _engineObject;
    /// <summary>
    /// The nullable symbols below are null when the compilation does not know the type. The checks
    /// then answer false, as if nothing carried that attribute or had that type.
    /// </summary>
    private readonly INamedTypeSymbol? _component;
    private readonly INamedTypeSymbol? _persistField;
    private readonly INamedTypeSymbol? _persistSkip;
    private readonly INamedTypeSymbol? _nonSerialized;
    private readonly INamedTypeSymbol? _obsolete;
    private readonly INamedTypeSymbol? _list;
    private readonly INamedTypeSymbol? _enumerable;

    private PersistTypeScan(Compilation compilation, INamedTypeSymbol engineObject)
    {
        _compilation = compilation;
        _assembly = compilation.Assembly;
        _engineObject = engineObject;
        _component = compilation.GetTypeByMetadataName("Quaysong.Engine.Component");
        _persistField = compilation.GetTypeByMetadataName("Quaysong.Engine.PersistFieldAttribute");
        _persistSkip = compilation.GetTypeByMetadataName("Quaysong.Engine.PersistSkipAttribute");
        _nonSerialized = compilation.GetTypeByMetadataName("System.NonSerializedAttribute");
        _obsolete = compilation.GetTypeByMetadataName("System.ObsoleteAttribute");
        _list = compilation.GetTypeByMetadataName("System.Collections.Generic.List`1");
        _enumerable = compilation.GetTypeByMetadataName("System.Collections.IEnumerable");
    }

    /// <summary>A scan of <paramref name="compilation"/>, or null when it cannot reach the engine's registry.</summary>
    public static PersistTypeScan? Create(Compilation compilation)
    {
        var registry = compilation.GetTypeByMetadataName(PersistAccessorGenerator.RegistryType);
        var engineObject = compilation.GetTypeByMetadataName("Quaysong.Engine.EngineObject");
        // The registry may exist and still be out of reach, for example internal to the engine
        // without access granted to this assembly. Generated code calling it would not compile, so
        // there is no scan, and the generator adds no source.
        if (registry is null || engineObject is null || !compilation.IsSymbolAccessibleWithin(registry, compilation.Assembly)) return null;
        return new PersistTypeScan(compilation, engineObject);
    }

    public List<PersistType> Collect(CancellationToken ct)
    {
        // The list keeps discovery order, which keeps the emitted text steady between runs; the
        // set only stops repeats. If A derives from B and both are stored, visiting A adds A and
        // B, and the later visit to B adds nothing.
        var classes = new List<INamedTypeSymbol>();
        var wanted = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var t in AllTypes(_assembly.GlobalNamespace))
        {
            ct.ThrowIfCancellationRequested();
            if (!IsStoredClass(t)) continue;
            // The serializer walks base classes too: those declared here are generated with it.
            for (var b = t; b is not null && IsOwnNameableClass(b) && !IsHierarchyRoot(b); b = b.BaseType)
                if (wanted.Add(b)) classes.Add(b);
        }

        var result = new List<PersistType>();
        foreach (var c in classes)
        {
            ct.ThrowIfCancellationRequested();
            var members = Members(c);
            var factory = Factory(c);
            // A class with no members can still be worth an entry because the serializer may
            // create it; only one with neither members nor a usable constructor is dropped.
            if (members.Count > 0 || factory != FactoryKind.None)
                result.Add(new PersistType(TypeName(c), RuntimeName(c), members, factory));
        }
        return result;
    }

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var t in ns.GetTypeMembers())
            foreach (var x in WithNested(t)) yield return x;
        foreach (var child in ns.GetNamespaceMembers())
            foreach (var x in AllTypes(child)) yield return x;
    }

    /// <summary>
    /// Yields private nested types too; IsOwnNameableClass filters those out later.
    /// </summary>
    private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol t)
    {
        yield return t;
        foreach (var n in t.GetTypeMembers())
            foreach (var x in WithNested(n)) yield return x;
    }

    /// <summary>
    /// Picks the starting points of the walk in Collect. A base class that fails this test, such as
    /// an unmarked base of a [Serializable] class, is still picked up through its derived class.
    /// </summary>
    private bool IsStoredClass(INamedTypeSymbol t)
        => IsOwnNameableClass(t) && !IsHierarchyRoot(t) && (DerivesFrom(t, _engineObject) || t.IsSerializable);

    // The serializer stops at these two: their own members are never stored.
    private bool IsHierarchyRoot(INamedTypeSymbol t)
        => SymbolEqualityComparer.Default.Equals(t, _engineObject) || SymbolEqualityComparer.Default.Equals(t, _component);

    /// <summary>
    /// Generated code sits in another source file of this assembly, so the class must be one that
    /// such a file can write by name.
    /// </summary>
    private bool IsOwnNameableClass(INamedTypeSymbol t)
    {
        if (t.TypeKind != TypeKind.Class || t.IsStatic || t.IsImplicitlyDeclared) return false;
        if (!SymbolEqualityComparer.Default.Equals(t.ContainingAssembly, _assembly)) return false;
        // Containing types count as well: Inner inside Outer<T> has no type parameter of its own
        // but cannot be named without choosing T. A file-local type is invisible outside its
        // source file.
        for (var c = t; c is not null; c = c.ContainingType)
            if (c.IsGenericType || c.IsFileLocal) return false;
        return _compilation.IsSymbolAccessibleWithin(t, _assembly) && !IsObsoleteError(t);
    }

    /// <summary>
    /// The walk starts at the type itself, so a root counts as deriving from itself.
    /// </summary>
    private static bool DerivesFrom(INamedTypeSymbol t, INamedTypeSymbol? root)
    {
        if (root is null) return false;
        for (var b = t; b is not null; b = b.BaseType)
            if (SymbolEqualityComparer.Default.Equals(b, root)) return true;
        return false;
    }

    /// <summary>
    /// GetMembers returns only what this class declares. Inherited members are listed under the
    /// base class's own entry, so nothing is repeated here.
    /// </summary>
    private List<PersistMember> Members(INamedTypeSymbol c)
    {
        bool engineObject = DerivesFrom(c, _engineObject);
        var list = new List<PersistMember>();
        foreach (var m in c.GetMembers())
        {
            if (m.IsStatic || IsObsoleteError(m) || HasAttribute(m, _persistSkip)) continue;
            var member = m switch
            {
                IFieldSymbol f => FieldMember(f, engineObject),
                IPropertySymbol p => PropertyMember(p, engineObject),
                _ => null,
            };
            if (member is not null) list.Add(member);
        }
        return list;
    }

    private PersistMember? FieldMember(IFieldSymbol f, bool engineObject)
    {
        // A readonly or const field cannot be assigned after construction. This also drops the
        // backing field of a get-only auto-property, which is readonly.
        if (f.IsConst || f.IsReadOnly || f.IsFixedSizeBuffer || HasAttribute(f, _nonSerialized)) return null;
        bool marked = HasAttribute(f, _persistField);
        string storedName = f.Name;
        // For an auto-property's backing field the attribute sits on the field, but the
        // reserved-name check must use the property's name. With [field: PersistField] on Health
        // the field is called "<Health>k__BackingField", which would never match a reserved name.
        if (f.AssociatedSymbol is IPropertySymbol property)
        {
            if (!marked) return null;
            storedName = property.Name;
        }
        else if (f.AssociatedSymbol is not null || f.IsImplicitlyDeclared) return null;
        else if (f.DeclaredAccessibility != Accessibility.Public && !marked) return null;
        if (engineObject && s_reserved.Contains(storedName)) return null;
        if (!IsStorable(f.Type, 0)) return null;
        // A backing field's name is not a legal C# identifier, so it is reached through
        // UnsafeField whatever its accessibility. An ordinary marked field is Direct when internal
        // and UnsafeField when private.
        bool direct = f.AssociatedSymbol is null && IsAccessible(f);
        return new PersistMember(f.MetadataName, Identifier(f.Name), TypeName(f.Type), direct ? AccessKind.Direct : AccessKind.UnsafeField, direct ? AccessKind.Direct : AccessKind.UnsafeField, null, null);
    }

    private PersistMember? PropertyMember(IPropertySymbol p, bool engineObject)
    {
        if (p.IsIndexer || p.ReturnsByRef || p.ReturnsByRefReadonly || p.ExplicitInterfaceImplementations.Length > 0) return null;
        var get = p.GetMethod;
        var set = p.SetMethod;
        // Both sides are needed, and an init accessor cannot be called on an existing object. An
        // override that redeclares only one accessor has null for the other here and is left out
        // too.
        if (get is null || set is null || set.IsInitOnly) return null;
        if (engineObject && s_reserved.Contains(p.Name)) return null;
        // GetAttributes reports only what is written on this declaration, so a mark on the
        // overridden base property has to be looked up along the chain.
        bool marked = HasAttribute(p, _persistField) || Overridden(p).Any(o => HasAttribute(o, _persistField));
        // An unmarked property needs both accessors public. For "public int Hp { get; private set;
        // }" nothing is generated unless it is marked; then the getter is Direct and the setter
        // UnsafeMethod.
        if (!marked && !(get.DeclaredAccessibility == Accessibility.Public && set.DeclaredAccessibility == Accessibility.Public)) return null;
        if (!IsStorable(p.Type, 0)) return null;
        var getKind = Accessor(p, get);
        var setKind = Accessor(p, set);
        // One unreachable side drops the whole property, since a member is generated with both a
        // getter and a setter or not at all.
        if (getKind is null || setKind is null) return null;
        return new PersistMember(p.MetadataName, Identifier(p.Name), TypeName(p.Type), getKind.Value, setKind.Value, get.MetadataName, set.MetadataName);
    }

    // A non-public accessor is reached by name; a virtual one is left to reflection, which dispatches it.
    private AccessKind? Accessor(IPropertySymbol p, IMethodSymbol accessor)
    {
        // Tested before the virtual check because an ordinary call to an accessible virtual
        // accessor already dispatches to the override. Only inaccessible virtual ones, such as
        // protected virtual, go to reflection.
        if (IsAccessible(p) && IsAccessible(accessor)) return AccessKind.Direct;
        if (accessor.IsVirtual || accessor.IsOverride || accessor.IsAbstract) return null;
        return AccessKind.UnsafeMethod;
    }

    private static IEnumerable<IPropertySymbol> Overridden(IPropertySymbol p)
    {
        for (var o = p.OverriddenProperty; o is not null; o = o.OverriddenProperty) yield return o;
    }

    /// <summary>
    /// Picks how an instance can be made without arguments. None means no factory is generated,
    /// though the members may still be.
    /// </summary>
    private FactoryKind Factory(INamedTypeSymbol c)
    {
        if (c.IsAbstract) return FactoryKind.None;
        // A plain new() does not compile while required members are unset, and the requirement is
        // inherited, so the base classes are searched too.
        for (var b = c; b is not null; b = b.BaseType)
            if (b.GetMembers().Any(m => m is IFieldSymbol { IsRequired: true } or IPropertySymbol { IsRequired: true })) return FactoryKind.None;
        // The implicit constructor of a class that declares none is found here as well. A
        // constructor whose parameters are all optional does not count.
        var ctor = c.InstanceConstructors.FirstOrDefault(k => k.Parameters.Length == 0);
        if (ctor is null || IsObsoleteError(ctor)) return FactoryKind.None;
        return IsAccessible(ctor) ? FactoryKind.New : FactoryKind.UnsafeConstructor;
    }

    /// <summary>
    /// Asks from the assembly, not from inside a class: public and internal symbols pass, private
    /// and protected ones fail.
    /// </summary>
    private bool IsAccessible(ISymbol s) => _compilation.IsSymbolAccessibleWithin(s, _assembly);

    /// <summary>Whether the serializer could store a value of this type, and the generated code name it.</summary>
    private bool IsStorable(ITypeSymbol t, int depth)
    {
        // Depth grows by one per array or list layer, so up to eight layers around an element are
        // accepted and a ninth is refused.
        if (depth > 8 || IsObsoleteError(t)) return false;
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: case SpecialType.System_String: case SpecialType.System_Char:
            case SpecialType.System_Single: case SpecialType.System_Double:
            case SpecialType.System_SByte: case SpecialType.System_Byte: case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_Int32: case SpecialType.System_UInt32: case SpecialType.System_Int64: case SpecialType.System_UInt64:
                return true;
        }
        if (t is IArrayTypeSymbol a) return a.Rank == 1 && IsStorable(a.ElementType, depth + 1);
        // Type parameters and pointers are not named types and stop here, as do types that failed
        // to resolve.
        if (t is not INamedTypeSymbol n || n.TypeKind == TypeKind.Error || !IsAccessible(n)) return false;
        // Comes before the System test below, so framework enums such as DayOfWeek are accepted.
        if (n.TypeKind == TypeKind.Enum) return true;
        // List<T> is the only generic type accepted, and only with a storable element.
        // Dictionary<string, int> and int? both end here with false.
        if (n.IsGenericType)
            return SymbolEqualityComparer.Default.Equals(n.OriginalDefinition, _list) && IsStorable(n.TypeArguments[0], depth + 1);
        // Must precede IsSystem, which would refuse these four along with everything else under
        // System.
        if (n.ContainingNamespace?.ToDisplayString() == "System.Numerics")
            return n.Name is "Vector2" or "Vector3" or "Vector4" or "Quaternion";
        // References to engine objects pass even when the declared type is abstract; the abstract
        // test below applies only to plain classes.
        if (DerivesFrom(n, _engineObject)) return true;
        if (IsSystem(n) || n.IsRefLikeType) return false;
        if (n.IsValueType) return true;
        // [Serializable] is a flag in metadata, not an attribute: IsSerializable reads both.
        return n.TypeKind == TypeKind.Class && !n.IsAbstract && n.IsSerializable && !Implements(n, _enumerable);
    }

    private static bool IsSystem(INamedTypeSymbol n)
    {
        // Climbs to the outermost namespace, so System.Collections.Generic ends at System while a
        // namespace like Game.System ends at Game. For a type in the global namespace the loop
        // does not run and the name test fails.
        var ns = n.ContainingNamespace;
        while (ns is { ContainingNamespace.IsGlobalNamespace: false }) ns = ns.ContainingNamespace;
        return ns is { IsGlobalNamespace: false, Name: "System" } || n.ContainingAssembly?.Name == "System.Private.CoreLib";
    }

    private static bool Implements(INamedTypeSymbol n, INamedTypeSymbol? iface)
        => iface is not null && n.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i, iface));

    /// <summary>
    /// Matches the exact attribute class; an attribute derived from it does not count.
    /// </summary>
    private static bool HasAttribute(ISymbol s, INamedTypeSymbol? attribute)
        => attribute is not null && s.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, attribute));

    // [Obsolete(..., true)] makes any use a compile error, which no pragma hides.
    private bool IsObsoleteError(ISymbol s)
        => _obsolete is not null && s.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, _obsolete)
            && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true);

    /// <summary>
    /// Gives the name for use in source, such as global::Game.Outer.Inner, where nested types are
    /// joined by a dot, unlike RuntimeName.
    /// </summary>
    private static string TypeName(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>The name reflection gives the type: namespace, then containing types joined by '+'.</summary>
    private static string RuntimeName(INamedTypeSymbol t)
    {
        // Built from the inside out: Inner in Outer in namespace Game becomes "Outer+Inner", then
        // "Game.Outer+Inner". MetadataName is used because that is the spelling reflection knows.
        var name = t.MetadataName;
        for (var c = t.ContainingType; c is not null; c = c.ContainingType) name = c.MetadataName + "+" + name;
        var ns = t.ContainingNamespace;
        return ns is null || ns.IsGlobalNamespace ? name : ns.ToDisplayString() + "." + name;
    }

    private static string Identifier(string name)
        => Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;
}

/// <summary>
/// Direct is ordinary C# access; the other two mark a member that generated code may not touch by
/// normal syntax, split by whether a field or a property accessor is the target.
/// </summary>
internal enum AccessKind { Direct, UnsafeField, UnsafeMethod }

/// <summary>
/// New means the parameterless constructor is accessible, UnsafeConstructor that it exists but is
/// not.
/// </summary>
internal enum FactoryKind { None, New, UnsafeConstructor }

internal sealed class PersistType(string typeName, string runtimeName, List<PersistMember> members, FactoryKind factory)
{
    public string TypeName { get; } = typeName;
    public string RuntimeName { get; } = runtimeName;
    public List<PersistMember> Members { get; } = members;
    public FactoryKind Factory { get; } = factory;
}

/// <summary>One member: its metadata name (the lookup key), how it is named in code, and how each side is reached.</summary>
internal sealed class PersistMember(string metadataName, string identifier, string valueType, AccessKind get, AccessKind set, string? getterName, string? setterName)
{
    public string MetadataName { get; } = metadataName;
    public string Identifier { get; } = identifier;
    public string ValueType { get; } = valueType;
    public AccessKind Get { get; } = get;
    public AccessKind Set { get; } = set;
    /// <summary>
    /// The accessor names are filled for properties and null for fields, which have no accessor
    /// methods.
    /// </summary>
    public string? GetterName { get; } = getterName;
    public string? SetterName { get; } = setterName;
}
