namespace Quaysong.Tools.Build.Steps;

/// <summary>
/// Turns references between resources into bundle dependencies: a template in bundle A that refers
/// to a resource in bundle B makes A depend on B. A missing resource or a dependency cycle fails
/// the build (asynchronous opening would wait forever on a cycle).
/// </summary>
public sealed class ResolveDependenciesStep : IBuildStep
{
    public string Name => "Resolve dependencies";

    public void Run(BuildContext context)
    {
        context.Progress.StepStarted(Name, context.Bundles.Count);
        var errors = new List<string>();
        var caseless = context.ResourceOwners.Keys.ToDictionary(k => k, k => k, StringComparer.OrdinalIgnoreCase);
        // (from, to) → the file and name that made the edge, to explain a cycle.
        var reasons = new Dictionary<(string, string), string>();
        foreach (var (path, plan) in context.Bundles)
        {
            foreach (var source in plan.Sources)
            {
                foreach (var reference in source.References)
                {
                    if (!context.ResourceOwners.TryGetValue(reference, out var owner))
                    {
                        var hint = caseless.TryGetValue(reference, out var near) ? $" (did you mean \"{near}\"?)" : "";
                        errors.Add($"{source.File.RelativePath}: refers to \"{reference}\", which no source file provides{hint}");
                        continue;
                    }
                    var target = owner.File.BundlePath;
                    if (target == path) continue;
                    plan.Dependencies.Add(target + ResMgr.ResConfig.ABExtName);
                    reasons.TryAdd((path, target), $"{source.File.RelativePath} refers to \"{reference}\" ({owner.File.RelativePath})");
                }
            }
            context.Progress.ItemDone(Name, plan.FileName);
        }
        if (errors.Count > 0) throw new BuildFailedException(errors);

        var cycle = FindCycle(context);
        if (cycle is not null)
        {
            var lines = new List<string> { "dependency cycle between bundles: " + string.Join(" -> ", cycle.Select(c => c + ResMgr.ResConfig.ABExtName)) };
            for (int i = 0; i + 1 < cycle.Count; i++) lines.Add("  " + reasons[(cycle[i], cycle[i + 1])]);
            throw new BuildFailedException(lines);
        }
    }

    /// <summary>A path a → ... → a through the dependency graph, or null. Visits bundles in sorted order so the report is stable.</summary>
    private static List<string>? FindCycle(BuildContext context)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the stack, 2 done
        var stack = new List<string>();
        foreach (var start in context.Bundles.Keys)
        {
            var found = Visit(start);
            if (found is not null) return found;
        }
        return null;

        List<string>? Visit(string node)
        {
            if (state.TryGetValue(node, out var s))
            {
                if (s == 2) return null;
                int at = stack.IndexOf(node);
                return stack.Skip(at).Append(node).ToList();
            }
            state[node] = 1;
            stack.Add(node);
            if (context.Bundles.TryGetValue(node, out var plan))
            {
                foreach (var dep in plan.Dependencies)
                {
                    var found = Visit(dep[..^ResMgr.ResConfig.ABExtName.Length]);
                    if (found is not null) return found;
                }
            }
            stack.RemoveAt(stack.Count - 1);
            state[node] = 2;
            return null;
        }
    }
}
