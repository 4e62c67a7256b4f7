/*
 * Owns the scenes of one EngineState and decides which scene each root object belongs to. A root
 * is listed in its scene's Roots and points back through OwnScene, and the two must change
 * together. RequestLoad loads at once between frames; inside a frame it only notes the name, and
 * the host calls RunPendingLoad after the frame. LoadNow then replaces all scenes but the
 * persistent one.
 */
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Scenes;

/// <summary>The loaded scenes, the persistent one, and the scene builders known by name.</summary>
internal sealed class SceneRegistry
{
    private readonly EngineState _engine;
    private readonly List<Scene> _loaded = new();
    private string? _pendingLoad;

    public SceneRegistry(EngineState engine)
    {
        _engine = engine;
        Persistent = new Scene("DontDestroyOnLoad", -1);
    }

    public Scene Persistent { get; }
    public Scene? Active { get; private set; }
    public double LevelLoadTime { get; private set; }
    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>
    /// Made on first need, so objects created before any load still have a scene to live in.
    /// </summary>
    public Scene ActiveSceneOrDefault => Active ??= CreateScene("Untitled");

    private Scene CreateScene(string name)
    {
        var s = new Scene(name, SceneCatalog.IndexOf(name));
        _loaded.Add(s);
        return s;
    }

    public void AdoptNewRoot(GameObject go)
    {
        var scene = ActiveSceneOrDefault;
        scene.Roots.Add(go);
        go.OwnScene = scene;
    }

    public void AdoptRoot(GameObject go, Scene? scene)
    {
        scene ??= ActiveSceneOrDefault;
        if (!scene.Roots.Contains(go)) scene.Roots.Add(go);
        go.OwnScene = scene;
    }

    public void ReleaseRoot(GameObject go)
    {
        go.OwnScene?.Roots.Remove(go);
        go.OwnScene = null;
    }

    public void MoveToPersistent(GameObject root)
    {
        if (root.OwnScene == Persistent) return;
        ReleaseRoot(root);
        Persistent.Roots.Add(root);
        root.OwnScene = Persistent;
    }

    /// <summary>
    /// Gives -1 for an object without a scene, such as a child.
    /// </summary>
    public int RootIndex(GameObject go) => go.OwnScene?.Roots.IndexOf(go) ?? -1;

    public void SetRootIndex(GameObject go, int index)
    {
        var roots = go.OwnScene?.Roots;
        if (roots is null) return;
        roots.Remove(go);
        // The object is already out of the list, so the limit is the shortened count: with 3
        // roots, index 5 becomes 2, the last place.
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>Every root object of every loaded scene, the persistent one last.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        // Copies let the caller destroy roots while iterating; each root is tested for life just
        // before it is handed out.
        foreach (var s in _loaded.ToArray())
            foreach (var r in s.Roots.ToArray())
                if (EngineObject.IsAlive(r)) yield return r;
        foreach (var r in Persistent.Roots.ToArray())
            if (EngineObject.IsAlive(r)) yield return r;
    }

    public void RequestLoad(string name)
    {
        // Checked here so the caller gets the error, even when the load itself waits for the
        // frame's end.
        if (!SceneCatalog.Contains(name)) throw new ArgumentException($"Scene \"{name}\" is not registered.", nameof(name));
        // One name is kept, so the last request within a frame wins.
        if (_engine.InFrame) _pendingLoad = name;
        else LoadNow(name);
    }

    public void RunPendingLoad()
    {
        if (_pendingLoad is null) return;
        var name = _pendingLoad;
        // Cleared before loading, so a load that fails is not tried again the next frame.
        _pendingLoad = null;
        // A scene builder that throws must not take the frame loop down with it.
        try { LoadNow(name); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void LoadNow(string name)
    {
        foreach (var s in _loaded.ToArray())
        {
            // Persistent is not in _loaded, which is how its roots survive.
            foreach (var r in s.Roots.ToArray())
                if (EngineObject.IsAlive(r)) r.DestroyNow();
            s.isLoaded = false;
            SceneLoader.RaiseUnloaded(s);
        }
        _loaded.Clear();
        var scene = CreateScene(name);
        // Must precede the build: AdoptNewRoot puts roots the builder creates into the active
        // scene.
        Active = scene;
        LevelLoadTime = _engine.Time.Time;
        // If the builder throws, sceneLoaded is not raised, and the new scene stays active with
        // whatever was built.
        SceneCatalog.Build(name, scene);
        SceneLoader.RaiseLoaded(scene);
    }
}
