using Quaysong.Engine.Scenes;
using Quaysong.Engine.Tasks;

namespace Quaysong.Engine.Runtime;

/// <summary>
/// All mutable engine state of the process. A host replaces it wholesale, so a new host (a test,
/// a restart of the player) starts from nothing.
/// </summary>
public sealed class EngineState
{
    private static EngineState s_current = new();

    public static EngineState Current => s_current;

    internal static void Replace(EngineState state) => s_current = state;

    internal SceneRegistry Scenes { get; }
    internal Tasks.TaskScheduler Tasks { get; } = new();
    internal DestroyQueue Destroyer { get; } = new();
    internal BehaviourLists Behaviours { get; } = new();
    internal TimeState Time { get; } = new();
    internal InputState Input { get; } = new();
    internal MainThreadQueue MainQueue { get; } = new();
    internal ScreenState Screen { get; } = new();
    internal Dictionary<string, object> ShaderGlobals { get; } = new(StringComparer.Ordinal);
    internal Assets.Bundles.LoadedBundles Bundles { get; } = new();
    internal Tweening.GlideRunner Glides { get; } = new();
    internal Animation.AnimatorRunner Animators { get; } = new();
    internal Audio.AudioState Audio { get; } = new();
    internal Rendering.WorldRegistry World { get; } = new();

    /// <summary>True while a frame is being run.</summary>
    internal bool InFrame { get; set; }

    internal bool Quitting { get; set; }

    public EngineState()
    {
        Scenes = new SceneRegistry(this);
    }
}
