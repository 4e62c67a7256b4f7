/*
 * Exercises UpdateMsgBox, the prompt with left, right and centre buttons, by assembling one from
 * bare UI objects and pressing its buttons. The constructor overrides the built-in text table,
 * wires the parts under an inactive root and then activates it; Dispose clears the override
 * because it is static. The tests call the different forms of Show and check which buttons are
 * visible, what the action is told and whether the box is hidden by then.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Startup;

public sealed class UpdateMsgBoxTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly UpdateMsgBox _box;
    private readonly List<string> _events = new();

    public UpdateMsgBoxTests()
    {
        BuiltInText.Override = name => name == "Language" ? "[{\"22\": \"提示\"}]" : null;
        var root = new GameObject("MsgBox");
        // Inactive while the parts are attached, so the box does not start up before its buttons
        // and texts are assigned.
        root.SetActive(false);
        _box = root.AddComponent<UpdateMsgBox>();
        (_box.buttonL, _box.buttonLText) = Button("L", root);
        (_box.buttonR, _box.buttonRText) = Button("R", root);
        (_box.buttonC, _box.buttonCText) = Button("C", root);
        _box.msg = new GameObject("Msg").AddComponent<Text>();
        _box.title = new GameObject("Title").AddComponent<Text>();
        root.SetActive(true);
    }

    public void Dispose()
    {
        BuiltInText.Override = null;
        _host.Dispose();
    }

    /// <summary>
    /// Returns the button with its child label so that both fields of the box can be filled by one
    /// tuple assignment.
    /// </summary>
    private static (Button, Text) Button(string name, GameObject parent)
    {
        var go = GameObject.CreateUI(name, parent.transform);
        var label = GameObject.CreateUI("Text", go.transform).AddComponent<Text>();
        return (go.AddComponent<Button>(), label);
    }

    /// <summary>
    /// Reads the button's own flag, which does not depend on whether its parents are active.
    /// </summary>
    private bool Visible(Button? b) => b!.gameObject.activeSelf;

    [Fact]
    public void The_title_is_the_texts_tables_TIPS_and_each_form_shows_its_buttons()
    {
        Assert.Equal("提示", _box.title!.text);

        _box.Show("left", "right", "two", _ => { });
        Assert.True(_box.IsShown);
        Assert.Equal((true, true, false), (Visible(_box.buttonL), Visible(_box.buttonR), Visible(_box.buttonC)));
        Assert.Equal(("left", "right", "two"), (_box.buttonLText!.text, _box.buttonRText!.text, _box.msg!.text));

        _box.Show("centre", "one", _ => { });
        Assert.Equal((false, false, true), (Visible(_box.buttonL), Visible(_box.buttonR), Visible(_box.buttonC)));
        Assert.Equal("centre", _box.buttonCText!.text);
    }

    [Fact]
    public void A_right_click_hides_the_box_before_the_action_hears_1()
    {
        // The action records the box's state at the moment it is called, so "1:hidden" proves that
        // hiding comes before the call.
        _box.Show("l", "r", "m", i => _events.Add($"{i}:{(_box.IsShown ? "shown" : "hidden")}"));
        _box.buttonR!.onClick.Invoke();
        Assert.Equal(["1:hidden"], _events);
        Assert.False(_box.IsShown);
    }

    [Fact]
    public void A_message_only_box_keeps_the_earlier_action_for_ClosePanel()
    {
        _box.Show("l", "r", "m", i => _events.Add(i.ToString()));
        // This form takes no action and does not clear the one already held, which is why
        // ClosePanel below still reports -1 to it.
        _box.Show("just a message");
        Assert.Equal((false, false, false), (Visible(_box.buttonL), Visible(_box.buttonR), Visible(_box.buttonC)));
        _box.ClosePanel();
        Assert.False(_box.IsShown);
        Assert.Equal(["-1"], _events);
    }

    [Fact]
    public void A_box_hidden_before_it_was_created_still_wires_its_buttons_when_shown()
    {
        var root = new GameObject("Late");
        root.SetActive(false);
        var box = root.AddComponent<UpdateMsgBox>();
        (box.buttonC, box.buttonCText) = Button("C", root);
        // Starts at a value of its own, so the final check fails if the action is not called.
        int pressed = -5;
        // The root is still inactive here, so Show itself has to bring the box up with working
        // buttons.
        box.Show("ok", "m", i => pressed = i);
        box.buttonC!.onClick.Invoke();
        Assert.Equal(UpdateMsgBox.Centre, pressed);

        // Without an action a press only hides.
        var bare = new GameObject("Bare").AddComponent<UpdateMsgBox>();
        (bare.buttonC, bare.buttonCText) = Button("C", bare.gameObject);
        bare.Show("m");
        // Calls the press handler directly; with no action set it must hide the box without
        // throwing.
        bare.CallBack(UpdateMsgBox.Centre);
        Assert.False(bare.IsShown);
    }
}
