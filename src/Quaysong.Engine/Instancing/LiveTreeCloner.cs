using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Instancing;

/// <summary>
/// Copies a live object tree: its stored fields are captured and built into a new tree, references
/// to objects inside the original are pointed to their copies, references outside it are kept.
/// </summary>
internal static class LiveTreeCloner
{
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        if (parent is not null && !EngineObject.IsAlive(parent)) throw new ArgumentException("The parent is destroyed.", nameof(parent));
        var plan = TreeCapture.Capture([original], original.name, "Object", singleRoot: true);
        // Keeping the world placement means the original's, not the local values read as world ones.
        (System.Numerics.Vector3, System.Numerics.Quaternion)? world = worldPositionStays
            ? (original.transform.position, original.transform.rotation) : null;
        return TreeBuilder.Build(plan, new TreeBuilder.Placement(parent, worldPositionStays, null, "(Clone)", world))[0];
    }
}
