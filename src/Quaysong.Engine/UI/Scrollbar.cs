/*
 * Maps a value from 0 to 1 onto the anchors of a handle inside its parent track, and maps pointer
 * input back to a value. Presses and drags both end in the value setter, which goes through Set;
 * that is where the raw value is stored, the handle redrawn and the event raised. A drag needs its
 * begin step first, because that records where the handle was grabbed, and each later move
 * subtracts that offset.
 */
using System.Numerics;
using Quaysong.Engine.Interaction;

namespace Quaysong.Engine.UI;

/// <summary>
/// A handle of a given size sliding along a track; its value (0..1) is the handle's position.
/// Dragging moves the handle, pressing the track jumps a page towards the pointer.
/// </summary>
public class Scrollbar : Selectable, IDragStartReceiver, IDragReceiver, IDragPrepareReceiver
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    public class ScrollEvent : UIEvent<float> { }

    private RectTransform? _handleRect;
    private Direction _direction = Direction.LeftToRight;
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private ScrollEvent _onValueChanged = new();
    private Vector2 _grabOffset;

    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float value
    {
        get
        {
            // Snapping happens only on reading, so _value keeps the raw position. With 5 steps, a
            // raw 0.3 gives round(1.2) / 4 = 0.25.
            float v = _value;
            if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's length as a fraction of the track.</summary>
    public float size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    /// <summary>When above 1, the value snaps to that many positions.</summary>
    public int numberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, true); UpdateVisuals(); } }

    /// <summary>The value-changed event; it can be read, replaced and put back.</summary>
    public ScrollEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollEvent(); }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private void Set(float input, bool sendCallback)
    {
        // Both readings go through the snapping getter, so a move within one step is stored
        // without raising the event: with 5 steps, going from 0.25 to 0.3 reads 0.25 both times.
        float before = value;
        _value = Math.Clamp(input, 0f, 1f);
        float after = value;
        if (before == after) { UpdateVisuals(); return; }
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(after);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (_handleRect is null || !IsAlive(_handleRect)) return;
        // The handle can only travel the part of the track it does not cover. At value 0.25 and
        // size 0.2 the start is 0.2, so the anchors span 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float start = value * (1f - _size);
        if (Reversed) Slider.SetAnchors(_handleRect, Axis, 1f - start - _size, 1f - start);
        else Slider.SetAnchors(_handleRect, Axis, start, start + _size);
    }

    private RectTransform? Track => _handleRect?.parent as RectTransform;

    private bool MayDrag(PointerData e) => IsActive() && IsInteractable() && e.button == PointerData.PointerButton.Left;

    private void UpdateDrag(PointerData e)
    {
        var track = Track;
        if (track is null || !RectGeometry.ScreenPointToLocalPointInRectangle(track, e.position, out var local)) return;
        var r = track.rect;
        int axis = Axis;
        // Turns the pointer position into the handle's near corner, measured from the track's
        // minimum corner. Taking sizeDelta off the rect size leaves the part of the length that
        // the anchors give, and half of that leads from centre to corner.
        var handleCorner = local - _grabOffset - r.min - (new Vector2(_handleRect!.rect.width, _handleRect.rect.height) - _handleRect.sizeDelta) * 0.5f;
        float length = (axis == 0 ? r.width : r.height) * (1f - _size);
        // A handle that fills the track has nowhere to go, and this also avoids dividing by zero.
        if (length <= 0) return;
        // On a track 200 wide with size 0.2 and no sizeDelta, a handle centred at 120 has its
        // corner at 100, and 100 / 160 gives 0.625.
        float t = Math.Clamp((axis == 0 ? handleCorner.X : handleCorner.Y) / length, 0f, 1f);
        value = Reversed ? 1f - t : t;
    }

    public virtual void OnBeginDrag(PointerData eventData)
    {
        if (!MayDrag(eventData) || _handleRect is null) return;
        // Cleared first so that an offset from an earlier drag cannot leak in. If the press was
        // not on the handle it stays zero, and the handle centres on the pointer.
        _grabOffset = Vector2.Zero;
        if (RectGeometry.RectangleContainsScreenPoint(_handleRect, eventData.pressPosition)
            && RectGeometry.ScreenPointToLocalPointInRectangle(_handleRect, eventData.pressPosition, out var inHandle))
            _grabOffset = inHandle - _handleRect.rect.center;
    }

    public virtual void OnDrag(PointerData eventData)
    {
        if (!MayDrag(eventData) || _handleRect is null) return;
        UpdateDrag(eventData);
    }

    public override void OnPointerDown(PointerData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // A press on the handle itself must not page, since it may be the start of a drag.
        if (_handleRect is null || RectGeometry.RectangleContainsScreenPoint(_handleRect, eventData.position)) return;
        // Pressing the track moves a page towards the pointer.
        if (!RectGeometry.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, out var local)) return;
        float axisPos = Axis == 0 ? local.X : local.Y;
        float handleStart = Axis == 0 ? _handleRect.rect.xMin : _handleRect.rect.yMin;
        bool towardsStart = axisPos < handleStart;
        // A page is one handle length; at size 0 or 1 that would be no move or a full jump, so 0.1
        // is used instead.
        float step = _size > 0 && _size < 1 ? _size : 0.1f;
        // The two signs multiply: with RightToLeft, a press left of the handle gives -1 * -1 = 1,
        // so the value rises. Set clamps any overshoot.
        float dir = (towardsStart ? -1 : 1) * (Reversed ? -1 : 1);
        value = _value + dir * step;
    }

    public virtual void OnInitializePotentialDrag(PointerData eventData) => eventData.useDragThreshold = false;
}
