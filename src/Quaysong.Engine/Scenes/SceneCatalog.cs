using System.Collections.Concurrent;

namespace Quaysong.Engine.Scenes;

/// <summary>Scene builders by name: code that creates a scene's objects, or a loader of a scene file.</summary>
public static class SceneCatalog
{
    private static readonly ConcurrentDictionary<string, (int Index, Action<Scene> Build)> s_scenes = new();
    private static int s_next;

    public static void Register(string name, Action<Scene> build)
    {
        s_scenes.AddOrUpdate(name, _ => (Interlocked.Increment(ref s_next) - 1, build), (_, old) => (old.Index, build));
    }

    public static bool Contains(string name) => s_scenes.ContainsKey(name);

    internal static int IndexOf(string name) => s_scenes.TryGetValue(name, out var e) ? e.Index : -1;

    internal static void Build(string name, Scene scene)
    {
        if (s_scenes.TryGetValue(name, out var e)) e.Build(scene);
    }
}
