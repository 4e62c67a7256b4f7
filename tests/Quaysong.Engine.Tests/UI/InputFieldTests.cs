/*
 * Exercises text fields the way a user would: click to focus, type, press keys, then read the
 * text, the focus, the displayed text and the events raised. Build makes a single-line field
 * around (300, 300) and records its events in a Field, and the tests click that point to start
 * editing. The second class sets up its own field for line breaks, moving between lines and
 * pasting.
 */
using System.Numerics;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Keeps a field together with the values its three events have reported, in order.
    /// </summary>
    private sealed class Field
    {
        public required InputField Input;
        public readonly List<string> Changed = new();
        public readonly List<string> Ended = new();
        public readonly List<string> Submitted = new();
    }

    /// <summary>
    /// A size left out, or passed as zero, becomes 300x30. The anchors sit at the canvas's
    /// bottom-left corner, so the position is in screen units.
    /// </summary>
    private static Field Build(UIFixture ui, Vector2 size = default)
    {
        var input = WidgetFactory.CreateInputField("field", ui.Root);
        var rt = input.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(300, 300);
        rt.sizeDelta = size == default ? new Vector2(300, 30) : size;
        var f = new Field { Input = input };
        input.onValueChanged.AddListener(f.Changed.Add);
        input.onEndEdit.AddListener(f.Ended.Add);
        input.onSubmit.AddListener(f.Submitted.Add);
        ui.Host.Step();
        return f;
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_return_submits()
    {
        using var ui = new UIFixture();
        var f = Build(ui);
        ui.Click(new Vector2(300, 300));
        Assert.True(f.Input.isFocused);
        ui.Type("helo");
        Assert.Equal("helo", f.Input.text);
        // All four characters arrive in one frame, yet the event fires once per character with the
        // text so far.
        Assert.Equal(["h", "he", "hel", "helo"], f.Changed);

        // The caret moves between "hel" and "o", so the typed "l" completes "hello".
        ui.Key(KeyCode.LeftArrow);
        ui.Type("l");
        Assert.Equal("hello", f.Input.text);
        ui.Key(KeyCode.Home);
        ui.Type("¡");
        // Delete takes the character after the caret: "¡hello" loses its "h". Backspace further
        // down takes the one before it, the final "o".
        ui.Key(KeyCode.Delete);
        Assert.Equal("¡ello", f.Input.text);
        ui.Key(KeyCode.End);
        ui.Key(KeyCode.Backspace);
        Assert.Equal("¡ell", f.Input.text);
        Assert.Equal(4, f.Input.caretPosition);
        // Control characters in the typed text are not inserted; keys do the editing.
        ui.Type("\b\u007f");
        Assert.Equal("¡ell", f.Input.text);

        // Return raises both the submit and the end event, once each, and stops editing while the
        // object stays selected.
        ui.Key(KeyCode.Return);
        Assert.False(f.Input.isFocused);
        Assert.Equal(["¡ell"], f.Submitted);
        Assert.Equal(["¡ell"], f.Ended);
        Assert.Equal("¡ell", f.Input.textComponent!.text);
        // Typing after submit goes nowhere; Return on the still-selected field starts editing again.
        ui.Type("x");
        Assert.Equal("¡ell", f.Input.text);
        ui.Key(KeyCode.Return);
        Assert.True(f.Input.isFocused);
    }

    [Fact]
    public void Escape_restores_the_text_editing_began_with_and_clicking_away_ends_editing()
    {
        using var ui = new UIFixture();
        var f = Build(ui);
        // Set before the click, so this is the text that Escape has to bring back.
        f.Input.text = "start";
        ui.Click(new Vector2(300, 300));
        ui.Type("!!");
        ui.Key(KeyCode.Escape);
        Assert.Equal("start", f.Input.text);
        // The end event reports the restored text, not the abandoned "start!!", and giving up is
        // not a submit.
        Assert.Equal(["start"], f.Ended);
        Assert.Empty(f.Submitted);

        ui.Click(new Vector2(300, 300));
        ui.Type("?");
        // Losing focus keeps what was typed, where Escape drops it.
        ui.Click(new Vector2(900, 600));
        Assert.False(f.Input.isFocused);
        Assert.Equal("start?", f.Input.text);
        Assert.Equal("start?", f.Ended[^1]);
    }

    /// <summary>
    /// Unwanted characters are dropped one by one and the rest kept. "1.2.3x" loses its second
    /// point and the letter, and an integer may keep a leading minus.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a3.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a-b_c 9", "abc9")]
    [InlineData(InputField.ContentType.Standard, "你好 ok", "你好 ok")]
    public void Content_type_filters_typed_characters(InputField.ContentType type, string typed, string expected)
    {
        using var ui = new UIFixture();
        var f = Build(ui);
        f.Input.contentType = type;
        ui.Click(new Vector2(300, 300));
        ui.Type(typed);
        Assert.Equal(expected, f.Input.text);
    }

    [Fact]
    public void Character_limit_and_password_display()
    {
        using var ui = new UIFixture();
        var f = Build(ui);
        f.Input.characterLimit = 5;
        f.Input.contentType = InputField.ContentType.Password;
        ui.Click(new Vector2(300, 300));
        ui.Type("secret123");
        Assert.Equal("secre", f.Input.text);
        // Just the display is masked; the field's text keeps the real characters, one asterisk for
        // each.
        Assert.Equal("*****", f.Input.textComponent!.text);
        // The limit applies to text set from code as well as to typing: eight characters become
        // five.
        f.Input.text = "abcdefgh";
        Assert.Equal("abcde", f.Input.text);
    }

    [Fact]
    public void A_long_single_line_scrolls_to_keep_the_caret_in_view_and_the_caret_is_drawn()
    {
        using var ui = new UIFixture();
        var f = Build(ui, new Vector2(120, 30));
        ui.Click(new Vector2(300, 300));
        var text = new string('w', 60);
        ui.Type(text);
        // The text component holds the visible part of the line, while the field keeps all 60
        // characters.
        var shown = f.Input.textComponent!.text;
        Assert.NotEqual(text, shown);
        Assert.EndsWith("www", shown);
        Assert.True(shown.Length < text.Length);
        ui.Key(KeyCode.Home);
        Assert.StartsWith("www", f.Input.textComponent.text);

        // The caret is a thin quad drawn after the text.
        Assert.Contains(ui.Host.LastDrawList.Commands, c => c.Kind == Rendering.DrawKind.Triangles);
        var verts = ui.Host.LastDrawList.Vertices;
        // The caret is expected to be the last quad in the list. Vertices 0 and 2 are opposite
        // corners, so their x difference is its width of 1 unit.
        var last = verts[^4..];
        Assert.Equal(1f, last[2].position.X - last[0].position.X, 2);
    }

    [Fact]
    public void Setting_text_through_a_swapped_out_event_is_silent_and_a_listener_may_rewrite_the_text()
    {
        using var ui = new UIFixture();
        var f = Build(ui);
        var saved = f.Input.onValueChanged;
        // The listeners stay with the saved event object, so an assignment made while an empty one
        // is in place reaches nobody. Putting the saved event back reconnects them.
        f.Input.onValueChanged = new InputField.TextChangedEvent();
        f.Input.text = "quiet";
        f.Input.onValueChanged = saved;
        Assert.Empty(f.Changed);

        // A length guard cutting the text from inside the event.
        f.Input.onValueChanged.AddListener(t => { if (t.Length > 3) f.Input.text = t[..3]; });
        ui.Click(new Vector2(300, 300));
        ui.Key(KeyCode.End);
        // "quietx" is cut to "qui" by the listener. That assignment raises the event again, but
        // three characters pass the length test and the recursion ends.
        ui.Type("x");
        Assert.Equal("qui", f.Input.text);
        // The caret must have moved back to the end of the shortened text: "quiy" is cut to "qui",
        // whereas a "y" typed further forward would survive the cut.
        ui.Type("y");
        Assert.Equal("qui", f.Input.text);
    }
}

