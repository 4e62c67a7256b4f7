using System.Collections.Concurrent;
using System.Reflection;

namespace Quaysong.Engine.Serialization;

/// <summary>
/// Names of asset types (textures, sprites, data-asset classes, ...) as documents write them:
/// the short name for the engine's own types, the full name for others. Assemblies that reference
/// the engine are scanned on the first miss, as the component registry does.
/// </summary>
public static class AssetTypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_scanned = new();
    private static readonly object s_lock = new();

    public static void Register(Type type, string? name = null)
    {
        if (!IsAssetType(type)) throw new ArgumentException($"{type.Name} is not an asset type.", nameof(type));
        s_byName[name ?? type.Name] = type;
        if (type.FullName is { } full) s_byName[full] = type;
    }

    /// <summary>Types that documents refer to as assets: engine objects that are neither scene objects nor components.</summary>
    public static bool IsAssetType(Type type)
        => typeof(EngineObject).IsAssignableFrom(type) && !typeof(GameObject).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type);

    public static Type? Resolve(string name)
    {
        if (s_byName.TryGetValue(name, out var t)) return t;
        // Decoders may run on worker threads: the scanned set is only touched under the lock.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (!asm.IsDynamic) Scan(asm);
        return s_byName.GetValueOrDefault(name);
    }

    /// <summary>Registers the asset types of an assembly now (a start-up worker does, so the first template read does not).</summary>
    public static void RegisterAssembly(Assembly assembly) => Scan(assembly);

    /// <summary>The name a document writes for the type.</summary>
    public static string NameOf(Type type)
        => type.Assembly == typeof(EngineObject).Assembly || type.FullName is null ? type.Name : type.FullName;

    private static void Scan(Assembly asm)
    {
        lock (s_lock)
        {
            if (!s_scanned.Add(asm) || !ReferencesEngine(asm)) return;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (!IsAssetType(t) || t.IsGenericTypeDefinition) continue;
                s_byName.TryAdd(t.Name, t);
                if (t.FullName is { } f) s_byName[f] = t;
            }
        }
    }

    private static bool ReferencesEngine(Assembly asm)
    {
        var engine = typeof(EngineObject).Assembly;
        return asm == engine || asm.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name);
    }

    /// <summary>The name a document writes for a component type.</summary>
    public static string ComponentNameOf(Type type)
        => ComponentRegistry.Resolve(type.Name) == type ? type.Name : type.FullName ?? type.Name;
}
