/*
 * Declares one interface per notification, each with a single method, so a component takes part
 * only in the events it implements. All derive from IInteractionReceiver, which lets code treat
 * any of them as one kind. The parameter type tells what a handler can read: pointer events carry
 * PointerData, the rest the base InteractionData or NavigationData.
 */
namespace Quaysong.Engine.Interaction;

/// <summary>Marks a component that receives event-system notifications.</summary>
public interface IInteractionReceiver { }

public interface IPointerEnterReceiver : IInteractionReceiver { void OnPointerEnter(PointerData eventData); }
public interface IPointerExitReceiver : IInteractionReceiver { void OnPointerExit(PointerData eventData); }
/// <summary>
/// The interface says press and release, but the methods to implement are OnPointerDown and
/// OnPointerUp.
/// </summary>
public interface IPointerPressReceiver : IInteractionReceiver { void OnPointerDown(PointerData eventData); }
public interface IPointerReleaseReceiver : IInteractionReceiver { void OnPointerUp(PointerData eventData); }
public interface IPointerClickReceiver : IInteractionReceiver { void OnPointerClick(PointerData eventData); }
public interface IDragPrepareReceiver : IInteractionReceiver { void OnInitializePotentialDrag(PointerData eventData); }
public interface IDragStartReceiver : IInteractionReceiver { void OnBeginDrag(PointerData eventData); }
public interface IDragReceiver : IInteractionReceiver { void OnDrag(PointerData eventData); }
public interface IDragEndReceiver : IInteractionReceiver { void OnEndDrag(PointerData eventData); }
public interface IDropReceiver : IInteractionReceiver { void OnDrop(PointerData eventData); }
public interface IScrollReceiver : IInteractionReceiver { void OnScroll(PointerData eventData); }
/// <summary>
/// From here on the declared data has no position or button, only the hub, the used flag and the
/// selected object.
/// </summary>
public interface ISelectedTickReceiver : IInteractionReceiver { void OnUpdateSelected(InteractionData eventData); }
public interface ISelectReceiver : IInteractionReceiver { void OnSelect(InteractionData eventData); }
public interface IDeselectReceiver : IInteractionReceiver { void OnDeselect(InteractionData eventData); }
/// <summary>
/// NavigationData.moveDir starts as None, so a handler should cope with a step that has no
/// direction.
/// </summary>
public interface INavigateReceiver : IInteractionReceiver { void OnMove(NavigationData eventData); }
public interface ISubmitReceiver : IInteractionReceiver { void OnSubmit(InteractionData eventData); }
public interface ICancelReceiver : IInteractionReceiver { void OnCancel(InteractionData eventData); }
