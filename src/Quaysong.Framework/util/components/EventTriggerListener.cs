/*
 * Turns the engine's interaction callbacks into delegate calls: each On... method invokes the
 * field of the matching name with this component's gameObject and the data it was given. Code
 * obtains a listener through Get and then combines handlers into the public fields, or, from
 * scripts, names the field as text. The by-name route reads the current delegate with Pointer or
 * Base, adds or subtracts the handler, and writes the result back with SetPointer or SetBase. The
 * fields are the only state, so a handler stays attached until it is removed or its field is
 * overwritten.
 */
using Quaysong.Engine;
using Quaysong.Engine.Interaction;

/// <summary>
/// Hands the pointer, drag, selection and navigation notifications of its object to handlers that
/// scripts attach (each field holds zero or more). Pointer handlers get the object and the pointer
/// data, the others the object and the notification's data.
/// </summary>
public sealed class EventTriggerListener : ScriptBehaviour,
    IPointerEnterReceiver, IPointerExitReceiver, IPointerPressReceiver, IPointerReleaseReceiver, IPointerClickReceiver,
    IDragPrepareReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver, IDropReceiver, IScrollReceiver,
    ISelectedTickReceiver, ISelectReceiver, IDeselectReceiver, INavigateReceiver, ISubmitReceiver, ICancelReceiver
{
    /// <summary>
    /// The data parameter sets the three handler types apart, and a field's type decides which
    /// Add/Remove pair accepts its name: PointerHandler fields go with the pointer pair,
    /// BaseHandler fields with the base pair.
    /// </summary>
    public delegate void PointerHandler(GameObject go, PointerData eventData);
    public delegate void BaseHandler(GameObject go, InteractionData eventData);
    public delegate void AxisHandler(GameObject go, NavigationData eventData);

    /// <summary>
    /// These are plain delegate fields, not events, so outside code can also assign them: "="
    /// replaces all handlers attached so far, while "+=" keeps them.
    /// </summary>
    public PointerHandler? onPointerEnter;
    public PointerHandler? onPointerExit;
    public PointerHandler? onPointerDown;
    public PointerHandler? onPointerUp;
    public PointerHandler? onPointerClick;
    public PointerHandler? onInitializePotentialDrag;
    public PointerHandler? onBeginDrag;
    public PointerHandler? onDrag;
    public PointerHandler? onEndDrag;
    public PointerHandler? onDrop;
    public PointerHandler? onScroll;
    public BaseHandler? onUpdateSelected;
    public BaseHandler? onSelect;
    public BaseHandler? onDeselect;
    /// <summary>
    /// The one AxisHandler field. It has no by-name access: passing "onMove" to either Add/Remove
    /// pair throws, so handlers are attached through the field itself.
    /// </summary>
    public AxisHandler? onMove;
    public BaseHandler? onSubmit;
    public BaseHandler? onCancel;

    /// <summary>The listener on <paramref name="go"/>, added when there is none.</summary>
    public static EventTriggerListener Get(GameObject go) =>
        go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    // For scripts, which cannot write "+=": add and remove one handler of a field by its name.
    public void AddPointerHandler(string field, PointerHandler handler) => SetPointer(field, Pointer(field) + handler);
    /// <summary>
    /// Subtraction takes out the last matching occurrence only: A, B, A minus A leaves A, B.
    /// Removing a handler that is not attached changes nothing, and removing the only one leaves
    /// the field null.
    /// </summary>
    public void RemovePointerHandler(string field, PointerHandler handler) => SetPointer(field, Pointer(field) - handler);
    public void AddBaseHandler(string field, BaseHandler handler) => SetBase(field, Base(field) + handler);
    public void RemoveBaseHandler(string field, BaseHandler handler) => SetBase(field, Base(field) - handler);

    /// <summary>
    /// A null field means no handler, hence the "?." here and in the methods below. Several
    /// handlers run in the order they were added; an exception from one skips the rest and reaches
    /// the caller.
    /// </summary>
    public void OnPointerEnter(PointerData eventData) => onPointerEnter?.Invoke(gameObject, eventData);
    public void OnPointerExit(PointerData eventData) => onPointerExit?.Invoke(gameObject, eventData);
    public void OnPointerDown(PointerData eventData) => onPointerDown?.Invoke(gameObject, eventData);
    public void OnPointerUp(PointerData eventData) => onPointerUp?.Invoke(gameObject, eventData);
    public void OnPointerClick(PointerData eventData) => onPointerClick?.Invoke(gameObject, eventData);
    public void OnInitializePotentialDrag(PointerData eventData) => onInitializePotentialDrag?.Invoke(gameObject, eventData);
    public void OnBeginDrag(PointerData eventData) => onBeginDrag?.Invoke(gameObject, eventData);
    public void OnDrag(PointerData eventData) => onDrag?.Invoke(gameObject, eventData);
    public void OnEndDrag(PointerData eventData) => onEndDrag?.Invoke(gameObject, eventData);
    public void OnDrop(PointerData eventData) => onDrop?.Invoke(gameObject, eventData);
    public void OnScroll(PointerData eventData) => onScroll?.Invoke(gameObject, eventData);
    public void OnUpdateSelected(InteractionData eventData) => onUpdateSelected?.Invoke(gameObject, eventData);
    public void OnSelect(InteractionData eventData) => onSelect?.Invoke(gameObject, eventData);
    public void OnDeselect(InteractionData eventData) => onDeselect?.Invoke(gameObject, eventData);
    public void OnMove(NavigationData eventData) => onMove?.Invoke(gameObject, eventData);
    public void OnSubmit(InteractionData eventData) => onSubmit?.Invoke(gameObject, eventData);
    public void OnCancel(InteractionData eventData) => onCancel?.Invoke(gameObject, eventData);

    /// <summary>
    /// Matches the name exactly, case included. It runs while the argument for SetPointer is being
    /// built, so an unknown or null name throws before any field is written. Because of nameof,
    /// renaming a field also changes the text that scripts must pass.
    /// </summary>
    private PointerHandler? Pointer(string field) => field switch
    {
        nameof(onPointerEnter) => onPointerEnter,
        nameof(onPointerExit) => onPointerExit,
        nameof(onPointerDown) => onPointerDown,
        nameof(onPointerUp) => onPointerUp,
        nameof(onPointerClick) => onPointerClick,
        nameof(onInitializePotentialDrag) => onInitializePotentialDrag,
        nameof(onBeginDrag) => onBeginDrag,
        nameof(onDrag) => onDrag,
        nameof(onEndDrag) => onEndDrag,
        nameof(onDrop) => onDrop,
        nameof(onScroll) => onScroll,
        _ => throw new ArgumentException("\"" + field + "\" is no pointer handler field of EventTriggerListener"),
    };

    /// <summary>
    /// Has no default case because Pointer has already rejected unknown names. Keep the two lists
    /// in step: a field listed only in Pointer would have its additions and removals silently
    /// dropped here.
    /// </summary>
    private void SetPointer(string field, PointerHandler? value)
    {
        switch (field)
        {
            case nameof(onPointerEnter): onPointerEnter = value; break;
            case nameof(onPointerExit): onPointerExit = value; break;
            case nameof(onPointerDown): onPointerDown = value; break;
            case nameof(onPointerUp): onPointerUp = value; break;
            case nameof(onPointerClick): onPointerClick = value; break;
            case nameof(onInitializePotentialDrag): onInitializePotentialDrag = value; break;
            case nameof(onBeginDrag): onBeginDrag = value; break;
            case nameof(onDrag): onDrag = value; break;
            case nameof(onEndDrag): onEndDrag = value; break;
            case nameof(onDrop): onDrop = value; break;
            case nameof(onScroll): onScroll = value; break;
        }
    }

    /// <summary>
    /// The counterpart of Pointer for BaseHandler fields; a pointer field's name, such as "onDrag",
    /// throws here.
    /// </summary>
    private BaseHandler? Base(string field) => field switch
    {
        nameof(onUpdateSelected) => onUpdateSelected,
        nameof(onSelect) => onSelect,
        nameof(onDeselect) => onDeselect,
        nameof(onSubmit) => onSubmit,
        nameof(onCancel) => onCancel,
        _ => throw new ArgumentException("\"" + field + "\" is no base handler field of EventTriggerListener"),
    };

    /// <summary>
    /// Relies on Base having accepted the name first, as SetPointer does on Pointer, so these two
    /// lists must match as well.
    /// </summary>
    private void SetBase(string field, BaseHandler? value)
    {
        switch (field)
        {
            case nameof(onUpdateSelected): onUpdateSelected = value; break;
            case nameof(onSelect): onSelect = value; break;
            case nameof(onDeselect): onDeselect = value; break;
            case nameof(onSubmit): onSubmit = value; break;
            case nameof(onCancel): onCancel = value; break;
        }
    }
}
