/*
 * Holds a scene node's components and reports changes to Lifecycle. Construction attaches a
 * transform, lists it first and registers the object as a root; AddComponent then creates,
 * attaches, lists and announces a component, in that order. Lookups scan the list in order and
 * skip destroyed entries, while the child and parent variants follow the transforms down or up.
 * Activity is worked out by walking up the parents and is not cached, so SetActive stores just
 * this object's own flag and calls Lifecycle if the effective state changes.
 */
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;

namespace Quaysong.Engine;

/// <summary>A node of the scene: a name, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject, IInstantiable
{
    /// <summary>
    /// Index 0 holds the transform: the constructor adds it first and PromoteToRect replaces it in
    /// that slot.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private Scene? _scene;

    public Transform transform { get; private set; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";

    public GameObject() : this("New Game Object") { }

    /// <summary>
    /// The kind of transform is chosen up front, so a RectTransform in the list needs no later
    /// promotion and the loop skips both transform types.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name, components.Contains(typeof(RectTransform)))
    {
        foreach (var t in components)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
    }

    private GameObject(string name, bool rect)
    {
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        _components.Add(transform);
        // Registered last, so the scene receives an object that already has its transform.
        EngineState.Current.Scenes.AdoptNewRoot(this);
    }

    /// <summary>Creates an object with a UI rectangle.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, rect: true);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>
    /// Membership is read from the root, so a child's own _scene is ignored; a root without one
    /// reports the active scene.
    /// </summary>
    public Scene scene => transform.root.gameObject._scene ?? EngineState.Current.Scenes.ActiveSceneOrDefault;

    internal Scene? OwnScene { get => _scene; set => _scene = value; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // One inactive ancestor is enough to make the object inactive, whatever its own flag
            // says; the cost grows with depth.
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Under an inactive parent the effective state is false before and after, so the flag is
        // stored without a lifecycle call: SetActive(true) there gives activeSelf true but
        // activeInHierarchy still false.
        bool parentActive = transform.parent is null || transform.parent.gameObject.activeInHierarchy;
        _activeSelf = value;
        if (!parentActive) return;
        if (value) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    internal IReadOnlyList<Component> Components => _components;

    // ---- components -----------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(string typeName)
    {
        var type = ComponentRegistry.Resolve(typeName)
            ?? throw new ArgumentException($"Unknown component type \"{typeName}\".", nameof(typeName));
        return AddComponent(type);
    }

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {name}.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        // An object has one transform, so asking for one returns the current transform, promoted
        // first if a RectTransform is wanted and a plain one is in place.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && transform is not RectTransform) PromoteToRect();
            return transform;
        }
        if (ComponentRegistry.IsSingleInstance(type) && GetComponent(type) is { } existing) return existing;
        // Requirements come first, so they are present when this component is announced. The call
        // recurses, which also meets the requirements of requirements; a required RectTransform on
        // a plain object ends in PromoteToRect.
        foreach (var required in ComponentRegistry.RequiredComponents(type))
            if (GetComponent(required) is null) AddComponent(required);
        var c = ComponentRegistry.Create(type);
        // Attached and listed before the announcement, so code run from it can reach gameObject
        // and find the component by lookup.
        c.Attach(this);
        _components.Add(c);
        Lifecycle.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component without running its creation notifications (the instancer does that in tree order).</summary>
    internal Component AddComponentDeferred(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && transform is not RectTransform) PromoteToRect();
            return transform;
        }
        // Single-instance and requirement checks are not made here, so the caller must supply
        // needed components itself and see to the announcement afterwards.
        var c = ComponentRegistry.Create(type);
        c.Attach(this);
        _components.Add(c);
        return c;
    }

    /// <summary>
    /// Swaps the plain transform for a RectTransform in place. The state is copied before the old
    /// transform is marked destroyed, and marking it skips the teardown that DestroyNow would run.
    /// References to the old transform then compare equal to null, so callers must read transform
    /// again.
    /// </summary>
    private void PromoteToRect()
    {
        var old = transform;
        var rt = new RectTransform();
        rt.Attach(this);
        rt.CopyFrom(old);
        transform = rt;
        _components[0] = rt;
        old.MarkDestroyed();
    }

    /// <summary>
    /// Takes the entry off the list without any teardown. Matching goes through Equals, under which
    /// a component already destroyed still matches just itself.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Destroys the first component of the type at once (disable and destruction notifications run); false if there is none.</summary>
    public bool RemoveComponent(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type))
            throw new InvalidOperationException("A transform cannot be removed; destroy its object.");
        var c = GetComponent(type);
        if (c is null) return false;
        DestroyImmediate(c);
        return true;
    }

    public bool RemoveComponent<T>() where T : Component => RemoveComponent(typeof(T));

    /// <summary>Removes by registered type name (short or full); false if the name is unknown or no such component is attached.</summary>
    public bool RemoveComponent(string typeName)
    {
        var type = ComponentRegistry.Resolve(typeName);
        return type is not null && RemoveComponent(type);
    }

    /// <summary>
    /// T can be an interface as well as a component class; the earliest added match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// An unknown type name gives null here, whereas AddComponent throws for it.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        var type = ComponentRegistry.Resolve(typeName);
        return type is null ? null : GetComponent(type);
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInParent gather several objects into one
    /// list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public Component[] GetComponents(Type type) => _components.Where(c => type.IsInstanceOfType(c) && !c.IsDestroyed).ToArray();

    /// <summary>
    /// The cast goes through object because the compiler cannot relate an unconstrained class or
    /// interface T to Component.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => (T?)(object?)GetComponentInChildren(typeof(T), includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        // An inactive object ends the search of its whole branch, since its descendants are
        // inactive too.
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent(type) is { } own) return own;
        // Depth first: the first child's whole branch is searched before the second child is
        // looked at.
        foreach (var child in transform.Children)
            if (child.gameObject.GetComponentInChildren(type, includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        CollectInChildren(list, includeInactive, type);
        return list.ToArray();
    }

    /// <summary>
    /// Adds an object's own matches before those of its children, into one list shared by the
    /// recursion. The Type overload passes T as Component and narrows the result with filter.
    /// </summary>
    private void CollectInChildren<T>(List<T> results, bool includeInactive, Type? filter = null) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (filter is null || filter.IsInstanceOfType(c))) results.Add(t);
        foreach (var child in transform.Children)
            child.gameObject.CollectInChildren(results, includeInactive, filter);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
        => (T?)(object?)GetComponentInParent(typeof(T), includeInactive);

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        // Starts at this object itself. Inactive nodes are passed over rather than ending the
        // climb, so an inactive object under an active parent can still find the parent's
        // component.
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            if (t.gameObject.GetComponent(type) is { } c) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Results run from this object up to the root, nearest first.
        for (var t = transform; t is not null; t = t.parent)
            if (includeInactive || t.gameObject.activeInHierarchy) t.gameObject.GetComponents(list);
        return list.ToArray();
    }

    public Component[] GetComponentsInParent(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        for (var t = transform; t is not null; t = t.parent)
            if (includeInactive || t.gameObject.activeInHierarchy) list.AddRange(t.gameObject.GetComponents(type));
        return list.ToArray();
    }

    // ---- lookup -----------------------------------------------------------------------------

    /// <summary>Finds an active object by name, or by slash path from a root ("Canvas/Panel/Button").</summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var path = nameOrPath.TrimStart('/');
        // For "Canvas/Panel/Button" slash is 6, so a root must be named Canvas and its transform
        // is asked for "Panel/Button". Without a slash, the trees are searched by name at any
        // depth.
        int slash = path.IndexOf('/');
        foreach (var root in SceneLoader.AllRootObjects())
        {
            if (!root.activeInHierarchy) continue;
            if (slash < 0)
            {
                var hit = FindByName(root.transform, path);
                if (hit is not null) return hit;
            }
            else if (root.name == path[..slash])
            {
                var t = root.transform.Find(path[(slash + 1)..]);
                // A miss here moves on to the next root, as several roots may share a name.
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
        }
        return null;
    }

    private static GameObject? FindByName(Transform t, string name)
    {
        // Stopping here prunes the branch; otherwise a parent is tested before its children, so
        // the higher of two namesakes on one path wins.
        if (!t.gameObject.activeInHierarchy) return null;
        if (t.gameObject.name == name) return t.gameObject;
        foreach (var c in t.Children)
            if (FindByName(c, name) is { } hit) return hit;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        // Inactive objects are visited too and filtered by the activity test; tags must match
        // exactly, including case.
        foreach (var root in SceneLoader.AllRootObjects())
            foreach (var t in root.transform.SelfAndDescendants())
                if (t.gameObject.tag == tag && t.gameObject.activeInHierarchy) list.Add(t.gameObject);
        return list.ToArray();
    }

    internal void MoveToPersistentScene() => EngineState.Current.Scenes.MoveToPersistent(this);

    EngineObject IInstantiable.CreateInstance(Transform? parent, bool worldPositionStays)
        => Instantiator.CloneGameObject(this, parent, worldPositionStays);

    /// <summary>
    /// Reached through DestroyNow, so this object's IsDestroyed is still false while its tree is
    /// torn down.
    /// </summary>
    private protected override void OnDestroyRequested() => Lifecycle.DestroyTree(this);
}
