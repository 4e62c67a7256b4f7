namespace Quaysong.Engine.Rendering;

/// <summary>The enabled cameras, renderers and projectors of the running host, in the order they were enabled.</summary>
internal sealed class WorldRegistry
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Renderer> Renderers = new();
    public readonly List<Projector> Projectors = new();

    public static WorldRegistry Current => Runtime.EngineState.Current.World;

    public static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
