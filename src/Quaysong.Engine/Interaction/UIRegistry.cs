using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Interaction;

/// <summary>
/// UI state shared across components (interaction hubs, hit testers, canvases, layout controllers).
/// Bound to the engine state, so a new host starts with none.
/// </summary>
internal sealed class UIRegistry
{
    private static UIRegistry? s_current;

    public static UIRegistry Current
    {
        get
        {
            var state = EngineState.Current;
            var r = s_current;
            if (r is null || !ReferenceEquals(r._state, state)) s_current = r = new UIRegistry(state);
            return r;
        }
    }

    private readonly EngineState _state;

    private UIRegistry(EngineState state) => _state = state;

    public readonly List<InteractionHub> Interaction = new();
    public InteractionHub? CurrentHub;
    public readonly List<HitTester> HitTesters = new();
    public readonly List<UI.Canvas> Canvases = new();
    public readonly List<UI.ILayoutDriver> LayoutControllers = new();
    public int LayoutFrame = -1;
    public int EnsureFrame = -1;
}
