using System.Reflection;
using GameCore;
using Quaysong.Engine;

namespace Quaysong.Framework.Helpers;

/// <summary>
/// Component types by the name a script gives. Only component types of assemblies already loaded
/// are found: a script's text never loads an assembly or reaches a type that is not a component.
/// </summary>
public static class ComponentTypes
{
    /// <summary>
    /// From the named assembly when <paramref name="assemblyName"/> is given, else through the
    /// component registry (the program's own types first). Null, with a warning, when nothing matches.
    /// </summary>
    public static Type? Resolve(string? assemblyName, string? typeName, string caller)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            BaseLogger.LogWarning("Util." + caller + ": no component type name given");
            return null;
        }
        var type = string.IsNullOrEmpty(assemblyName) ? ComponentRegistry.Resolve(typeName) : FromAssembly(assemblyName, typeName);
        if (type is not null && typeof(Component).IsAssignableFrom(type)) return type;
        BaseLogger.LogWarning("Util." + caller + ": \"" + typeName + "\" names no component type");
        return null;
    }

    private static Type? FromAssembly(string assemblyName, string typeName)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !string.Equals(asm.GetName().Name, assemblyName, StringComparison.OrdinalIgnoreCase)) continue;
            var type = asm.GetType(typeName, throwOnError: false);
            if (type is not null) return type;
            foreach (var t in ExportedOrAll(asm))
                if (t.Name == typeName && typeof(Component).IsAssignableFrom(t)) return t;
        }
        return null;
    }

    private static Type[] ExportedOrAll(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }
}
