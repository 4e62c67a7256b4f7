using System.Numerics;

namespace Quaysong.Engine.Interaction;

/// <summary>What every event-system notification carries.</summary>
public class InteractionData
{
    public InteractionData(InteractionHub? eventSystem) => currentHub = eventSystem;

    public InteractionHub? currentHub { get; }

    /// <summary>True once a handler has marked the event as consumed.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;
    public void Reset() => used = false;

    public GameObject? selectedObject
    {
        get => currentHub?.currentSelectedGameObject;
        set => currentHub?.SetSelectedGameObject(value, this);
    }
}

public enum NavigationDirection { Left, Up, Right, Down, None }

/// <summary>A navigation step (arrow keys); kept for handlers written against it.</summary>
public class NavigationData(InteractionHub? eventSystem) : InteractionData(eventSystem)
{
    public Vector2 moveVector { get; set; }
    public NavigationDirection moveDir { get; set; } = NavigationDirection.None;
}

/// <summary>One hit of a hit test: the object, who found it and where it sorts.</summary>
public struct PointerHit
{
    public GameObject? gameObject;
    public HitTester? module;
    public float distance;
    public float index;
    /// <summary>Draw order inside its canvas: later drawn is higher.</summary>
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;

    public readonly bool isValid => module is not null && gameObject is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => $"{gameObject?.name} (order {sortingOrder}, depth {depth})";
}

/// <summary>The state of one pointer (a mouse button) as the interaction hub tracks it.</summary>
public class PointerData(InteractionHub? eventSystem) : InteractionData(eventSystem)
{
    public enum PointerButton { Left = 0, Right = 1, Middle = 2 }
    public enum PressPhase { Pressed, Released, PressedAndReleased, NotChanged }

    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    public int pointerId { get; set; }
    public PointerButton button { get; set; }
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public bool eligibleForClick { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public bool dragging { get; set; }

    /// <summary>The object the pointer is over (the topmost handler of enter notifications).</summary>
    public GameObject? pointerEnter { get; set; }
    /// <summary>The object that received the press (or would receive the click).</summary>
    public GameObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    private GameObject? _pointerPress;

    /// <summary>The previous object that held the press; double clicks compare against it.</summary>
    public GameObject? lastPress { get; private set; }
    /// <summary>What the pointer was over when pressed, handler or not.</summary>
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerClick { get; set; }

    public PointerHit currentHit { get; set; }
    public PointerHit pressHit { get; set; }

    /// <summary>Objects that received enter and not yet exit, innermost first.</summary>
    public List<GameObject> hovered { get; } = new();

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} {button} at {position} press {pressPosition} enter {pointerEnter?.name} press {pointerPress?.name} drag {pointerDrag?.name} dragging {dragging}";
}
