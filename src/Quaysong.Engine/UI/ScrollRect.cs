/*
 * Moves a content rectangle behind a viewport by changing its anchoredPosition. Pointer handlers,
 * scrollbars and the normalised-position setters move it directly, while LateUpdate applies the
 * spring and inertia, measures drag speed and reports changes. UpdateBounds measures view and
 * content in the viewport's local space, and CalculateOffset turns those bounds into the
 * correction that closes a gap at an edge. The bounds are shared fields, so UpdateBounds has to
 * run before anything reads them. Scrollbars are tied in both directions: their events set the
 * position, and LateUpdate writes the position back silently.
 */
using System.Numerics;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.UI;

/// <summary>
/// A view that scrolls its content by dragging and by the mouse wheel. Content beyond the view
/// is pulled back elastically, clamped, or left free; a released drag keeps moving with
/// inertia and slows down by <see cref="decelerationRate"/> per second. The viewport clips
/// the content: a viewport without a mask gets a <see cref="RectClip"/>.
/// </summary>
[NeedsComponent(typeof(RectTransform))]
public class ScrollRect : WidgetBehaviour, IDragPrepareReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver, IScrollReceiver
{
    public enum ScrollLimit { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public class ScrollRectEvent : UIEvent<Vector2> { }

    private RectTransform? _content;
    private RectTransform? _viewport;
    private Scrollbar? _hBar, _vBar;
    private ScrollRectEvent _onValueChanged = new();

    /// <summary>
    /// Both drag anchors are taken once in OnBeginDrag: the press point in viewport space and the
    /// content's anchoredPosition. OnDrag works from them instead of from the previous event.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private bool _dragging;
    private Vector2 _velocity;
    /// <summary>
    /// Boxes in the viewport's local space, current only as of the last UpdateBounds. The previous
    /// pair lets LateUpdate notice resizing as well as movement.
    /// </summary>
    private Bounds2 _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until the first LateUpdate with content has run, which sets the scrollbars but raises
    /// no event, as there is nothing to compare with.
    /// </summary>
    private bool _hasPrev;

