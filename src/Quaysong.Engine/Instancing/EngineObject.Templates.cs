using System.Numerics;
using Quaysong.Engine.Instancing;

namespace Quaysong.Engine;

public abstract partial class EngineObject
{
    /// <summary>Builds an instance of a template at the scene's root.</summary>
    public static GameObject Instantiate(GameObjectTemplate original) => original.Instantiate(null, false);

    /// <summary>Builds an instance of a template under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(GameObjectTemplate original, Transform? parent, bool worldPositionStays = false)
        => original.Instantiate(parent, worldPositionStays);

    /// <summary>Builds an instance of a template at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObjectTemplate original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => original.Instantiate(position, rotation, parent);

    /// <summary>Copies an object (or the object of a component) and places the copy at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Instantiator.Clone(original, parent, false);
        var t = copy switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t is not null)
        {
            t.position = position;
            t.rotation = rotation;
        }
        return copy;
    }
}
