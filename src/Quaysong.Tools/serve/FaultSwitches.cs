/*
 * Keeps one fault rule per path or "*" pattern and hands it out to requests, counting down rules
 * that have a limited number of uses. Set, Remove and Take pass paths through Normalise, so both
 * sides compare the same form. The dictionary and its counters are read and changed under _gate,
 * which lets rules be switched while requests are being served.
 */
namespace Quaysong.Tools.Serve;

/// <summary>
/// Fault rules by request path ("/1.0/Android/lua/a.ferrox"), switchable while the server runs.
/// A path ending in "*" matches every path that starts with the rest.
/// </summary>
public sealed class FaultSwitches
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _rules = new(StringComparer.Ordinal);

    private sealed class Entry(FaultRule rule)
    {
        public FaultRule Rule { get; } = rule;
        /// <summary>
        /// Changed only by Take, under _gate. The rule itself stays immutable, so one FaultRule can
        /// be set for several paths and each counts separately.
        /// </summary>
        public int Remaining = rule.Times ?? int.MaxValue;
    }

    public void Set(string path, FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        // Setting a path again replaces its entry, so the count of uses starts afresh.
        lock (_gate) _rules[Normalise(path)] = new Entry(rule);
    }

    public bool Remove(string path)
    {
        lock (_gate) return _rules.Remove(Normalise(path));
    }

    public void Clear()
    {
        lock (_gate) _rules.Clear();
    }

    public int Count
    {
        get { lock (_gate) return _rules.Count; }
    }

    /// <summary>The rule for this request, counted as used; null when none applies.</summary>
    public FaultRule? Take(string requestPath)
    {
        lock (_gate)
        {
            if (_rules.Count == 0) return null;
            string key = Normalise(requestPath);
            // An exact path wins over patterns, which are searched only when this lookup fails.
            if (!_rules.TryGetValue(key, out var entry))
            {
                entry = null;
                string? best = null;
                foreach (var (pattern, candidate) in _rules)
                {
                    if (!pattern.EndsWith('*')) continue;
                    var prefix = pattern[..^1];
                    if (key.StartsWith(prefix, StringComparison.Ordinal) && (best is null || prefix.Length > best.Length))
                    {
                        best = prefix;
                        entry = candidate;
                        key = pattern;
                    }
                }
                if (entry is null) return null;
            }
            // The last permitted use removes the entry but still returns its rule: with Times = 2
            // the count goes 2, 1, 0, and the second request gets the fault while the third finds
            // none.
            if (--entry.Remaining <= 0) _rules.Remove(key);
            return entry.Rule;
        }
    }

    private static string Normalise(string path) => path.StartsWith('/') ? path : "/" + path;
}
