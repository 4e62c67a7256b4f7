using System.Collections.Concurrent;
using System.Reflection;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

/// <summary>Only one component of this type may live on an object; adding another returns the existing one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class OnePerObjectAttribute : Attribute;

/// <summary>Components that are added first whenever this one is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class NeedsComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

/// <summary>
/// Maps component type names (short or full) to types and creates instances. Templates, scenes
/// and scripts add components by name through it.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_factories = new();
    private static readonly ConcurrentDictionary<Type, Type[]> s_required = new();
    private static readonly HashSet<Assembly> s_scanned = new();
    private static readonly object s_scanLock = new();

    public static void Register<T>(string? name = null) where T : Component, new()
    {
        s_factories[typeof(T)] = static () => new T();
        Register(typeof(T), name);
    }

    public static void Register(Type type, string? name = null)
    {
        s_byName[name ?? type.Name] = type;
        if (type.FullName is { } full) s_byName[full] = type;
    }

    /// <summary>Registers every concrete component type of an assembly by short and full name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (s_scanLock)
        {
            if (!s_scanned.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
                    s_byName.TryAdd(t.Name, t);
            foreach (var t in types)
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.FullName is { } f)
                    s_byName[f] = t;
        }
    }

    public static Type? Resolve(string typeName)
    {
        if (s_byName.TryGetValue(typeName, out var t)) return t;
        // A start-up worker may be scanning meanwhile: the scanned set is only read under the lock.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (!asm.IsDynamic && !IsScanned(asm) && References(asm)) RegisterAssembly(asm);
        return s_byName.GetValueOrDefault(typeName);
    }

    private static bool IsScanned(Assembly asm)
    {
        lock (s_scanLock) return s_scanned.Contains(asm);
    }

    private static bool References(Assembly asm)
    {
        var engine = typeof(Component).Assembly;
        if (asm == engine) return true;
        return asm.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name);
    }

    internal static Component Create(Type type)
    {
        var factory = s_factories.GetOrAdd(type, static t =>
        {
            if (GeneratedAccessors.FindFactory(t) is { } generated) return () => (Component)generated();
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new ArgumentException($"{t.Name} has no parameterless constructor.");
            return () => (Component)ctor.Invoke(null);
        });
        return factory();
    }

    internal static bool IsSingleInstance(Type type) => type.IsDefined(typeof(OnePerObjectAttribute), true);

    internal static Type[] RequiredComponents(Type type)
        => s_required.GetOrAdd(type, static t => t.GetCustomAttributes<NeedsComponentAttribute>(true).Select(a => a.Type).ToArray());
}
