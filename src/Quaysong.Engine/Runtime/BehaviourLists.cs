/*
 * Keeps the script behaviours due for per-frame calls in lists ordered by CreationOrder. Register
 * reads a type's cached override flags to choose the lists, and Unregister blanks the behaviour's
 * slots instead of shifting them. Compact later drops those blanks, so it belongs outside any loop
 * that is indexing a list. Nothing here takes a lock around the lists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quaysong.Engine.Runtime;

/// <summary>
/// The behaviours that receive per-frame calls, each list in creation order. Only types that
/// override a method are listed for it, so empty overrides cost nothing per frame.
/// </summary>
internal sealed class BehaviourLists
{
    internal readonly OrderedBehaviourList Update = new();
    internal readonly OrderedBehaviourList FixedUpdate = new();
    internal readonly OrderedBehaviourList LateUpdate = new();
    internal readonly List<ScriptBehaviour> PendingStart = new();

    /// <summary>Every awake behaviour, in creation order, for focus, pause and quit.</summary>
    internal readonly OrderedBehaviourList Awake = new();

    internal void Register(ScriptBehaviour b)
    {
        var o = Overrides.Of(b.GetType());
        if (o.Update) Update.Add(b);
        if (o.FixedUpdate) FixedUpdate.Add(b);
        if (o.LateUpdate) LateUpdate.Add(b);
        if (!b.StartCalled) PendingStart.Add(b);
    }

    /// <summary>
    /// Leaves PendingStart and Awake untouched, so a behaviour can still be in either afterwards.
    /// </summary>
    internal void Unregister(ScriptBehaviour b)
    {
        Update.Remove(b);
        FixedUpdate.Remove(b);
        LateUpdate.Remove(b);
    }

    internal void Compact()
    {
        Update.Compact();
        FixedUpdate.Compact();
        LateUpdate.Compact();
        Awake.Compact();
    }

    internal readonly record struct Overrides(bool Update, bool FixedUpdate, bool LateUpdate)
    {
        private static readonly ConcurrentDictionary<Type, Overrides> s_cache = new();

        public static Overrides Of(Type t) => s_cache.GetOrAdd(t, static type => new Overrides(
            Overridden(type, "Update"), Overridden(type, "FixedUpdate"), Overridden(type, "LateUpdate")));

        private static bool Overridden(Type type, string method)
        {
            // Type.EmptyTypes selects the parameterless overload. An inherited, un-overridden
            // method still reports ScriptBehaviour as its declaring type, which the next line
            // rejects.
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(ScriptBehaviour);
        }
    }
}

/// <summary>A list kept sorted by creation order, with removal by tombstone so iteration may continue safely.</summary>
internal sealed class OrderedBehaviourList
{
    private readonly List<ScriptBehaviour?> _items = new();
    private readonly HashSet<ScriptBehaviour> _members = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    /// <summary>
    /// Counts blanked slots too, so it can exceed the number of live members until Compact runs.
    /// </summary>
    public int Count => _items.Count;

    /// <summary>
    /// Null for a slot removed since the last Compact; callers must skip it.
    /// </summary>
    public ScriptBehaviour? this[int i] => _items[i];

    public void Add(ScriptBehaviour b)
    {
        if (!_members.Add(b)) return;
        int n = _items.Count;
        if (n == 0 || (_items[n - 1]?.CreationOrder ?? long.MinValue) < b.CreationOrder)
        {
            _items.Add(b);
            return;
        }
        // Binary search for the first larger order: adding 15 to 10, 20, 30 probes 20, then 10,
        // and inserts at index 1.
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var m = _items[mid];
            if (m is null || m.CreationOrder < b.CreationOrder) lo = mid + 1; else hi = mid;
        }
        _items.Insert(lo, b);
    }

    public void Remove(ScriptBehaviour b)
    {
        if (!_members.Remove(b)) return;
        int i = _items.IndexOf(b);
        // Blanking keeps later indexes stable for a loop in progress; _holes tells Compact there
        // is work.
        if (i >= 0) { _items[i] = null; _holes++; }
    }

    public void Compact()
    {
        if (_holes == 0) return;
        _items.RemoveAll(static x => x is null);
        _holes = 0;
    }

    public ScriptBehaviour?[] Snapshot() => _items.ToArray();
}
