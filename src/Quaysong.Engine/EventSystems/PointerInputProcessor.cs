/*
 * Turns each frame's mouse state into enter, exit, down, up, click, drag, drop and scroll events.
 * Process raycasts once with the left pointer and copies the hit to the other two, then runs hover
 * (left only), press and release, and drag for each button in turn, and scroll last. What must
 * survive between frames, such as the pressed object, the drag target and the hovered list, lives
 * in the pointer data objects, so one step's writes decide what the next step does. ReleaseAll
 * closes whatever is still open through the same data.
 */
using System.Numerics;

namespace Quaysong.Engine.EventSystems;

/// <summary>
/// The mouse half of the event system: one pointer per button sharing a position and a raycast.
/// Hover (enter and exit) follows the left pointer. A drag goes to the first drag handler above
/// the pressed object; once it starts, the press loses its click.
/// </summary>
internal sealed class PointerInputProcessor
{
    private readonly EventSystem _system;
    private readonly PointerEventData[] _buttons;
    /// <summary>
    /// Scratch list for the raycast, emptied in the same Process call so it keeps no objects
    /// referenced between frames.
    /// </summary>
    private readonly List<RaycastResult> _hits = new();
    private Vector2 _lastPosition;
    /// <summary>
    /// Without this flag the first frame would report the whole position as movement: a pointer
    /// first seen at (400, 300) gets delta (0, 0), not (400, 300).
    /// </summary>
    private bool _hasLastPosition;

    public PointerInputProcessor(EventSystem system)
    {
        _system = system;
        // The order matters: Process uses the array index as the mouse button number it asks Input
        // for, and Get and Left rely on the same slots.
        _buttons = new[]
        {
            new PointerEventData(system) { pointerId = PointerEventData.MouseLeftId, button = PointerEventData.InputButton.Left },
            new PointerEventData(system) { pointerId = PointerEventData.MouseRightId, button = PointerEventData.InputButton.Right },
            new PointerEventData(system) { pointerId = PointerEventData.MouseMiddleId, button = PointerEventData.InputButton.Middle },
        };
    }

    public PointerEventData Left => _buttons[0];

