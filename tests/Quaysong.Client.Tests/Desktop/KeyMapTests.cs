/*
 * Checks the table that turns raylib keys into engine keys, with samples from the letters, digits,
 * keypad, arrows and function keys. A second test goes over the whole table.
 */
using Quaysong.Engine;
using Quaysong.Engine.Desktop.Input;
using Raylib_cs;

namespace Quaysong.Client.Tests.Desktop;

public class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.F1, KeyCode.F1)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Kp0, KeyCode.Keypad0)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.Backspace, KeyCode.Backspace)]
    [InlineData(KeyboardKey.Grave, KeyCode.BackQuote)]
    public void Maps_raylib_keys_to_engine_keys(KeyboardKey key, KeyCode expected) => Assert.Equal(expected, KeyMap.ToEngine(key));

    [Fact]
    public void No_two_raylib_keys_share_an_engine_key()
    {
        // If two raylib keys shared an engine key, Distinct would shrink the list. None must not
        // appear, since a key mapped to it would be lost.
        var engine = KeyMap.Pairs.ToArray().Select(p => p.Engine).ToList();
        Assert.Equal(engine.Count, engine.Distinct().Count());
        Assert.DoesNotContain(KeyCode.None, engine);
    }
}
