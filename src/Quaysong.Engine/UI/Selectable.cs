/*
 * Keeps the interaction state shared by pressable widgets and shows it on a target graphic.
 * Pointer and selection callbacks only flip flags; the state is then worked out from those flags
 * and from whether interaction is allowed, and handed to the transition step. Subclasses such as
 * the slider and scrollbar build on this by calling the base versions of the callbacks they
 * override. Enabling rebuilds the state from the hub and the widget groups, and disabling wipes
 * it, so nothing carries over between the two.
 */
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.UI;

/// <summary>Transition colours of a selectable; the target graphic is tinted by the colour of the current state.</summary>
[Serializable]
public struct StateColors : IEquatable<StateColors>
{
    public Color normalColor { get; set; }
    public Color highlightedColor { get; set; }
    public Color pressedColor { get; set; }
    public Color selectedColor { get; set; }
    public Color disabledColor { get; set; }
    public float colorMultiplier { get; set; }
    public float fadeDuration { get; set; }

    /// <summary>
    /// Builds a new value on each read, so changing the result does not affect later reads. A plain
    /// default(StateColors) would have a multiplier of 0, which scales the tints away.
    /// </summary>
    public static StateColors defaultStateColors => new()
    {
        normalColor = new Color(1, 1, 1, 1),
        highlightedColor = new Color(245f / 255, 245f / 255, 245f / 255, 1),
        pressedColor = new Color(200f / 255, 200f / 255, 200f / 255, 1),
        selectedColor = new Color(245f / 255, 245f / 255, 245f / 255, 1),
        disabledColor = new Color(200f / 255, 200f / 255, 200f / 255, 128f / 255),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>
    /// Compares all the properties, and the colors setter relies on this to skip a transition when
    /// nothing changed. A property added to the struct has to be added here and in GetHashCode too.
    /// </summary>
    public readonly bool Equals(StateColors o) =>
        normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor
        && selectedColor == o.selectedColor && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier && fadeDuration == o.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is StateColors c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);
    public static bool operator ==(StateColors a, StateColors b) => a.Equals(b);
    public static bool operator !=(StateColors a, StateColors b) => !a.Equals(b);
}

/// <summary>Sprites of the states for sprite-swap transitions.</summary>
[Serializable]
public struct StateSprites
{
    public Sprite? highlightedSprite { get; set; }
    public Sprite? pressedSprite { get; set; }
    public Sprite? selectedSprite { get; set; }
    public Sprite? disabledSprite { get; set; }
}

