/*
 * Implements a two-state switch and the group that makes switches exclusive. Clicks, submits and
 * assignments all end in Toggle.Set, which stores the value, lets the group turn the others off,
 * starts the fade and then raises the event. The group calls back into Set on the other toggles,
 * so the order of steps there matters. A toggle is registered with its group only while enabled.
 */
using Quaysong.Engine.Interaction;

namespace Quaysong.Engine.UI;

/// <summary>An on/off switch: a click or Return flips it; its check mark graphic shows when on.</summary>
public class Toggle : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    public enum ToggleEffect { None = 0, Fade = 1 }
    public class ToggleEvent : UIEvent<bool> { }

    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;
    private ToggleEvent _onValueChanged = new();

    public ToggleEffect toggleEffect { get; set; } = ToggleEffect.Fade;

    /// <summary>The check mark shown while on.</summary>
    public Graphic? graphic { get => _graphic; set { _graphic = value; PlayEffect(true); } }

    /// <summary>The value-changed event; it can be read, replaced and put back.</summary>
    public ToggleEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ToggleEvent(); }

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            // A disabled toggle is not registered here; OnEnable does it later.
            if (_group is not null && isActiveAndEnabled)
            {
                // Registration comes before the notification: the others, when turned off, ask
                // AnyTogglesOn, and would switch back on if this toggle were not yet counted.
                _group.RegisterToggle(this);
                if (_isOn) _group.NotifyToggleOn(this);
            }
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool sendCallback)
    {
        // Also ends the recursion through the group, since toggles already off return here.
        if (_isOn == value) return;
        _isOn = value;
        if (_group is not null && IsActive())
        {
            // Turning off the group's last active toggle is undone unless allowSwitchOff is set.
            // When B replaces A, B is already stored as on, so A finds an active toggle and stays
            // off.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleEffect == ToggleEffect.None);
        // Listeners receive the final state, which may differ from the value asked for. Toggles
        // turned off by the group have raised their events before this.
        if (sendCallback) _onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (_graphic is null || !IsAlive(_graphic)) return;
        _graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            // Enabling a toggle that is on turns the others off without raising their events.
            if (_isOn) _group.NotifyToggleOn(this, false);
        }
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        // Guards user input only; setting isOn from code works on a toggle that is not
        // interactable.
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerData eventData)
    {
        if (eventData.button != PointerData.PointerButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(InteractionData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : Interaction.WidgetBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t)
    {
        // Both the group setter and OnEnable register, and Remove takes out just one entry, so
        // duplicates must be kept out.
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns off every other toggle of the group.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Iterates over a copy because a listener may enable, disable or regroup toggles, which
        // changes the list.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !IsAlive(t)) continue;
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => IsAlive(t) && t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => IsAlive(t) && t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => IsAlive(t) && t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Without this the last active toggle would turn itself back on in Set. The finally block
        // restores the setting even if a listener throws.
        allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (IsAlive(t))
                {
                    if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
                }
        }
        finally { allowSwitchOff = old; }
    }
}
