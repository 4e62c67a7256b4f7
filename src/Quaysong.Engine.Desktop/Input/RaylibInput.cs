using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Input;

/// <summary>
/// Moves what raylib polled from the OS into the engine's input state: keys, pointer (origin
/// flipped to the bottom left), buttons, wheel and typed characters. Typed text holds printable
/// characters only: editing keys (Backspace, Return, arrows) reach text fields as keys.
/// </summary>
public sealed class RaylibInput
{
    private readonly HashSet<KeyboardKey> _pressedThisPoll = new();
    private readonly StringBuilder _typed = new();
    private readonly List<ScriptedPointer> _scripted = new();
    private bool _scriptedHeld;

    /// <summary>On a given frame, the pointer at a window point (top-left origin) with a left-button press or release, or a wheel turn.</summary>
    public readonly record struct ScriptedPointer(int Frame, Vector2 WindowPoint, bool? Pressed, float Wheel);

    /// <summary>Scripts a click: the press on <paramref name="frame"/>, the release on the frame after.</summary>
    public void ScriptClick(Vector2 windowPoint, int frame)
    {
        _scripted.Add(new ScriptedPointer(frame, windowPoint, true, 0));
        _scripted.Add(new ScriptedPointer(frame + 1, windowPoint, false, 0));
    }

    /// <summary>Scripts a wheel turn over a point (positive turns up, as the wheel reports it).</summary>
    public void ScriptScroll(Vector2 windowPoint, float notches, int frame) =>
        _scripted.Add(new ScriptedPointer(frame, windowPoint, null, notches));

    public void Poll(InputState input, int screenHeight, int frame)
    {
        PollKeys(input);
        PollText(input);
        PollPointer(input, screenHeight, frame);
    }

    private void PollKeys(InputState input)
    {
        _pressedThisPoll.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressedThisPoll.Add((KeyboardKey)k);
        foreach (var (rl, key) in KeyMap.Pairs)
        {
            bool down = Raylib.IsKeyDown(rl);
            // A press and release between two polls still counts as a press.
            if (_pressedThisPoll.Contains(rl)) input.SetKey(key, true);
            input.SetKey(key, down);
        }
    }

    private void PollText(InputState input)
    {
        _typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && cp is not (>= 0xD800 and <= 0xDFFF) && cp != 0x7F) _typed.Append(char.ConvertFromUtf32(cp));
        if (_typed.Length > 0) input.AddText(_typed.ToString());
    }

    private void PollPointer(InputState input, int screenHeight, int frame)
    {
        int at = _scripted.FindIndex(s => s.Frame <= frame);
        if (at >= 0)
        {
            var s = _scripted[at];
            _scripted.RemoveAt(at);
            // Warp the real pointer too, so the polls that follow read the same place.
            Raylib.SetMousePosition((int)s.WindowPoint.X, (int)s.WindowPoint.Y);
            input.MousePosition = new Vector2(s.WindowPoint.X, screenHeight - s.WindowPoint.Y);
            if (s.Pressed is { } pressed)
            {
                input.SetMouseButton(0, pressed);
                _scriptedHeld = pressed;
            }
            if (s.Wheel != 0) input.AddScroll(new Vector2(0, s.Wheel));
            return;
        }
        var p = Raylib.GetMousePosition();
        input.MousePosition = new Vector2(p.X, screenHeight - p.Y);
        for (int b = 0; b < 3; b++)
        {
            if (b == 0 && _scriptedHeld) continue; // a scripted press holds until its scripted release
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button)) input.SetMouseButton(b, true);
            input.SetMouseButton(b, Raylib.IsMouseButtonDown(button));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);
    }
}