/// <summary>
/// Base of the widgets the pointer can press: tracks hover, press and selection, and shows the
/// state on its target graphic (a colour tint or a sprite swap). Not interactable when switched
/// off or when a widget group above says so.
/// </summary>
[NeedsComponent(typeof(RectTransform))]
public class Selectable : WidgetBehaviour, IPointerPressReceiver, IPointerReleaseReceiver, IPointerEnterReceiver, IPointerExitReceiver, ISelectReceiver, IDeselectReceiver
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    /// <summary>
    /// Cached answer of the widget groups above, refreshed on enable and by OnWidgetGroupChanged,
    /// so IsInteractable need not walk the hierarchy on each call.
    /// </summary>
    private bool _groupsAllow = true;
    private Transition _transition = Transition.ColorTint;
    private StateColors _colors = StateColors.defaultStateColors;
    private StateSprites _stateSprites;
    private Graphic? _targetGraphic;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A widget that is switched off gives up the hub's selection before its look is
            // re-evaluated. Switching it back on does not select it again.
            if (!value && InteractionHub.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObjectOrNull))
                es.SetSelectedGameObject(null);
            EvaluateAndTransition(false);
        }
    }

    /// <summary>
    /// Lets the setter above compare against the hub without reading gameObject on a component that
    /// is no longer alive.
    /// </summary>
    private GameObject? gameObjectOrNull => IsAlive(this) ? gameObject : null;

    /// <summary>
    /// Changes to the look itself apply at once, without a fade, whereas changes of state fade.
    /// </summary>
    public Transition transition { get => _transition; set { if (_transition == value) return; _transition = value; EvaluateAndTransition(true); } }
    public StateColors colors { get => _colors; set { if (_colors == value) return; _colors = value; EvaluateAndTransition(true); } }
    public StateSprites stateSprites { get => _stateSprites; set { _stateSprites = value; EvaluateAndTransition(true); } }

    /// <summary>The graphic the transition acts on (usually the widget's background image).</summary>
    public Graphic? targetGraphic { get => _targetGraphic; set { if (ReferenceEquals(_targetGraphic, value)) return; _targetGraphic = value; EvaluateAndTransition(true); } }

    [PersistSkip]
    public Image? image { get => _targetGraphic as Image; set => targetGraphic = value; }

    public RectTransform rectTransform => (RectTransform)transform;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>
    /// The order of the checks is the priority. A selected widget under the pointer shows Selected,
    /// not Highlighted, and one held down stays Pressed even after the pointer leaves it, until the
    /// release.
    /// </summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not switched off by a widget group above.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllow;

    internal void OnWidgetGroupChanged()
    {
        if (!IsAlive(this)) return;
        bool allow = WidgetGroup.AllowsInteraction(transform);
        if (allow == _groupsAllow) return;
        // Stored even while the widget is disabled; in that case EvaluateAndTransition does
        // nothing, and OnEnable asks the groups again.
        _groupsAllow = allow;
        EvaluateAndTransition(true);
    }

    protected internal override void Awake()
    {
        // Fills in a graphic from the same object only when none was assigned. It writes the field
        // directly, so no transition runs here; OnEnable does the first one.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        _groupsAllow = WidgetGroup.AllowsInteraction(transform);
        // OnDisable cleared the flag, so a widget that is still the hub's selected object has to
        // pick it up again here.
        if (InteractionHub.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) hasSelection = true;
        EvaluateAndTransition(true);
    }

    protected internal override void OnDisable()
    {
        // The flags are dropped here so that a press or hover interrupted by disabling does not
        // reappear when the widget is enabled again.
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        InstantClearState();
    }

    /// <summary>
    /// Returns the graphic to its untinted or unswapped look. It writes to the graphic directly
    /// because EvaluateAndTransition acts only on an active and enabled widget, and it undoes just
    /// the effect of the current transition kind.
    /// </summary>
    private void InstantClearState()
    {
        switch (_transition)
        {
            case Transition.ColorTint: _targetGraphic?.CrossFadeColor(Color.white, 0f, true, true); break;
            case Transition.SpriteSwap: if (_targetGraphic is Image img) img.overrideSprite = null; break;
        }
    }

    /// <summary>
    /// The common exit of the callbacks and setters. The guard lets them be called on a dead or
    /// inactive widget, where only the flags or settings change.
    /// </summary>
    protected void EvaluateAndTransition(bool instant)
    {
        if (!IsAlive(this) || !isActiveAndEnabled) return;
        DoStateTransition(currentSelectionState, instant);
    }

    /// <summary>
    /// Applies a state to the target graphic. None and Animation have no case here, so they leave
    /// the graphic alone, as does a sprite swap whose target is not an Image.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        switch (_transition)
        {
            case Transition.ColorTint:
            {
                var c = state switch
                {
                    SelectionState.Highlighted => _colors.highlightedColor,
                    SelectionState.Pressed => _colors.pressedColor,
                    SelectionState.Selected => _colors.selectedColor,
                    SelectionState.Disabled => _colors.disabledColor,
                    _ => _colors.normalColor,
                };
                _targetGraphic?.CrossFadeColor(c * _colors.colorMultiplier, instant ? 0f : _colors.fadeDuration, true, true);
                break;
            }
            case Transition.SpriteSwap:
                if (_targetGraphic is Image img)
                    img.overrideSprite = state switch
                    {
                        SelectionState.Highlighted => _stateSprites.highlightedSprite,
                        SelectionState.Pressed => _stateSprites.pressedSprite,
                        SelectionState.Selected => _stateSprites.selectedSprite,
                        SelectionState.Disabled => _stateSprites.disabledSprite,
                        _ => null,
                    };
                break;
        }
    }

    /// <summary>Makes this the selected object of the current interaction hub.</summary>
    public virtual void Select()
    {
        var es = InteractionHub.current;
        // Does nothing while the hub is already in the middle of a selection, so a call made from
        // a selection callback does not start a nested one.
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerData eventData)
    {
        if (eventData.button != PointerData.PointerButton.Left) return;
        if (IsInteractable() && InteractionHub.current is { } es) es.SetSelectedGameObject(gameObject, eventData);
        // Recorded even when the widget is not interactable. It still shows Disabled, because that
        // check comes first, but it turns Pressed if it becomes interactable while held.
        isPointerDown = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(PointerData eventData)
    {
        if (eventData.button != PointerData.PointerButton.Left) return;
        // There is no interactable check, so a press on a widget that is switched off midway is
        // still ended.
        isPointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerEnter(PointerData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerExit(PointerData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnSelect(InteractionData eventData)
    {
        hasSelection = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnDeselect(InteractionData eventData)
    {
        hasSelection = false;
        EvaluateAndTransition(false);
    }
}
