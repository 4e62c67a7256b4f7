using System.Reflection;

namespace Quaysong.Client.Hosting;

/// <summary>
/// The types the start-up road's frames load first (mostly generic collections over our own types,
/// which the ahead-of-time image holds code for but whose type handles are built at run time, about
/// 20 µs each), listed in "startup-types.txt" beside this file and loaded by a warm-up worker before
/// the first frame. The list is recorded from a start (scripts/record-startup-lists.sh); a name that
/// no longer resolves is skipped, so a stale list only loads less. Names are the runtime's own:
/// <c>System.Collections.Generic.Dictionary`2&lt;System.String,ResUpdate.ResourceFile&gt;</c>,
/// nested types with '+', arrays with "[]"; a compiler-made name keeps its angle brackets ("GameStart+&lt;&gt;c").
/// </summary>
public static class StartupTypes
{
    public const string ResourceName = "startup-types.txt";

    /// <summary>Loads every listed type that resolves; the number loaded.</summary>
    public static int LoadListed()
    {
        var resolver = new Resolver();
        return ReadListed(ResourceName).Count(line => resolver.Resolve(line) is not null);
    }

    /// <summary>The non-empty lines of a list built into this assembly (none when it is missing).</summary>
    internal static IEnumerable<string> ReadListed(string resourceName)
    {
        using var stream = typeof(StartupTypes).Assembly.GetManifestResourceStream(resourceName);
        if (stream is null) yield break;
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) yield return line;
    }

    /// <summary>The names worth listing, sorted and unique: no shared generic forms, open generics or compiler-made helpers.</summary>
    public static IEnumerable<string> Listable(IEnumerable<string> loadedNames)
    {
        var resolver = new Resolver();
        return loadedNames.Distinct(StringComparer.Ordinal)
            .Where(n => n.Length > 0 && !n.Contains("__Canon", StringComparison.Ordinal) && !n.Contains("<>", StringComparison.Ordinal)
                        && !n.Contains("<PrivateImplementationDetails>", StringComparison.Ordinal) && resolver.Resolve(n) is { IsGenericTypeDefinition: false })
            .Order(StringComparer.Ordinal);
    }

    /// <summary>Turns listed names into types, looking plain names up in the loaded assemblies.</summary>
    public sealed class Resolver
    {
        private readonly Dictionary<string, Type?> _plain = new(StringComparer.Ordinal);
        private readonly Assembly[] _assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Concat([typeof(object).Assembly, typeof(Engine.Component).Assembly, typeof(GameStart).Assembly, typeof(Engine.Desktop.Window.RaylibWindow).Assembly, typeof(StartupTypes).Assembly])
            .Distinct().ToArray();

        public Type? Resolve(string name)
        {
            int at = 0;
            var type = Parse(name, ref at);
            return at == name.Length ? type : null;
        }

        private Type? Parse(string s, ref int at)
        {
            int start = at;
            while (at < s.Length && s[at] is not ('>' or ',' or '['))
            {
                if (s[at] == '<')
                {
                    if (!StartsNamePart(s, start, at)) break;
                    // A compiler-made name ("<>c", "<Run>d__4"): its angle brackets are part of it.
                    int close = s.IndexOf('>', at);
                    if (close < 0) return null;
                    at = close;
                }
                at++;
            }
            var baseName = s[start..at];
            var args = new List<Type?>();
            if (at < s.Length && s[at] == '<')
            {
                at++;
                while (true)
                {
                    args.Add(Parse(s, ref at));
                    if (at >= s.Length) return null;
                    if (s[at] == ',') { at++; continue; }
                    if (s[at] == '>') { at++; break; }
                    return null;
                }
            }
            var type = Plain(baseName);
            if (type is not null && args.Count > 0)
            {
                if (args.Any(a => a is null) || !type.IsGenericTypeDefinition || type.GetGenericArguments().Length != args.Count) type = null;
                else
                {
                    try { type = type.MakeGenericType(args.ToArray()!); }
                    catch (ArgumentException) { type = null; }
                }
            }
            while (at + 1 < s.Length && s[at] == '[' && s[at + 1] == ']')
            {
                at += 2;
                type = type?.MakeArrayType();
            }
            return type;
        }

        /// <summary>Whether a '&lt;' begins a compiler-made part of a name (at its start or after '.' or '+') rather than type arguments.</summary>
        private static bool StartsNamePart(string s, int start, int at) => at == start || s[at - 1] is '.' or '+';

        private Type? Plain(string name)
        {
            if (name.Length == 0) return null;
            if (_plain.TryGetValue(name, out var known)) return known;
            Type? found = null;
            foreach (var assembly in _assemblies)
            {
                if (assembly.IsDynamic) continue;
                found = assembly.GetType(name, throwOnError: false);
                if (found is not null) break;
            }
            _plain[name] = found;
            return found;
        }
    }
}