    public RectTransform? content { get => _content; set => _content = value; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public ScrollLimit scrollLimit { get; set; } = ScrollLimit.Elastic;

    /// <summary>Seconds the elastic pull-back takes, roughly.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 20f;

    /// <summary>The clipping window; the scroll view's own rectangle when null.</summary>
    public RectTransform? viewport { get => _viewport; set { _viewport = value; EnsureClipping(); } }

    public Scrollbar? horizontalScrollbar
    {
        get => _hBar;
        set
        {
            // The old bar must let go first, or it would go on moving this content after being
            // replaced.
            _hBar?.onValueChanged.RemoveListener(SetHorizontalFromBar);
            _hBar = value;
            _hBar?.onValueChanged.AddListener(SetHorizontalFromBar);
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => _vBar;
        set
        {
            _vBar?.onValueChanged.RemoveListener(SetVerticalFromBar);
            _vBar = value;
            _vBar?.onValueChanged.AddListener(SetVerticalFromBar);
        }
    }

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public ScrollRectEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollRectEvent(); }

    /// <summary>Canvas units per second.</summary>
    [PersistSkip]
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    public bool isDragging => _dragging;

    /// <summary>
    /// Falls back to this object's own rectangle when the viewport is unset or has been destroyed.
    /// </summary>
    protected RectTransform viewRect => _viewport is not null && IsAlive(_viewport) ? _viewport : (RectTransform)transform;

    public RectTransform rectTransform => (RectTransform)transform;

    private void SetHorizontalFromBar(float v) => SetNormalizedPosition(v, 0);
    private void SetVerticalFromBar(float v) => SetNormalizedPosition(v, 1);

    protected internal override void OnEnable()
    {
        EnsureClipping();
        // The property setter may already have subscribed, so removing before adding keeps one
        // subscription per bar.
        if (_hBar is not null) { _hBar.onValueChanged.RemoveListener(SetHorizontalFromBar); _hBar.onValueChanged.AddListener(SetHorizontalFromBar); }
        if (_vBar is not null) { _vBar.onValueChanged.RemoveListener(SetVerticalFromBar); _vBar.onValueChanged.AddListener(SetVerticalFromBar); }
    }

    protected internal override void OnDisable()
    {
        _hBar?.onValueChanged.RemoveListener(SetHorizontalFromBar);
        _vBar?.onValueChanged.RemoveListener(SetVerticalFromBar);
        // A drag cut short by disabling must not carry on when the view is enabled again, nor
        // should old speed.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    private void EnsureClipping()
    {
        // A viewport assigned while the view is inactive is left alone here; OnEnable calls this
        // again.
        if (!IsAlive(this) || !isActiveAndEnabled) return;
        var v = viewRect.gameObject;
        if (v.GetComponent<Mask>() is null && v.GetComponent<RectClip>() is null) v.AddComponent<RectClip>();
    }

    /// <summary>
    /// Clears the speed only. A drag goes on, and content past an elastic edge is still pulled back
    /// by LateUpdate.
    /// </summary>
    public virtual void StopMovement() => _velocity = Vector2.Zero;

    // ---- pointer ---------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerData eventData)
    {
        if (eventData.button != PointerData.PointerButton.Left) return;
        // Pressing catches coasting content at once, before it is known whether the press becomes
        // a drag.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerData eventData)
    {
        if (eventData.button != PointerData.PointerButton.Left || !IsActive() || _content is null) return;
        UpdateBounds();
        // From the press, so the content stays under the pointer once the drag threshold is passed.
        RectGeometry.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, out _pointerStartLocal);
        _contentStartPosition = _content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerData eventData)
    {
        if (eventData.button != PointerData.PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnDrag(PointerData eventData)
    {
        if (!_dragging || eventData.button != PointerData.PointerButton.Left || !IsActive() || _content is null) return;
        if (!RectGeometry.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out var local)) return;
        UpdateBounds();
        // The delta is the whole distance since the press, so errors and edge resistance do not
        // build up from event to event.
        var delta = local - _pointerStartLocal;
        var position = _contentStartPosition + delta;
        // The bounds describe the content where it is now, so the offset is asked for the step
        // from there to the wanted position. Adding it puts the content exactly on the edge.
        var offset = CalculateOffset(position - _content.anchoredPosition);
        position += offset;
        if (scrollLimit == ScrollLimit.Elastic)
        {
            // Elastic gives back part of the overshoot. With a view 400 wide and a pull 100 too
            // far right, offset.X is -100 and RubberDelta about -48, so the content rests about 48
            // past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerData data)
    {
        if (!IsActive() || _content is null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel up shows what is above: content moves down.
        delta.Y *= -1;
        // A view with one scroll axis takes whichever wheel axis is stronger. In a horizontal-only
        // view a wheel of (0, 1) is first negated to -1, then moved to X, and at sensitivity 20
        // shifts the content 20 units left.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = _content.anchoredPosition + delta * scrollSensitivity;
        // Only Clamped corrects here. Elastic may overshoot and is pulled back by LateUpdate.
        if (scrollLimit == ScrollLimit.Clamped) position += CalculateOffset(position - _content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Holds a disabled axis at its current value, so callers can pass both. An unchanged position
    /// is not written, and the bounds are refreshed after a move.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null) return;
        var current = _content.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current)
        {
            _content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- per frame -------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        if (_content is null || !IsAlive(_content)) return;
        UpdateBounds();
        // Unscaled time keeps scrolling independent of the game's time scale.
        float dt = Time.unscaledDeltaTime;
        // With no movement asked for, this is how far the content is out of bounds now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float pos = axis == 0 ? position.X : position.Y;
                float speed = axis == 0 ? _velocity.X : _velocity.Y;
                if (scrollLimit == ScrollLimit.Elastic && off != 0)
                {
                    // The spring's target is the edge itself, and each axis is handled alone, so
                    // one can spring back while the other coasts.
                    pos = SmoothDamp(pos, pos + off, ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate. At
                    // 0.135, a speed of 1000 is about 367 after half a second and 135 after one;
                    // below 1 it is cut to zero so coasting ends.
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    pos += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { position.X = pos; _velocity.X = speed; } else { position.Y = pos; _velocity.Y = speed; }
            }
            if (scrollLimit == ScrollLimit.Clamped)
            {
                offset = CalculateOffset(position - _content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }

        if (_dragging && inertia && dt > 0)
        {
            // Speed is the movement since the last LateUpdate, blended in by ten times dt (a fifth
            // at 0.02 s). Holding still before release therefore fades the speed and avoids a
            // fling. It has to run before UpdatePrevData overwrites the old position.
            var newVelocity = (_content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(dt * 10, 1));
        }

        // Comparing state instead of hooking each mover catches changes from any source, layout
        // included, and raises at most one event per LateUpdate.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            if (_hasPrev) _onValueChanged.Invoke(normalizedPosition);
            // Recorded after the event, so a move made by a listener counts as seen and does not
            // raise another one next frame.
            UpdatePrevData();
        }
    }

    private void UpdatePrevData()
    {
        _prevPosition = _content?.anchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_hBar is not null && IsAlive(_hBar))
        {
            // The handle shows the visible share and shrinks on overshoot: view 200 over content
            // 800 gives 0.25, and 0.2 with an offset of 40. Empty content fills the bar.
            _hBar.size = _contentBounds.Size.X > 0 ? Math.Clamp((_viewBounds.Size.X - MathF.Abs(offset.X)) / _contentBounds.Size.X, 0f, 1f) : 1f;
            // Setting without notice keeps the bar from calling back into SetNormalizedPosition,
            // which could move the content and kill its speed.
            _hBar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (_vBar is not null && IsAlive(_vBar))
        {
            _vBar.size = _contentBounds.Size.Y > 0 ? Math.Clamp((_viewBounds.Size.Y - MathF.Abs(offset.Y)) / _contentBounds.Size.Y, 0f, 1f) : 1f;
            _vBar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    // ---- normalised position ---------------------------------------------------------------

    /// <summary>(0,0) is the bottom-left end of the content, (1,1) the top-right.</summary>
    [PersistSkip]
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    [PersistSkip]
    public float horizontalNormalizedPosition
    {
        get => NormalizedOnAxis(0);
        set => SetNormalizedPosition(value, 0);
    }

    [PersistSkip]
    public float verticalNormalizedPosition
    {
        get => NormalizedOnAxis(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float NormalizedOnAxis(int axis)
    {
        UpdateBounds();
        float content = _contentBounds.Size.Get(axis), view = _viewBounds.Size.Get(axis);
        float cMin = _contentBounds.Min.Get(axis), vMin = _viewBounds.Min.Get(axis);
        // UpdateBounds pads small content to the view's size, so nothing is hidden and the
        // division would be by about zero. The answer is 1 if the content starts below the view's
        // start, otherwise 0.
        if (content <= view + 1e-4f) return vMin > cMin + 1e-4f ? 1 : 0;
        // Content 500 in a view of 200 hides 300; starting 75 before the view gives 0.25.
        // Overshoot gives values outside 0 to 1.
        return (vMin - cMin) / (content - view);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        // This precedes the measuring, so rectangles it changes are measured at their new size.
        UIFrame.EnsureLayout();
        UpdateBounds();
        float hidden = _contentBounds.Size.Get(axis) - _viewBounds.Size.Get(axis);
        // The value is not clamped. With the view starting at 0, 300 hidden and a value of 0.25,
        // the content should start at -75; if it starts at -30, its anchoredPosition drops by 45.
        float minPosition = _viewBounds.Min.Get(axis) - value * hidden;
        var anchored = _content.anchoredPosition;
        float newPos = anchored.Get(axis) + minPosition - _contentBounds.Min.Get(axis);
        if (MathF.Abs(anchored.Get(axis) - newPos) > 0.01f)
        {
            if (axis == 0) anchored.X = newPos; else anchored.Y = newPos;
            // Written directly, so this also works on an axis whose scrolling is switched off.
            // Only the axis being set loses its speed.
            _content.anchoredPosition = anchored;
            if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
            UpdateBounds();
        }
    }

    // ---- bounds ----------------------------------------------------------------------------

    protected void UpdateBounds()
    {
        var view = viewRect.rect;
        _viewBounds = new Bounds2(view.min, view.max);
        _contentBounds = ContentBoundsInView();
        if (_content is null) return;
        // Content smaller than the view behaves as if it were as large, placed by its pivot.
        var size = _contentBounds.Size;
        var centre = _contentBounds.Center;
        var pivot = _content.pivot;
        var excess = _viewBounds.Size - size;
        // Example: content from 0 to 100 in a view 300 wide has an excess of 200. With pivot X 0
        // the centre goes from 50 to 150 and the box becomes 0 to 300, leaving the real content at
        // its left end.
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Size.X; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Size.Y; }
        _contentBounds = new Bounds2(centre - size / 2, centre + size / 2);
    }

    private Bounds2 ContentBoundsInView()
    {
        if (_content is null || !IsAlive(_content)) return default;
        var toView = viewRect.worldToLocalMatrix;
        // System.Numerics multiplies row vectors, so the left matrix applies first: content to
        // world, then world to viewport.
        var m = _content.localToWorldMatrix * toView;
        var r = _content.rect;
        // All four corners are needed because a rotated content's extremes need not be its min and
        // max corners.
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return new Bounds2(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>
    /// Gives the correction needed if the content moved by delta, without moving it; zero means in
    /// bounds, within 0.001. For a view from 0 to 200 and content from 50 to 550, the left gap
    /// gives X = -50. A disabled axis stays zero.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (scrollLimit == ScrollLimit.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            float maxOffset = _viewBounds.Max.X - max.X;
            float minOffset = _viewBounds.Min.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            float maxOffset = _viewBounds.Max.Y - max.Y;
            float minOffset = _viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Resistance grows with the pull: the result keeps the sign of the overshoot and approaches
    /// viewSize without reaching it.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards a target (the usual game-engine smoothing).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps an elasticity of zero from dividing by zero; the pull-back is then
        // nearly instant.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step has passed the target. The output then snaps to it and the velocity
        // becomes zero, so the content does not swing past the edge. The division needs dt above
        // zero, which LateUpdate checks.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    private readonly record struct Bounds2(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
        public Vector2 Center => (Min + Max) / 2;
    }
}

/// <summary>
/// Lets the scrolling code serve both axes with one method; an axis other than 0 reads Y.
/// </summary>
internal static class VectorAxis
{
    public static float Get(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
