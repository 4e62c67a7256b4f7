using System.Numerics;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine;

/// <summary>Keyboard and pointer state of the current frame.</summary>
public static class Input
{
    private static InputState S => EngineState.Current.Input;

    /// <summary>The state that backends and tests feed.</summary>
    public static InputState State => S;

    public static bool GetKey(KeyCode key) => key >= KeyCode.Mouse0 ? S.MouseHeld(key - KeyCode.Mouse0) : S.Held(key);
    public static bool GetKeyDown(KeyCode key) => key >= KeyCode.Mouse0 ? S.MouseDown(key - KeyCode.Mouse0) : S.Down(key);
    public static bool GetKeyUp(KeyCode key) => key >= KeyCode.Mouse0 ? S.MouseUp(key - KeyCode.Mouse0) : S.Up(key);
    public static bool GetMouseButton(int button) => S.MouseHeld(button);
    public static bool GetMouseButtonDown(int button) => S.MouseDown(button);
    public static bool GetMouseButtonUp(int button) => S.MouseUp(button);
    public static bool anyKey => S.AnyHeld;
    public static bool anyKeyDown => S.AnyDown;

    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public static Vector3 mousePosition => new(S.MousePosition, 0);
    public static Vector2 mouseScrollDelta => S.ScrollDelta;
    public static string inputString => S.TypedThisFrame;

    /// <summary>The desktop has a mouse, not touches; one touch is reported while the left button is held.</summary>
    public static int touchCount => S.MouseHeld(0) ? 1 : 0;
    public static bool touchSupported => false;
    public static bool multiTouchEnabled { get; set; }
}
