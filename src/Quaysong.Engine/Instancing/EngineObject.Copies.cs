using System.Numerics;

namespace Quaysong.Engine;

// Untyped copies for callers that cannot name the type (the scripts): a live object, a component
// (its object is copied) or a template, each answered as what the copy is.
public abstract partial class EngineObject
{
    public static EngineObject Instantiate(EngineObject original) => Instancing.Instantiator.Clone(original, null, false);

    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool worldPositionStays = false) =>
        Instancing.Instantiator.Clone(original, parent, worldPositionStays);

    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate<EngineObject>(original, position, rotation, parent);
}
