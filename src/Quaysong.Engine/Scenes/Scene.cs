/*
 * Keeps the root list of one scene, which SceneRegistry edits directly.
 */
namespace Quaysong.Engine.Scenes;

/// <summary>A set of root objects loaded together.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    /// <summary>
    /// Starts true, so a scene already counts as loaded while its builder runs; SceneRegistry
    /// clears it on unload.
    /// </summary>
    public bool isLoaded { get; internal set; } = true;
    public int rootCount => Roots.Count;

    /// <summary>
    /// Skips dead roots still in the list, so the array can be shorter than rootCount.
    /// </summary>
    public GameObject[] GetRootGameObjects() => Roots.Where(EngineObject.IsAlive).ToArray();

    public bool IsValid() => isLoaded;

    public override string ToString() => name;
}
