/*
 * Turns mouse state into pointer notifications, driven by the hub calling Process in its update.
 * Process hit tests once with the left pointer's data, copies the top hit to the other buttons,
 * then handles hover, presses and releases, and dragging for each button in turn, and scrolling
 * last. What must survive between frames (pressed object, drag target, hovered objects, click
 * count) lives in the PointerData objects, which are kept for the life of the processor.
 * ReleaseAll closes open gestures when the hub is disabled.
 */
using System.Numerics;

namespace Quaysong.Engine.Interaction;

/// <summary>
/// The mouse half of the interaction hub: one pointer per button sharing a position and a hit test.
/// Hover (enter and exit) follows the left pointer. A drag goes to the first drag handler above
/// the pressed object; once it starts, the press loses its click.
/// </summary>
internal sealed class PointerInputProcessor
{
    private readonly InteractionHub _system;
    /// <summary>
    /// The index doubles as the mouse button number given to Input.GetMouseButton and compared with
    /// the button events, so the order left, right, middle must stay.
    /// </summary>
    private readonly PointerData[] _buttons;
    private readonly List<PointerHit> _hits = new();
    private Vector2 _lastPosition;
    /// <summary>
    /// False until the first Process, which then reports a zero delta instead of a jump from the
    /// origin.
    /// </summary>
    private bool _hasLastPosition;

    public PointerInputProcessor(InteractionHub system)
    {
        _system = system;
        _buttons = new[]
        {
            new PointerData(system) { pointerId = PointerData.MouseLeftId, button = PointerData.PointerButton.Left },
            new PointerData(system) { pointerId = PointerData.MouseRightId, button = PointerData.PointerButton.Right },
            new PointerData(system) { pointerId = PointerData.MouseMiddleId, button = PointerData.PointerButton.Middle },
        };
    }

    public PointerData Left => _buttons[0];

    public PointerData? Get(int pointerId) => pointerId switch
    {
        PointerData.MouseLeftId => _buttons[0],
        PointerData.MouseRightId => _buttons[1],
        PointerData.MouseMiddleId => _buttons[2],
        _ => null,
    };

    public void Process()
    {
        var position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;

        var left = _buttons[0];
        left.Reset();
        left.position = position;
        left.delta = delta;
        left.scrollDelta = Input.mouseScrollDelta;
        _system.HitTestAll(left, _hits);
        var top = FirstValid(_hits);
        left.currentHit = top;
        // Emptied at once so the scratch list does not hold on to hit objects between frames.
        _hits.Clear();

        for (int i = 0; i < _buttons.Length; i++)
        {
            var data = _buttons[i];
            if (i > 0)
            {
                data.Reset();
                data.position = position;
                data.delta = delta;
                data.scrollDelta = Vector2.Zero;
                data.currentHit = top;
            }
            // Enter before down: a pointer that jumps onto an object and presses it has come in first.
            if (i == 0) ProcessMove(data);
            ProcessButtonEvents(data, i);
            // Runs after the button events, so a release in this frame has already cleared
            // pointerDrag and no further drag is sent for it.
            if (Input.GetMouseButton(i) || data.pointerDrag is not null) ProcessDrag(data);
        }

        if (left.IsScrolling())
        {
            var over = top.gameObject;
            var handler = InteractionDispatcher.FindReceiverObject<IScrollReceiver>(over);
            InteractionDispatcher.ExecuteUpwards(handler, left, InteractionDispatcher.scrollCall);
        }
    }

    private static PointerHit FirstValid(List<PointerHit> hits)
    {
        foreach (var h in hits)
            if (h.gameObject is not null) return h;
        // The default hit has no gameObject, which the later steps read as the pointer being over
        // nothing.
        return default;
    }

    // The frame's presses and releases of this button, one at a time in the order they happened: a
    // tap shorter than a frame is a press then a release (a click), a release then a new press keeps
    // the button down.
    private void ProcessButtonEvents(PointerData data, int button)
    {
        bool any = false;
        // Events are replayed against the single position and hit sampled for this frame, so a
        // press and release within one frame see the same object.
        foreach (var e in Input.State.ButtonEvents)
        {
            if (e.Button != button) continue;
            any = true;
            ProcessPress(data, e.Pressed, !e.Pressed);
        }
        if (!any) ProcessPress(data, false, false);
    }

