/*
 * Gives scene objects, components and assets an identity, a name and a one-way path to
 * destruction. Destroy queues an object with the engine's Destroyer, while DestroyImmediate goes
 * straight to DestroyNow, which runs the subclass teardown and then sets IsDestroyed. The equality
 * operators, Equals and the bool conversion read that flag, so comparing with == null asks whether
 * the object is gone, while "is null" tests just the reference. The find methods search below the
 * root objects that SceneLoader reports.
 */
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object compares equal to null, so callers holding stale references see it as gone.
/// </summary>
public abstract partial class EngineObject
{
    private static int s_nextId;
    private readonly int _instanceId = Interlocked.Increment(ref s_nextId);
    private string _name = "";

    internal bool IsDestroyed { get; private set; }
    internal bool IsDestroyPending { get; set; }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int GetInstanceID() => _instanceId;

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    /// <summary>
    /// Two gone operands are equal if one is null or both are the same object. With d1 and d2
    /// destroyed, d1 == null is true, d1 == d2 is false and d1 == d1 is true. A live object never
    /// equals a gone one.
    /// </summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = !IsAlive(a), bGone = !IsAlive(b);
        if (aGone || bGone) return aGone && bGone ? (a is null || b is null || ReferenceEquals(a, b)) : false;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !IsAlive(this);

    /// <summary>
    /// The id is fixed at construction, so an object used as a dictionary key keeps its hash after
    /// destruction.
    /// </summary>
    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{_name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        EngineState.Current.Destroyer.Schedule(obj!, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    /// <summary>
    /// Set on entry to DestroyNow and not cleared, so teardown code that destroys the same object
    /// again returns at once instead of recursing.
    /// </summary>
    private bool _destroying;

    internal void DestroyNow()
    {
        if (IsDestroyed || _destroying) return;
        _destroying = true;
        // The object still counts as alive during teardown, so code run there can use it; the
        // finally block marks it gone even if that code throws.
        try { OnDestroyRequested(); }
        finally { IsDestroyed = true; }
    }

    /// <summary>Tears down what the object owns; called once, just before it counts as gone.</summary>
    private protected virtual void OnDestroyRequested() { }

    /// <summary>
    /// Sets the flag without teardown, for an object whose place another has taken, as when a plain
    /// transform is swapped for a RectTransform.
    /// </summary>
    internal void MarkDestroyed() => IsDestroyed = true;

    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || !IsAlive(go)) return;
        // The whole tree moves, because scene membership is read from the root; an asset or null
        // yields no object and is ignored above.
        go.transform.root.gameObject.MoveToPersistentScene();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var root in Scenes.SceneLoader.AllRootObjects())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var root in Scenes.SceneLoader.AllRootObjects())
            list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }

    public static Component? FindObjectOfType(Type type, bool includeInactive = false)
    {
        foreach (var root in Scenes.SceneLoader.AllRootObjects())
        {
            var found = root.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static Component[] FindObjectsOfType(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        foreach (var root in Scenes.SceneLoader.AllRootObjects())
            list.AddRange(root.GetComponentsInChildren(type, includeInactive));
        return list.ToArray();
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Instancing.Instantiator.Clone(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Instancing.Instantiator.Clone(original, parent, worldPositionStays);
}
