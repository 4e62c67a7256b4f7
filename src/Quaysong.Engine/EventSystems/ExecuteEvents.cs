/*
 * Finds the components of an object that implement a given handler interface and calls them
 * through a small delegate per notification. Execute addresses one object, ExecuteHierarchy
 * repeats it up the parents until an object takes the event, and CanHandleEvent and
 * GetEventHandler ask the same questions without calling a handler. ShouldSendTo is the common
 * filter, so the queries and the deliveries agree on who is eligible.
 */
namespace Quaysong.Engine.EventSystems;

/// <summary>
/// Delivers a notification to the handlers on an object. Only enabled components on active
/// objects receive it; one handler's exception is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, d) => h.OnPointerEnter(Pointer(d));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, d) => h.OnPointerExit(Pointer(d));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, d) => h.OnPointerDown(Pointer(d));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, d) => h.OnPointerUp(Pointer(d));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, d) => h.OnPointerClick(Pointer(d));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, d) => h.OnBeginDrag(Pointer(d));
    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, d) => h.OnDrag(Pointer(d));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, d) => h.OnEndDrag(Pointer(d));
    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, d) => h.OnDrop(Pointer(d));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, d) => h.OnScroll(Pointer(d));
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, d) => h.OnUpdateSelected(d);
    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, d) => h.OnDeselect(d);
    public static EventFunction<IMoveHandler> moveHandler { get; } = static (h, d) => h.OnMove((AxisEventData)d);
    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, d) => h.OnSubmit(d);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = static (h, d) => h.OnCancel(d);

    /// <summary>
    /// A wrong data type throws inside the functor, so within Execute it is logged for that handler
    /// and does not reach the sender.
    /// </summary>
    private static PointerEventData Pointer(BaseEventData d) =>
        d as PointerEventData ?? throw new ArgumentException("A pointer notification needs pointer event data.", nameof(d));

    /// <summary>
    /// Spare handler lists, one stack per thread, so no lock is needed. It is a stack because a
    /// handler may call Execute again: the nested call takes another list while the outer one is
    /// still being read.
    /// </summary>
    [ThreadStatic] private static Stack<List<Component>>? t_lists;

    /// <summary>Calls every handler of type <typeparamref name="T"/> on <paramref name="target"/>; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target)) return false;
        var pool = t_lists ??= new Stack<List<Component>>();
        var handlers = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        try
        {
            // Handlers are gathered before the first call, so one that adds or removes components
            // does not disturb this loop.
            foreach (var c in target!.Components)
                if (c is T && ShouldSendTo(c)) handlers.Add(c);
            foreach (var c in handlers)
            {
                // Checked again because an earlier handler may have disabled or destroyed this
                // component.
                if (!ShouldSendTo(c)) continue;
                try { functor((c as T)!, eventData); }
                catch (Exception e) { Debug.LogException(e, c); }
            }
            // Counts the handlers gathered, so the result is true even if one threw or was skipped
            // by the second check.
            return handlers.Count > 0;
        }
        finally
        {
            // Emptied before going back, so the pool keeps no components alive and the next user
            // starts with an empty list.
            handlers.Clear();
            pool.Push(handlers);
        }
    }

    /// <summary>Sends to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        // Stops at the first object with an eligible handler, even if that handler threw. A null
        // or destroyed root gives null at once.
        for (var t = EngineObject.IsAlive(root) ? root!.transform : null; t is not null; t = t.parent)
            if (Execute(t.gameObject, eventData, functor)) return t.gameObject;
        return null;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(go)) return false;
        foreach (var c in go!.Components)
            if (c is T && ShouldSendTo(c)) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards that has a handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        // Walks up as ExecuteHierarchy does, but only looks, so the caller can learn the receiver
        // before sending anything.
        for (var t = EngineObject.IsAlive(root) ? root!.transform : null; t is not null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to test, so it qualifies as long as
    /// it is not destroyed.
    /// </summary>
    private static bool ShouldSendTo(Component c) =>
        !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
