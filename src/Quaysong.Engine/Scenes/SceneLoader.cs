/*
 * Gives game code access to the SceneRegistry of the current EngineState and holds the scene
 * events, which the registry raises during a load. The events are static and outlive a replaced
 * state, so a new host clears them.
 */
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Scenes;

public static class SceneLoader
{
    private static SceneRegistry R => EngineState.Current.Scenes;

    public static event Action<Scene>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Loads a registered scene in place of the loaded ones; objects kept across loads survive. Inside a frame it happens at the frame's end.</summary>
    public static void LoadScene(string name) => R.RequestLoad(name);

    public static void RegisterScene(string name, Action<Scene> build) => SceneCatalog.Register(name, build);

    /// <summary>
    /// Creates an empty scene when none is active, so the call can change sceneCount.
    /// </summary>
    public static Scene GetActiveScene() => R.ActiveSceneOrDefault;

    /// <summary>
    /// The persistent scene is kept outside this list and is not counted.
    /// </summary>
    public static int sceneCount => R.Loaded.Count;

    public static Scene GetSceneAt(int index) => R.Loaded[index];

    public static Scene? GetSceneByName(string name) => R.Loaded.FirstOrDefault(s => s.name == name);

    internal static IEnumerable<GameObject> AllRootObjects() => R.AllRoots();

    internal static void RaiseLoaded(Scene s)
    {
        // One try covers all listeners: the first to throw ends the round, and the load goes on.
        try { sceneLoaded?.Invoke(s); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void RaiseUnloaded(Scene s)
    {
        try { sceneUnloaded?.Invoke(s); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void ClearListeners()
    {
        sceneLoaded = null;
        sceneUnloaded = null;
    }
}