    public PointerEventData? Get(int pointerId) => pointerId switch
    {
        PointerEventData.MouseLeftId => _buttons[0],
        PointerEventData.MouseRightId => _buttons[1],
        PointerEventData.MouseMiddleId => _buttons[2],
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
        _system.RaycastAll(left, _hits);
        var top = FirstValid(_hits);
        left.pointerCurrentRaycast = top;
        _hits.Clear();

        for (int i = 0; i < _buttons.Length; i++)
        {
            var data = _buttons[i];
            // The other buttons reuse the left pointer's hit, but get no scroll, so a wheel turn
            // is carried by one pointer only.
            if (i > 0)
            {
                data.Reset();
                data.position = position;
                data.delta = delta;
                data.scrollDelta = Vector2.Zero;
                data.pointerCurrentRaycast = top;
            }
            // Enter before down: a pointer that jumps onto an object and presses it has come in first.
            if (i == 0) ProcessMove(data);
            ProcessPress(data, Input.GetMouseButtonDown(i), Input.GetMouseButtonUp(i));
            if (Input.GetMouseButton(i) || data.pointerDrag is not null) ProcessDrag(data);
        }

        if (left.IsScrolling())
        {
            var over = top.gameObject;
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.scrollHandler);
        }
    }

    /// <summary>
    /// Takes the first hit that has an object, so the order of the list decides what is on top.
    /// With no such hit the default result stands for empty space.
    /// </summary>
    private static RaycastResult FirstValid(List<RaycastResult> hits)
    {
        foreach (var h in hits)
            if (h.gameObject is not null) return h;
        return default;
    }

    /// <summary>
    /// Handles the press before the release, so a tap that begins and ends within one frame still
    /// gives down, up and click in that order.
    /// </summary>
    private void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        var over = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            // The jump that brought the pointer here is not part of a drag, and ProcessDrag may
            // run for this button later in the same frame.
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;

            if (data.button == PointerEventData.InputButton.Left)
            {
                // Pressing anything that is not the selected object (or nothing) deselects.
                var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
                if (!ReferenceEquals(selectable, _system.currentSelectedGameObject))
                    _system.SetSelectedGameObject(null, data);
            }

            // An object that only handles clicks has no down handler to answer, so the click
            // handler is looked up instead; otherwise the release would have nothing to match.
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

            float now = Time.unscaledTime;
            // The time is measured from the previous press, not the first. With a limit of 0.3,
            // matching presses at 1.0, 1.2 and 1.4 count 1, 2 and 3; a gap of exactly 0.3 starts
            // again at 1.
            if (ReferenceEquals(newPressed, data.lastPress) && now - data.clickTime < _system.doubleClickTime)
                data.clickCount++;
            else
                data.clickCount = 1;
            data.clickTime = now;

            data.pointerPress = newPressed;
            data.rawPointerPress = over;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        if (released)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to be over the same handler that took the press. Pressing
            // one button and releasing over another gives up but no click. A drop is sent only
            // when there was no click.
            if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
            {
                data.pointerClick = clickHandler;
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            }
            else if (data.pointerDrag is not null && data.dragging)
            {
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
            }
            // Cleared only after up, click and drop, whose handlers and conditions still read this
            // state. End drag comes after drop, and clearing pointerDrag keeps ProcessDrag from
            // running for the finished drag.
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        // A drag target destroyed in mid-drag ends the drag here, with no end event sent.
        if (!EngineObject.IsAlive(data.pointerDrag)) { data.pointerDrag = null; data.dragging = false; return; }
        if (!data.dragging)
        {
            if (!data.IsPointerMoving()) return;
            // Both sides are squared, which avoids a root. With a threshold of 5, a move of (3, 3)
            // gives 18 < 25 and waits, while (3, 4) gives 25 and starts the drag.
            if (data.useDragThreshold &&
                (data.pressPosition - data.position).LengthSquared() < _system.pixelDragThreshold * (float)_system.pixelDragThreshold)
                return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (data.dragging && data.IsPointerMoving())
        {
            // The press gives up its click once the drag goes elsewhere.
            if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
            {
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
            // Checked again because the begin and up handlers above may have destroyed the target.
            if (EngineObject.IsAlive(data.pointerDrag))
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
        }
    }

    private static void ProcessMove(PointerEventData data) => HandleEnterExit(data, data.pointerCurrentRaycast.gameObject);

    /// <summary>Sends exit to what the pointer left and enter to what it reached, up to their common ancestor.</summary>
    private static void HandleEnterExit(PointerEventData data, GameObject? newEnter)
    {
        PruneHovered(data);
        // Also taken when the old object was destroyed: surviving hovered objects get their exit,
        // then the new one is entered from scratch.
        if (newEnter is null || !EngineObject.IsAlive(data.pointerEnter) && data.pointerEnter is not null)
        {
            for (int i = data.hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            data.pointerEnter = null;
            if (newEnter is null) return;
        }
        if (ReferenceEquals(data.pointerEnter, newEnter)) return;

        // Moving from A to B, both under P, exits A and enters B; P and everything above it stay
        // hovered and hear nothing.
        var common = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter is not null)
        {
            for (var t = data.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = newEnter;
        for (var t = newEnter.transform; t is not null; t = t.parent)
        {
            if (common is not null && ReferenceEquals(common.transform, t)) break;
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            // Listing an object once means it gets one exit when the whole list is left.
            if (!data.hovered.Contains(t.gameObject)) data.hovered.Add(t.gameObject);
        }
    }

    private static void PruneHovered(PointerEventData data) =>
        data.hovered.RemoveAll(static g => !EngineObject.IsAlive(g));

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        // A null result makes the callers' loops run all the way up to the root.
        if (a is null || b is null || !EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }

    /// <summary>Ends drags and hover when the event system goes away.</summary>
    public void ReleaseAll()
    {
        foreach (var data in _buttons)
        {
            // Only a drag that really began gets an end event; a press is let go with up but no
            // click.
            if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            if (data.pointerPress is not null)
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.pointerDrag = null;
            data.dragging = false;
            data.pointerPress = null;
            data.eligibleForClick = false;
        }
        // Hover is tracked on the left pointer alone, and a null target sends exit to all it still
        // holds.
        HandleEnterExit(_buttons[0], null);
    }
}