public class MultiLineInputTests
{
    [Fact]
    public void Return_breaks_the_line_once_even_when_the_backend_also_types_a_newline()
    {
        using var ui = new UIFixture();
        var input = WidgetFactory.CreateInputField("field", ui.Root);
        var rt = input.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(300, 300);
        rt.sizeDelta = new Vector2(300, 120);
        input.lineMode = InputField.LineMode.MultiLineNewline;
        ui.Host.Step();
        ui.Click(new Vector2(300, 300));
        ui.Type("ab");
        // The key and the newline text must arrive in the same frame, so Key is not used here; it
        // would step in between. One line break may result.
        Input.State.SetKey(KeyCode.Return, true);
        Input.State.AddText("\n");
        ui.Host.Step();
        Input.State.SetKey(KeyCode.Return, false);
        ui.Type("cd");
        Assert.Equal("ab\ncd", input.text);
        Assert.True(input.isFocused);
        ui.Key(KeyCode.UpArrow);
        // End goes to the end of the current line, so "!" lands after "ab" and not after "cd".
        ui.Key(KeyCode.End);
        ui.Type("!");
        Assert.Equal("ab!\ncd", input.text);

        UIClipboard.Set("x\ny");
        // Control and V are held in the same frame to paste. The text goes in at the caret behind
        // "!", with its own line break kept.
        Input.State.SetKey(KeyCode.LeftControl, true);
        Input.State.SetKey(KeyCode.V, true);
        ui.Host.Step();
        Input.State.SetKey(KeyCode.V, false);
        Input.State.SetKey(KeyCode.LeftControl, false);
        ui.Host.Step();
        Assert.Equal("ab!x\ny\ncd", input.text);
    }
}
