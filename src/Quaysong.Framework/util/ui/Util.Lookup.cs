using Quaysong.Engine;
using Quaysong.Framework.Helpers;

namespace GameLogic;

// Child and component lookups for the scripts. Lookups answer null rather than failing: a path
// naming no child, a dead object or an unknown type name is an ordinary "not there".
public static partial class Util
{
    public static EventTriggerListener? GetEventTriggerListener(GameObject? go) =>
        EngineObject.IsAlive(go) ? EventTriggerListener.Get(go!) : null;

    public static EventTriggerListener? GetEventTriggerListenerWithNil(GameObject? go) =>
        EngineObject.IsAlive(go) ? go!.GetComponent<EventTriggerListener>() : null;

    /// <summary>The object at the slash path below <paramref name="go"/>, or null.</summary>
    public static GameObject? Child(GameObject? go, string? subnode) =>
        EngineObject.IsAlive(go) ? ChildPath.Find(go!.transform, subnode)?.gameObject : null;

    public static GameObject? Child(Transform? go, string? subnode) =>
        EngineObject.IsAlive(go) ? ChildPath.Find(go!, subnode)?.gameObject : null;

    /// <summary>The object at the slash path below the parent of <paramref name="go"/> (a sibling), or null.</summary>
    public static GameObject? Peer(GameObject? go, string? subnode) =>
        EngineObject.IsAlive(go) ? Peer(go!.transform, subnode) : null;

    public static GameObject? Peer(Transform? go, string? subnode)
    {
        if (!EngineObject.IsAlive(go) || go!.parent is not { } parent) return null;
        return ChildPath.Find(parent, subnode)?.gameObject;
    }

    /// <summary>Depth first, the direct path before the subtrees: a direct child wins over a deeper namesake.</summary>
    public static Transform? FindChild(Transform? root, string? objName)
    {
        if (!EngineObject.IsAlive(root) || string.IsNullOrEmpty(objName)) return null;
        if (ChildPath.Find(root!, objName) is { } direct) return direct;
        for (int i = 0; i < root!.childCount; i++)
            if (FindChild(root.GetChild(i), objName) is { } found) return found;
        return null;
    }

    public static GameObject? GetGameObject(GameObject? root, string? objName) =>
        EngineObject.IsAlive(root) ? GetGameObject(root!.transform, objName) : null;

    public static GameObject? GetGameObject(Transform? root, string? objName)
    {
        if (!EngineObject.IsAlive(root) || string.IsNullOrEmpty(objName)) return null;
        if (root!.gameObject.name == objName) return root.gameObject;
        return FindChild(root, objName)?.gameObject;
    }

    public static Transform? GetTransform(GameObject? root, string? objName) =>
        EngineObject.IsAlive(root) ? GetTransform(root!.transform, objName) : null;

    public static Transform? GetTransform(Transform? root, string? objName)
    {
        if (!EngineObject.IsAlive(root)) return null;
        if (root!.gameObject.name == objName) return root;
        return FindChild(root, objName);
    }

    public static Transform[] GetChildrenTrans(Transform? trans)
    {
        if (!EngineObject.IsAlive(trans)) return [];
        var children = new Transform[trans!.childCount];
        for (int i = 0; i < children.Length; i++) children[i] = trans.GetChild(i);
        return children;
    }

    /// <summary>The first component of the named type in <paramref name="go"/> and below; null when the name is no component type.</summary>
    public static Component? GetComponentInChildren(GameObject? go, string? assemblyString, string? typeName, bool includeInactive)
    {
        if (!EngineObject.IsAlive(go)) return null;
        var type = ComponentTypes.Resolve(assemblyString, typeName, nameof(GetComponentInChildren));
        return type is null ? null : go!.GetComponentInChildren(type, includeInactive);
    }

    public static Component[] GetComponentsInChildren(GameObject? go, string? assemblyString, string? typeName, bool includeInactive)
    {
        if (!EngineObject.IsAlive(go)) return [];
        var type = ComponentTypes.Resolve(assemblyString, typeName, nameof(GetComponentsInChildren));
        return type is null ? [] : go!.GetComponentsInChildren(type, includeInactive);
    }

    // ---- typed lookups: generic for framework code, with a Type for the scripts ----

    public static T? Get<T>(Component? go, string? subnode) where T : class =>
        EngineObject.IsAlive(go) ? Get<T>(go!.transform, subnode) : null;

    public static T? Get<T>(GameObject? go, string? subnode) where T : class =>
        EngineObject.IsAlive(go) ? Get<T>(go!.transform, subnode) : null;

    public static T? Get<T>(Transform? go, string? subnode) where T : class
    {
        if (!EngineObject.IsAlive(go)) return null;
        return ChildPath.Find(go!, subnode) is { } child ? child.gameObject.GetComponent<T>() : null;
    }

    /// <summary>The component of <paramref name="type"/> on the object at the path below <paramref name="go"/>, or null.</summary>
    public static Component? Get(Component? go, string? subnode, Type? type) =>
        EngineObject.IsAlive(go) ? Get(go!.transform, subnode, type) : null;

    public static Component? Get(GameObject? go, string? subnode, Type? type) =>
        EngineObject.IsAlive(go) ? Get(go!.transform, subnode, type) : null;

    public static Component? Get(Transform? go, string? subnode, Type? type)
    {
        if (!EngineObject.IsAlive(go) || type is null) return null;
        return ChildPath.Find(go!, subnode) is { } child ? child.gameObject.GetComponent(type) : null;
    }

    /// <summary>Replaces every <typeparamref name="T"/> on the object by one fresh component.</summary>
    public static T? Add<T>(GameObject? go) where T : Component => Add(go, typeof(T)) as T;

    public static T? Add<T>(Transform? go) where T : Component => Add(go, typeof(T)) as T;

    public static Component? Add(Transform? go, Type? type) => EngineObject.IsAlive(go) ? Add(go!.gameObject, type) : null;

    public static Component? Add(GameObject? go, Type? type)
    {
        if (!EngineObject.IsAlive(go) || type is null) return null;
        foreach (var old in go!.GetComponents(type)) EngineObject.DestroyImmediate(old);
        return go.AddComponent(type);
    }
}
