using Quaysong.Engine.Interaction;

namespace Quaysong.Engine.UI;

/// <summary>A pressable widget: a left click or Return while selected raises <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    public class ClickEvent : UIEvent { }

    private ClickEvent _onClick = new();

    /// <summary>The click event; it can be read, replaced and put back.</summary>
    public ClickEvent onClick { get => _onClick; set => _onClick = value ?? new ClickEvent(); }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerData eventData)
    {
        if (eventData.button != PointerData.PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(InteractionData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable()) return;
        // Flash the pressed state, then settle.
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(SettleAfterPress());
    }

    private System.Collections.IEnumerator SettleAfterPress()
    {
        float end = Time.unscaledTime + colors.fadeDuration;
        while (Time.unscaledTime < end) yield return null;
        DoStateTransition(currentSelectionState, false);
    }
}
