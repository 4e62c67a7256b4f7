/*
 * Pairs raylib keyboard keys with engine key codes, in one table built when the class is first
 * used. Pairs exposes that table in build order for code that walks all mapped keys, as the input
 * poll does, while ToEngine looks up a single key through a dictionary made from the same table. A
 * key added in Build therefore reaches both.
 */
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Input;

/// <summary>The engine's key codes for raylib's keyboard keys.</summary>
public static class KeyMap
{
    /// <summary>
    /// Must stay above s_toEngine: static initialisers run in textual order, and the dictionary is
    /// filled from this array.
    /// </summary>
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] s_pairs = Build();
    /// <summary>
    /// ToDictionary throws on a repeated raylib key, which would make the whole class fail to
    /// initialise, so each raylib key may be listed once.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> s_toEngine = s_pairs.ToDictionary(p => p.Raylib, p => p.Engine);

    public static ReadOnlySpan<(KeyboardKey Raylib, KeyCode Engine)> Pairs => s_pairs;

    /// <summary>
    /// A key outside the table gives KeyCode.None instead of throwing.
    /// </summary>
    public static KeyCode ToEngine(KeyboardKey key) => s_toEngine.TryGetValue(key, out var k) ? k : KeyCode.None;

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        // The four loops rely on both enums numbering these keys consecutively: i = 2 pairs
        // KeyboardKey.C with KeyCode.C. Keys without such a shared order are listed one by one
        // below.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.AddRange(
        [
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        ]);
        return list.ToArray();
    }
}
