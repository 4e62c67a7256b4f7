using System.Numerics;

namespace Quaysong.Engine;

/// <summary>
/// What the input devices reported for this frame. The backend (or a test) feeds it before the
/// frame runs; <see cref="Input"/> reads it.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 MousePosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public string TypedThisFrame { get; private set; } = "";

    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        ScrollDelta = Vector2.Zero;
        TypedThisFrame = _typed.ToString();
        _typed.Clear();
    }

    /// <summary>Reports a key press or release; calls between frames take effect in the next frame.</summary>
    public void SetKey(KeyCode key, bool pressed)
    {
        if (key >= KeyCode.Mouse0 && key <= KeyCode.Mouse2) { SetMouseButton(key - KeyCode.Mouse0, pressed); return; }
        if (pressed) { if (_held.Add(key)) _pendingDown.Add(key); }
        else if (_held.Remove(key)) _pendingUp.Add(key);
    }

    public void SetMouseButton(int button, bool pressed)
    {
        if ((uint)button > 2) return;
        if (_mouseHeld[button] == pressed) return;
        _mouseHeld[button] = pressed;
        if (pressed) _pendingMouseDown[button] = true; else _pendingMouseUp[button] = true;
        // Every change is kept in order, so a press and release between two frames (a quick tap)
        // or a release and a new press (a quick second click) both reach the event system.
        if (_pendingButtonEvents.Count < MaxButtonEventsPerFrame) _pendingButtonEvents.Add(new ButtonEvent(button, pressed));
    }

    /// <summary>A mouse button going down or up, in the order the device reported it.</summary>
    public readonly record struct ButtonEvent(int Button, bool Pressed);

    /// <summary>Button changes kept for one frame at most (a flood of events cannot grow the queue).</summary>
    public const int MaxButtonEventsPerFrame = 64;

    /// <summary>This frame's button changes, in order.</summary>
    public IReadOnlyList<ButtonEvent> ButtonEvents => _buttonEvents;

    public void AddText(string text) => _typed.Append(text);

    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    private readonly HashSet<KeyCode> _pendingDown = new();
    private readonly HashSet<KeyCode> _pendingUp = new();
    private readonly bool[] _pendingMouseDown = new bool[3];
    private readonly bool[] _pendingMouseUp = new bool[3];
    private Vector2 _pendingScroll;
    private readonly List<ButtonEvent> _pendingButtonEvents = new();
    private readonly List<ButtonEvent> _buttonEvents = new();

    /// <summary>Moves what was reported since the last frame into this frame's edges.</summary>
    internal void Latch()
    {
        BeginFrame();
        foreach (var k in _pendingDown) _down.Add(k);
        foreach (var k in _pendingUp) _up.Add(k);
        _pendingDown.Clear();
        _pendingUp.Clear();
        for (int i = 0; i < 3; i++)
        {
            _mouseDown[i] = _pendingMouseDown[i];
            _mouseUp[i] = _pendingMouseUp[i];
            _pendingMouseDown[i] = _pendingMouseUp[i] = false;
        }
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        _buttonEvents.Clear();
        _buttonEvents.AddRange(_pendingButtonEvents);
        _pendingButtonEvents.Clear();
    }

    public bool Held(KeyCode k) => _held.Contains(k);
    public bool Down(KeyCode k) => _down.Contains(k);
    public bool Up(KeyCode k) => _up.Contains(k);
    public bool MouseHeld(int b) => (uint)b <= 2 && _mouseHeld[b];
    public bool MouseDown(int b) => (uint)b <= 2 && _mouseDown[b];
    public bool MouseUp(int b) => (uint)b <= 2 && _mouseUp[b];
    public bool AnyHeld => _held.Count > 0 || _mouseHeld.Any(x => x);
    public bool AnyDown => _down.Count > 0 || _mouseDown.Any(x => x);
}
