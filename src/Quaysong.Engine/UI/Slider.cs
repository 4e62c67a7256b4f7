/*
 * Keeps a number within a range and draws it as a fill and a handle placed by their anchors.
 * Pointer input becomes a fraction of the sliding area, then a value in the range, and reaches
 * Set, which clamps it, redraws and raises the event only if the stored value changed. Drawing
 * goes the other way, from value to fraction to anchors. A press must come before a drag, since it
 * decides the grab offset that the drag subtracts.
 */
using System.Numerics;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle and changed
/// by pressing or dragging along it.
/// </summary>
public class Slider : Selectable, IDragReceiver, IDragPrepareReceiver
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    public class SliderEvent : UIEvent<float> { }

    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Direction _direction = Direction.LeftToRight;
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private SliderEvent _onValueChanged = new();
    private Vector2 _grabOffset;

    /// <summary>Stretched from the start to the value (or, for a filled image, filled to it).</summary>
    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set returns early when the value still fits, yet its fraction may have changed: 5 in 0..10
    /// sits at 0.5, but in 0..20 at 0.25. The separate redraw covers that case.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public virtual float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    [PersistSkip]
    public float normalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. The formula also holds when the
        // bounds are swapped: from 10 to 0, a value of 2.5 gives -7.5 / -10 = 0.75.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0 : Math.Clamp((value - _min) / (_max - _min), 0f, 1f);
        set => this.value = float.Lerp(_min, _max, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The value-changed event; it can be read, replaced and put back.</summary>
    public SliderEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new SliderEvent(); }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private float Clamp(float input)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, so the bounds are sorted
        // first, and a minimum above the maximum is allowed.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(input, lo, hi);
        // MathF.Round sends halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        // Compares after clamping and rounding, so dragging past an end or within one whole number
        // raises no repeated events.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(v);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into range without notifying listeners. The redraw below is
        // still needed, because Set skips it when the value is unchanged.
        Set(_value, false);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (_fillRect is not null && IsAlive(_fillRect))
        {
            // A filled image covers the whole area and shows the value through its fill amount.
            // Other graphics are stretched: at 0.3 the anchors run from 0 to 0.3, or from 0.7 to 1
            // when reversed.
            if (_fillRect.gameObject.GetComponent<Image>() is { type: Image.Type.Filled } img)
            {
                img.fillAmount = n;
                SetAnchors(_fillRect, axis, 0f, 1f);
            }
            else if (Reversed) SetAnchors(_fillRect, axis, 1f - n, 1f);
            else SetAnchors(_fillRect, axis, 0f, n);
        }
        if (_handleRect is not null && IsAlive(_handleRect))
        {
            float p = Reversed ? 1f - n : n;
            // Equal anchors pin the handle to a point along the axis, so its length there does not
            // depend on the value.
            SetAnchors(_handleRect, axis, p, p);
        }
    }

    /// <summary>
    /// Changes the anchors along one axis (0 is X, anything else Y) and leaves the other as it was.
    /// Unchanged anchors are not written back. Scrollbar places its handle with this too.
    /// </summary>
    internal static void SetAnchors(RectTransform rt, int axis, float min, float max)
    {
        var aMin = rt.anchorMin;
        var aMax = rt.anchorMax;
        if (axis == 0) { aMin.X = min; aMax.X = max; } else { aMin.Y = min; aMax.Y = max; }
        if (rt.anchorMin != aMin) rt.anchorMin = aMin;
        if (rt.anchorMax != aMax) rt.anchorMax = aMax;
    }

    /// <summary>The handle's sliding area when there is a handle, else the fill's.</summary>
    private RectTransform? ClickArea =>
        (_handleRect?.parent as RectTransform) is { } h && IsAlive(h) ? h : (_fillRect?.parent as RectTransform) is { } f && IsAlive(f) ? f : null;

    private bool MayDrag(PointerData e) => IsActive() && IsInteractable() && e.button == PointerData.PointerButton.Left;

    private void UpdateDrag(PointerData e)
    {
        // With neither a handle parent nor a fill parent to measure against, the slider's own
        // rectangle serves as the area.
        var area = ClickArea ?? rectTransform;
        if (!RectGeometry.ScreenPointToLocalPointInRectangle(area, e.position, out var local)) return;
        local -= _grabOffset;
        var r = area.rect;
        int axis = Axis;
        float size = axis == 0 ? r.width : r.height;
        if (size <= 0) return;
        // In an area 200 wide, a point 50 from its left edge gives 0.25, or 0.75 when reversed.
        // Points beyond the ends clamp to 0 or 1.
        float t = Math.Clamp(((axis == 0 ? local.X - r.x : local.Y - r.y)) / size, 0f, 1f);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Reset on each accepted press, otherwise the offset of an earlier handle grab would shift
        // this one. A press off the handle keeps zero and moves the value straight to the pointer.
        _grabOffset = Vector2.Zero;
        if (_handleRect is not null && IsAlive(_handleRect) && RectGeometry.RectangleContainsScreenPoint(_handleRect, eventData.position))
        {
            // Grabbing the handle keeps it where it was grabbed instead of jumping to the pointer.
            if (RectGeometry.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, out var inHandle))
                _grabOffset = inHandle - _handleRect.rect.center;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Turns the drag threshold off for this pointer, so that small movements can already change
    /// the value.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerData eventData) => eventData.useDragThreshold = false;
}
