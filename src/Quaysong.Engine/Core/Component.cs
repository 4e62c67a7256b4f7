/*
 * Ties a component to the scene object that holds it and forwards tag, transform and the component
 * lookups to that object. Attach stores the link and must run before these are used; until then
 * gameObject, and whatever reads through it, throws. Destruction and changes of the enabled flag
 * are handed to Runtime.Lifecycle, so the flag lives here while the reaction to it happens there.
 */
namespace Quaysong.Engine;

/// <summary>A part of a scene object. Components are created only through <see cref="GameObject.AddComponent(Type)"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public virtual Transform transform => gameObject.transform;

    /// <summary>Creation order across the whole engine; per-frame calls follow it.</summary>
    internal long CreationOrder { get; private set; }

    /// <summary>
    /// Shared across the engine, so a later Attach gets a higher number; the atomic increment keeps
    /// numbers distinct between threads.
    /// </summary>
    private static long s_order;

    internal virtual void Attach(GameObject go)
    {
        _gameObject = go;
        CreationOrder = Interlocked.Increment(ref s_order);
        name = go.name;
    }

    /// <summary>
    /// Once attached, a component has no name of its own: reading gives the object's name, and
    /// writing renames the object, which its sibling components then report too.
    /// </summary>
    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set { if (_gameObject is not null) _gameObject.name = value; else base.name = value; }
    }

    public string tag => gameObject.tag;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public Component[] GetComponents(Type type) => gameObject.GetComponents(type);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => gameObject.GetComponentInChildren(type, includeInactive);
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => gameObject.GetComponentsInChildren(type, includeInactive);
    public Component? GetComponentInParent(Type type, bool includeInactive = false) => gameObject.GetComponentInParent(type, includeInactive);

    private protected override void OnDestroyRequested() => Runtime.Lifecycle.DestroyComponent(this);
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            // Stored before the lifecycle call, so code run from there already reads the new
            // value. A destroyed component keeps the flag but triggers nothing.
            _enabled = value;
            if (IsDestroyed) return;
            Runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>
    /// A destroyed component stops at the second test, and an inactive ancestor makes this false
    /// even when the component itself is enabled.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;
}
