using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quaysong.Engine.Serialization;

/// <summary>Reads and writes one stored member of a class with code compiled into its assembly.</summary>
public sealed class GeneratedMember(Func<object, object?> get, Action<object, object?> set)
{
    public Func<object, object?> Get { get; } = get;
    public Action<object, object?> Set { get; } = set;
}

/// <summary>
/// Member accessors and constructors written out at build time for the classes templates, scenes and
/// data assets store, so instancing needs no code compiled at run time. Each assembly built with the
/// accessor generator registers one lookup from its module initializer; every loaded copy of the
/// engine (a bot's own load context) has its own registry, filled by the copies loaded beside it.
/// A type or member the lookup does not know is left to reflection by the caller.
/// </summary>
public static class GeneratedAccessors
{
    /// <summary>The accessors of a member declared by <c>declaringType</c> under its metadata name, or null.</summary>
    public delegate GeneratedMember? MemberLookup(Type declaringType, string memberName);

    /// <summary>A parameterless constructor of <c>type</c> as a delegate, or null.</summary>
    public delegate Func<object>? FactoryLookup(Type type);

    private sealed class Table(MemberLookup members, FactoryLookup factories)
    {
        public readonly MemberLookup Members = members;
        public readonly FactoryLookup Factories = factories;
    }

    private static readonly ConcurrentDictionary<Assembly, Table> s_tables = new();
    private static readonly ConcurrentDictionary<Assembly, bool> s_initialized = new();

    public static void Register(Assembly assembly, MemberLookup members, FactoryLookup factories)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(members);
        ArgumentNullException.ThrowIfNull(factories);
        s_tables[assembly] = new Table(members, factories);
    }

    public static GeneratedMember? FindMember(Type declaringType, string memberName)
        => TableOf(declaringType)?.Members(declaringType, memberName);

    public static Func<object>? FindFactory(Type type) => TableOf(type)?.Factories(type);

    private static Table? TableOf(Type type)
    {
        var assembly = type.Assembly;
        if (s_tables.TryGetValue(assembly, out var table)) return table;
        // A type can be reached through reflection before any code of its assembly ran, and so
        // before its module initializer registered the table.
        if (assembly.IsDynamic || !s_initialized.TryAdd(assembly, true)) return null;
        RuntimeHelpers.RunModuleConstructor(type.Module.ModuleHandle);
        return s_tables.GetValueOrDefault(assembly);
    }
}
