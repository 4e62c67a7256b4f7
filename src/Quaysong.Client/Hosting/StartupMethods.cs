using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quaysong.Client.Hosting;

/// <summary>
/// The methods the start-up road's frames call first, listed in "startup-methods.txt" beside this
/// file and prepared by a warm-up worker before the first frame. Their code is in the ahead-of-time
/// image, but the runtime looks each one up and resolves what it refers to at its first call (10–20
/// µs each, about 500 in the first frame); prepared here, the main thread finds them ready. Preparing
/// runs no static constructor, so no type is initialised out of order. Lines are
/// <c>Type::Method</c> with the type in the start-up type list's form (<see cref="StartupTypes"/>);
/// every overload of the name is prepared, shared generic code through its <c>System.Object</c>
/// form. Recorded by scripts/record-startup-lists.sh; a line that no longer resolves is skipped.
/// </summary>
public static class StartupMethods
{
    public const string ResourceName = "startup-methods.txt";

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                                          | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Prepares every listed method that resolves; the number prepared.</summary>
    public static int PrepareListed() => Prepare(StartupTypes.ReadListed(ResourceName));

    /// <summary>Prepares the methods the lines name; the number prepared.</summary>
    public static int Prepare(IEnumerable<string> lines)
    {
        var resolver = new StartupTypes.Resolver();
        int prepared = 0;
        foreach (var line in lines)
            foreach (var method in Resolve(line, resolver))
                if (TryPrepare(method)) prepared++;
        return prepared;
    }

    /// <summary>The methods a line names: every overload of the name on the type, static constructors excepted.</summary>
    public static IEnumerable<MethodBase> Resolve(string line, StartupTypes.Resolver resolver)
    {
        int sep = line.IndexOf("::", StringComparison.Ordinal);
        if (sep <= 0 || sep + 2 >= line.Length) return [];
        var type = resolver.Resolve(line[..sep]);
        if (type is null || type.ContainsGenericParameters) return [];
        var name = line[(sep + 2)..];
        IEnumerable<MethodBase> named = name == ConstructorInfo.ConstructorName
            ? type.GetConstructors(Declared & ~BindingFlags.Static)
            : type.GetMethods(Declared).Where(m => m.Name == name);
        // A native method's stub would bind its library here: a headless run must not load the window's.
        return named.Where(m => !m.IsAbstract && !m.ContainsGenericParameters && (m.Attributes & MethodAttributes.PinvokeImpl) == 0);
    }

    private static bool TryPrepare(MethodBase method)
    {
        try
        {
            var owner = method.DeclaringType!;
            if (owner.IsGenericType)
                RuntimeHelpers.PrepareMethod(method.MethodHandle, owner.GetGenericArguments().Select(t => t.TypeHandle).ToArray());
            else
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        // Preparing only saves time: a method the runtime cannot prepare here is simply called cold.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// The lines worth listing for methods the runtime reported as (type name, method name), sorted and
    /// unique: shared generic code in its System.Object form, static constructors left out.
    /// </summary>
    public static IEnumerable<string> Listable(IEnumerable<(string Type, string Method)> called)
    {
        var resolver = new StartupTypes.Resolver();
        return called
            .Where(c => c.Method.Length > 0 && c.Method != ConstructorInfo.TypeConstructorName)
            .Select(c => TypeListForm(c.Type) + "::" + c.Method)
            .Distinct(StringComparer.Ordinal)
            .Where(line => Resolve(line, resolver).Any())
            .Order(StringComparer.Ordinal);
    }

    /// <summary>
    /// A type name as the runtime's method events give it (<c>List`1[System.__Canon]</c>, arrays as
    /// <c>[]</c>) in the type list's form (<c>List`1&lt;System.Object&gt;</c>).
    /// </summary>
    public static string TypeListForm(string runtimeName)
    {
        var text = new StringBuilder(runtimeName.Length);
        for (int i = 0; i < runtimeName.Length; i++)
        {
            char c = runtimeName[i];
            if (c == '[' && i + 1 < runtimeName.Length && runtimeName[i + 1] == ']')
            {
                text.Append("[]");
                i++;
            }
            else text.Append(c switch { '[' => '<', ']' => '>', _ => c });
        }
        return text.Replace("System.__Canon", "System.Object").ToString();
    }
}