    private void ProcessPress(PointerData data, bool pressed, bool released)
    {
        var over = data.currentHit.gameObject;
        if (pressed)
        {
            // A press starts a new gesture: pressPosition becomes the origin for the drag
            // threshold. useDragThreshold is set before the potential-drag notification below, so
            // a receiver that clears it there gets its drag on the first movement.
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pressHit = data.currentHit;

            if (data.button == PointerData.PointerButton.Left)
            {
                // Pressing anything that is not the selected object (or nothing) deselects.
                var selectable = InteractionDispatcher.FindReceiverObject<ISelectReceiver>(over);
                // The search climbs from the hit object, so pressing a child of the selected
                // object keeps the selection. This step only clears; it does not select what was
                // pressed.
                if (!ReferenceEquals(selectable, _system.currentSelectedGameObject))
                    _system.SetSelectedGameObject(null, data);
            }

            // The nearest press receiver takes the press; without one, the nearest click receiver
            // does, so objects that handle only clicks still work. If a child takes the press and
            // only its parent handles clicks, the two differ on release and no click is sent.
            var newPressed = InteractionDispatcher.ExecuteUpwards(over, data, InteractionDispatcher.pointerDownCall)
                ?? InteractionDispatcher.FindReceiverObject<IPointerClickReceiver>(over);

            float now = Time.unscaledTime;
            // Each press is compared with the one before it, not with the first of the series.
            // With a limit of 0.3, presses on the same object at 1.00, 1.25 and 1.50 count 1, 2
            // and 3; a gap of 0.3 or more starts again at 1.
            if (ReferenceEquals(newPressed, data.lastPress) && now - data.clickTime < _system.doubleClickTime)
                data.clickCount++;
            else
                data.clickCount = 1;
            data.clickTime = now;

            data.pointerPress = newPressed;
            data.rawPointerPress = over;
            // Searched separately from the press, so the drag target may be another object, such
            // as a list around the pressed button. It is only a candidate until dragging becomes
            // true.
            data.pointerDrag = InteractionDispatcher.FindReceiverObject<IDragReceiver>(over);
            if (data.pointerDrag is not null)
                InteractionDispatcher.Execute(data.pointerDrag, data, InteractionDispatcher.initializePotentialDragCall);
        }

        if (released)
        {
            // Goes to the object that took the press, wherever the pointer is now. The order on
            // release is up, then click or drop, then end-drag.
            InteractionDispatcher.Execute(data.pointerPress, data, InteractionDispatcher.pointerUpCall);
            var clickReceiver = InteractionDispatcher.FindReceiverObject<IPointerClickReceiver>(over);
            // The null test keeps a press on nothing from matching a release over nothing. An
            // object that is both pressed and dragged keeps its eligibility, so releasing over it
            // clicks and sends no drop.
            if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickReceiver) && data.eligibleForClick)
            {
                data.pointerClick = clickReceiver;
                InteractionDispatcher.Execute(data.pointerPress, data, InteractionDispatcher.pointerClickCall);
            }
            else if (data.pointerDrag is not null && data.dragging)
            {
                InteractionDispatcher.ExecuteUpwards(over, data, InteractionDispatcher.dropCall);
            }
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            // End-drag is sent only if a drag really began, and pointerDrag is cleared afterwards
            // so that both drop and end-drag handlers can still read it.
            if (data.pointerDrag is not null && data.dragging)
                InteractionDispatcher.Execute(data.pointerDrag, data, InteractionDispatcher.endDragCall);
            data.dragging = false;
            data.pointerDrag = null;
        }
    }

    private void ProcessDrag(PointerData data)
    {
        // Covers a press with no drag receiver as well as a target destroyed in mid-drag; neither
        // gets an end-drag.
        if (!EngineObject.IsAlive(data.pointerDrag)) { data.pointerDrag = null; data.dragging = false; return; }
        if (!data.dragging)
        {
            if (!data.IsPointerMoving()) return;
            // Compares squared lengths, which avoids a square root. With a threshold of 10, an
            // offset of (6, 7) gives 85 and waits, while (6, 8) gives 100 and begins the drag.
            if (data.useDragThreshold &&
                (data.pressPosition - data.position).LengthSquared() < _system.pixelDragThreshold * (float)_system.pixelDragThreshold)
                return;
            InteractionDispatcher.Execute(data.pointerDrag, data, InteractionDispatcher.beginDragCall);
            // There is no return here, so the first drag notification follows begin-drag in the
            // same frame.
            data.dragging = true;
        }
        if (data.dragging && data.IsPointerMoving())
        {
            // The press gives up its click once the drag goes elsewhere.
            if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
            {
                // The pressed object gets its pointer-up now; clearing pointerPress keeps the
                // later release from sending a second one.
                InteractionDispatcher.Execute(data.pointerPress, data, InteractionDispatcher.pointerUpCall);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
            if (EngineObject.IsAlive(data.pointerDrag))
                InteractionDispatcher.Execute(data.pointerDrag, data, InteractionDispatcher.dragCall);
        }
    }

    private static void ProcessMove(PointerData data) => HandleEnterExit(data, data.currentHit.gameObject);

    /// <summary>Sends exit to what the pointer left and enter to what it reached, up to their common ancestor.</summary>
    private static void HandleEnterExit(PointerData data, GameObject? newEnter)
    {
        PruneHovered(data);
        // True when the pointer is over nothing or the object last entered has been destroyed.
        // Both send exit to what is still hovered; the second case then goes on to enter newEnter
        // from a clean state.
        if (newEnter is null || !EngineObject.IsAlive(data.pointerEnter) && data.pointerEnter is not null)
        {
            for (int i = data.hovered.Count - 1; i >= 0; i--)
                InteractionDispatcher.Execute(data.hovered[i], data, InteractionDispatcher.pointerExitCall);
            data.hovered.Clear();
            data.pointerEnter = null;
            if (newEnter is null) return;
        }
        if (ReferenceEquals(data.pointerEnter, newEnter)) return;

        // Moving from a label in button A to button B in the same panel exits the label and A,
        // then enters B; the panel, as common ancestor, hears nothing. With no common ancestor
        // both loops run up to the root.
        var common = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter is not null)
        {
            for (var t = data.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t)) break;
                InteractionDispatcher.Execute(t.gameObject, data, InteractionDispatcher.pointerExitCall);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = newEnter;
        for (var t = newEnter.transform; t is not null; t = t.parent)
        {
            if (common is not null && ReferenceEquals(common.transform, t)) break;
            InteractionDispatcher.Execute(t.gameObject, data, InteractionDispatcher.pointerEnterCall);
            // Keeps entries unique, so an object gets one exit when the whole list is released.
            if (!data.hovered.Contains(t.gameObject)) data.hovered.Add(t.gameObject);
        }
    }

    private static void PruneHovered(PointerData data) =>
        data.hovered.RemoveAll(static g => !EngineObject.IsAlive(g));

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || !EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }

    /// <summary>Ends drags and hover when the interaction hub goes away.</summary>
    public void ReleaseAll()
    {
        foreach (var data in _buttons)
        {
            // Here end-drag comes before pointer-up, the reverse of a normal release, and neither
            // click nor drop is sent.
            if (data.pointerDrag is not null && data.dragging)
                InteractionDispatcher.Execute(data.pointerDrag, data, InteractionDispatcher.endDragCall);
            if (data.pointerPress is not null)
                InteractionDispatcher.Execute(data.pointerPress, data, InteractionDispatcher.pointerUpCall);
            data.pointerDrag = null;
            data.dragging = false;
            data.pointerPress = null;
            data.eligibleForClick = false;
        }
        // Only the left pointer tracks hover, so passing null for it sends the outstanding exits.
        HandleEnterExit(_buttons[0], null);
    }
}
