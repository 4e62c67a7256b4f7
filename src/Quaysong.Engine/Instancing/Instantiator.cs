namespace Quaysong.Engine.Instancing;

/// <summary>Something that can produce a live copy of itself in the scene (scene objects, templates).</summary>
public interface IInstantiable
{
    EngineObject CreateInstance(Transform? parent, bool worldPositionStays);
}

public static class Instantiator
{
    /// <summary>
    /// Clones a live object tree. The serializer's copy by default (stored fields copied, references
    /// inside the tree re-pointed); replaceable for tests.
    /// </summary>
    public static Func<GameObject, Transform?, bool, GameObject>? GameObjectCloner { get; set; } = LiveTreeCloner.Clone;

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        EngineObject copy = original switch
        {
            IInstantiable inst => inst.CreateInstance(parent, worldPositionStays),
            Component c => CloneComponent(c, parent, worldPositionStays),
            _ => throw new NotSupportedException($"Objects of type {original.GetType().Name} cannot be instantiated."),
        };
        return copy as T ?? throw new InvalidCastException($"Instance of {original.name} is a {copy.GetType().Name}, not a {typeof(T).Name}.");
    }

    /// <summary>Copies the component's object and answers the copy's component in the same place.</summary>
    private static Component CloneComponent(Component c, Transform? parent, bool worldPositionStays)
    {
        int index = Array.IndexOf(c.gameObject.GetComponents(c.GetType()), c);
        var copy = CloneGameObject(c.gameObject, parent, worldPositionStays);
        return copy.GetComponents(c.GetType())[Math.Max(0, index)];
    }

    internal static GameObject CloneGameObject(GameObject go, Transform? parent, bool worldPositionStays)
    {
        var cloner = GameObjectCloner ?? throw new InvalidOperationException("No object cloner is installed.");
        return cloner(go, parent, worldPositionStays);
    }
}
