/*
 * Matches components to receiver interfaces and calls them through small delegates, each pairing
 * one interface with one of its methods. Execute collects the matching components of a single
 * object and invokes the delegate on them. ExecuteUpwards repeats that along the parent chain
 * until an object has a receiver, while HasReceiver and FindReceiverObject make the same search
 * without calling anything. The four agree on who counts as a receiver because they share the
 * ShouldSendTo filter.
 */
namespace Quaysong.Engine.Interaction;

/// <summary>
/// Delivers a notification to the handlers on an object. Only enabled components on active
/// objects receive it; one handler's exception is logged and the others still run.
/// </summary>
public static class InteractionDispatcher
{
    public delegate void ReceiverCall<in T>(T handler, InteractionData eventData);

    public static ReceiverCall<IPointerEnterReceiver> pointerEnterCall { get; } = static (h, d) => h.OnPointerEnter(Pointer(d));
    public static ReceiverCall<IPointerExitReceiver> pointerExitCall { get; } = static (h, d) => h.OnPointerExit(Pointer(d));
    public static ReceiverCall<IPointerPressReceiver> pointerDownCall { get; } = static (h, d) => h.OnPointerDown(Pointer(d));
    public static ReceiverCall<IPointerReleaseReceiver> pointerUpCall { get; } = static (h, d) => h.OnPointerUp(Pointer(d));
    public static ReceiverCall<IPointerClickReceiver> pointerClickCall { get; } = static (h, d) => h.OnPointerClick(Pointer(d));
    public static ReceiverCall<IDragPrepareReceiver> initializePotentialDragCall { get; } = static (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static ReceiverCall<IDragStartReceiver> beginDragCall { get; } = static (h, d) => h.OnBeginDrag(Pointer(d));
    public static ReceiverCall<IDragReceiver> dragCall { get; } = static (h, d) => h.OnDrag(Pointer(d));
    public static ReceiverCall<IDragEndReceiver> endDragCall { get; } = static (h, d) => h.OnEndDrag(Pointer(d));
    public static ReceiverCall<IDropReceiver> dropCall { get; } = static (h, d) => h.OnDrop(Pointer(d));
    public static ReceiverCall<IScrollReceiver> scrollCall { get; } = static (h, d) => h.OnScroll(Pointer(d));
    public static ReceiverCall<ISelectedTickReceiver> updateSelectedCall { get; } = static (h, d) => h.OnUpdateSelected(d);
    public static ReceiverCall<ISelectReceiver> selectCall { get; } = static (h, d) => h.OnSelect(d);
    public static ReceiverCall<IDeselectReceiver> deselectCall { get; } = static (h, d) => h.OnDeselect(d);
    public static ReceiverCall<INavigateReceiver> moveCall { get; } = static (h, d) => h.OnMove((NavigationData)d);
    public static ReceiverCall<ISubmitReceiver> submitCall { get; } = static (h, d) => h.OnSubmit(d);
    public static ReceiverCall<ICancelReceiver> cancelCall { get; } = static (h, d) => h.OnCancel(d);

    /// <summary>
    /// The throw happens inside the delegate, so when Execute runs it the exception is logged
    /// against the component and does not reach the sender.
    /// </summary>
    private static PointerData Pointer(InteractionData d) =>
        d as PointerData ?? throw new ArgumentException("A pointer notification needs pointer event data.", nameof(d));

    /// <summary>
    /// Spare lists for Execute, kept per thread. A stack is needed because a handler may itself
    /// send a notification: the nested Execute takes another list while the outer one is still
    /// being walked.
    /// </summary>
    [ThreadStatic] private static Stack<List<Component>>? t_lists;

    /// <summary>Calls every handler of type <typeparamref name="T"/> on <paramref name="target"/>; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, InteractionData eventData, ReceiverCall<T> functor) where T : class, IInteractionReceiver
    {
        if (!EngineObject.IsAlive(target)) return false;
        var pool = t_lists ??= new Stack<List<Component>>();
        var handlers = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        try
        {
            // Receivers are gathered before the first call, so a handler that adds or removes
            // components does not disturb the walk over Components.
            foreach (var c in target!.Components)
                if (c is T && ShouldSendTo(c)) handlers.Add(c);
            foreach (var c in handlers)
            {
                // Checked a second time because an earlier handler in this loop may have destroyed
                // or disabled this component.
                if (!ShouldSendTo(c)) continue;
                try { functor((c as T)!, eventData); }
                catch (Exception e) { Debug.LogException(e, c); }
            }
            // Counts the receivers found, not the calls that succeeded: a handler that threw still
            // makes this true and stops ExecuteUpwards from climbing further.
            return handlers.Count > 0;
        }
        finally
        {
            // Emptied before going back, so the pool holds no references to components and the
            // next user starts with a clean list.
            handlers.Clear();
            pool.Push(handlers);
        }
    }

    /// <summary>Sends to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteUpwards<T>(GameObject? root, InteractionData eventData, ReceiverCall<T> functor) where T : class, IInteractionReceiver
    {
        // The climb starts at root itself, and a dead or null root skips the loop and gives null.
        for (var t = EngineObject.IsAlive(root) ? root!.transform : null; t is not null; t = t.parent)
            if (Execute(t.gameObject, eventData, functor)) return t.gameObject;
        return null;
    }

    public static bool HasReceiver<T>(GameObject? go) where T : class, IInteractionReceiver
    {
        if (!EngineObject.IsAlive(go)) return false;
        foreach (var c in go!.Components)
            if (c is T && ShouldSendTo(c)) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards that has a handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? FindReceiverObject<T>(GameObject? root) where T : class, IInteractionReceiver
    {
        for (var t = EngineObject.IsAlive(root) ? root!.transform : null; t is not null; t = t.parent)
            if (HasReceiver<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to test, so it only has to be
    /// undestroyed.
    /// </summary>
    private static bool ShouldSendTo(Component c) =>
        !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
