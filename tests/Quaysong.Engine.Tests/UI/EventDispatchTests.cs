/*
 * Checks which objects hear about pointer, key and selection input, and in what order. A test
 * builds a UIFixture, changes Input.State directly or through the fixture's helpers, and steps the
 * host so that the interaction hub turns the new state into calls on the receivers. Recorder
 * components keep one log per object, so a test can tell who was notified as well as when. The
 * button and hit-order tests do without recorders and read click counts, tints and TopHitAt
 * instead.
 */
using System.Numerics;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Tests.UI;

public class EventDispatchTests
{
    /// <summary>Records every notification it gets, in order.</summary>
    private sealed class Recorder : ScriptBehaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerPressReceiver, IPointerReleaseReceiver,
        IPointerClickReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver, IDropReceiver, IScrollReceiver, ISelectReceiver,
        IDeselectReceiver, ISubmitReceiver, ICancelReceiver
    {
        /// <summary>
        /// Entries are appended as the calls arrive, so comparing the whole list checks order and
        /// also that nothing extra was sent.
        /// </summary>
        public readonly List<string> Log = new();
        public Vector2 LastScroll;
        /// <summary>
        /// Holds the count of the latest click, so a double click reads as 2 here while the log
        /// shows two separate "click" entries.
        /// </summary>
        public int LastClickCount;
        public void OnPointerEnter(PointerData e) => Log.Add("enter");
        public void OnPointerExit(PointerData e) => Log.Add("exit");
        public void OnPointerDown(PointerData e) => Log.Add("down");
        public void OnPointerUp(PointerData e) => Log.Add("up");
        public void OnPointerClick(PointerData e) { Log.Add("click"); LastClickCount = e.clickCount; }
        public void OnBeginDrag(PointerData e) => Log.Add("begindrag");
        public void OnDrag(PointerData e) => Log.Add("drag");
        public void OnEndDrag(PointerData e) => Log.Add("enddrag");
        public void OnDrop(PointerData e) => Log.Add("drop");
        public void OnScroll(PointerData e) { Log.Add("scroll"); LastScroll = e.scrollDelta; }
        public void OnSelect(InteractionData e) => Log.Add("select");
        public void OnDeselect(InteractionData e) => Log.Add("deselect");
        public void OnSubmit(InteractionData e) => Log.Add("submit");
        public void OnCancel(InteractionData e) => Log.Add("cancel");
    }

    /// <summary>
    /// Each row holds the successive states of button 0, the log they must produce, and whether the
    /// button still reads as held after the frame.
    /// </summary>
    public static TheoryData<bool[], string[], bool> ShortPresses => new()
    {
        // A tap whose press and release fall between two frames is a click.
        { new[] { true, false }, new[] { "down", "up", "click" }, false },
        // Two whole clicks between two frames: both are seen, the second counts as a double click.
        { new[] { true, false, true, false }, new[] { "down", "up", "click", "down", "up", "click" }, false },
        // A click and a new press: the button stays down after the frame.
        { new[] { true, false, true }, new[] { "down", "up", "click", "down" }, true },
    };

    [Theory]
    [MemberData(nameof(ShortPresses))]
    public void Presses_and_releases_within_one_frame_are_all_seen_in_order(bool[] changes, string[] expected, bool heldAfter)
    {
        using var ui = new UIFixture();
        var image = ui.Add<Image>("target", new Vector2(100, 100), new Vector2(80, 40));
        var rec = image.gameObject.AddComponent<Recorder>();
        // Hovering first gets the "enter" entry out of the way. Without this move and the Clear
        // below, it would precede "down" and break the comparison.
        ui.MoveTo(new Vector2(100, 100), frames: 2);
        rec.Log.Clear();

        // The changes are queued without a step between them, so a single frame has to handle them
        // all. The fixture's Click would spread them over two frames.
        foreach (var pressed in changes) Input.State.SetMouseButton(0, pressed);
        ui.Host.Step();

        Assert.Equal(expected, rec.Log);
        Assert.Equal(heldAfter, Input.GetMouseButton(0));
        // The frame's button events can still be read after the step. The next step has to empty
        // the list and add nothing to the log, which shows that no event is handled twice.
        Assert.Equal(changes.Length, Input.State.ButtonEvents.Count);
        if (expected.Count(e => e == "click") == 2) Assert.Equal(2, rec.LastClickCount);
        ui.Host.Step();
        Assert.Empty(Input.State.ButtonEvents);
        Assert.Equal(expected.Length, rec.Log.Count);
    }

    [Fact]
    public void Button_click_fires_once_and_tint_follows_hover_and_press()
    {
        using var ui = new UIFixture();
        var image = ui.Add<Image>("ok", new Vector2(100, 100), new Vector2(80, 40));
        var button = image.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.Step();
        // The test never assigns targetGraphic, so the button must have found the image on its own
        // object.
        Assert.Same(image, button.targetGraphic);

        // Ten frames give the tint time to arrive at its final colour, because the comparison
        // below is exact. The same wait follows the press and the disabling.
        ui.MoveTo(new Vector2(100, 100), frames: 10);
        Assert.Equal(button.colors.highlightedColor, image.canvasRendererColor);
        ui.Press(new Vector2(100, 100));
        ui.Host.StepFrames(10);
        Assert.Equal(button.colors.pressedColor, image.canvasRendererColor);
        ui.Release(new Vector2(100, 100));
        Assert.Equal(1, clicks);

        // Released outside: no click.
        ui.Press(new Vector2(100, 100));
        ui.Release(new Vector2(500, 500));
        Assert.Equal(1, clicks);

        // A disabled button must ignore the whole click, leaving the count at 1, and take on the
        // disabled tint.
        button.interactable = false;
        ui.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);
        ui.Host.StepFrames(10);
        Assert.Equal(button.colors.disabledColor, image.canvasRendererColor);
    }

    [Fact]
    public void Hover_sends_enter_and_exit_up_to_the_common_parent()
    {
        using var ui = new UIFixture();
        var panel = ui.Add<Image>("panel", new Vector2(200, 200), new Vector2(300, 300));
        var panelRec = panel.gameObject.AddComponent<Recorder>();
        // Children are placed from the panel's bottom-left corner, not the screen's. With that
        // corner at (50, 50), "a" is centred on screen at (150, 150) and "b" at (250, 250).
        var a = ui.Add<Image>("a", new Vector2(100, 100), new Vector2(50, 50), panel.transform);
        var aRec = a.gameObject.AddComponent<Recorder>();
        var b = ui.Add<Image>("b", new Vector2(200, 200), new Vector2(50, 50), panel.transform);
        var bRec = b.gameObject.AddComponent<Recorder>();
        ui.Host.Step();

        var panelOrigin = new Vector2(50, 50); // bottom-left of the panel
        ui.MoveTo(panelOrigin + new Vector2(100, 100));
        Assert.Equal(["enter"], aRec.Log);
        Assert.Equal(["enter"], panelRec.Log);
        // Going from one child to its sibling never leaves the panel, so the panel's log must stay
        // at a single "enter" while "a" exits and "b" enters.
        ui.MoveTo(panelOrigin + new Vector2(200, 200));
        Assert.Equal(["enter", "exit"], aRec.Log);
        Assert.Equal(["enter"], bRec.Log);
        Assert.Equal(["enter"], panelRec.Log);
        // The panel covers 50 to 350 on both axes, so this point is outside it and both "b" and
        // the panel must exit.
        ui.MoveTo(new Vector2(900, 600));
        Assert.Equal(["enter", "exit"], bRec.Log);
        Assert.Equal(["enter", "exit"], panelRec.Log);
    }

    [Fact]
    public void Press_release_click_drag_drop_and_scroll_reach_the_right_objects()
    {
        using var ui = new UIFixture();
        var source = ui.Add<Image>("source", new Vector2(100, 100), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        var target = ui.Add<Image>("target", new Vector2(400, 100), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        ui.Host.Step();

        ui.Click(new Vector2(100, 100));
        Assert.Equal(["enter", "down", "up", "click"], source.Log);
        Assert.Equal(1, source.LastClickCount);
        // A second click at the same point right after the first raises the count to 2.
        ui.Click(new Vector2(100, 100));
        Assert.Equal(2, source.LastClickCount);
        // The earlier clicks have to go, or the check below that a drag produces no "click" would
        // fail on old entries.
        source.Log.Clear();

        // Below the threshold no drag starts.
        ui.Press(new Vector2(100, 100));
        ui.MoveTo(new Vector2(105, 100));
        Assert.DoesNotContain("begindrag", source.Log);
        // This point lies between the two images (50 to 150 and 350 to 450 in x). The source goes
        // on receiving the drag because the press began on it, not because the pointer is over it.
        ui.MoveTo(new Vector2(250, 100));
        ui.MoveTo(new Vector2(400, 100));
        ui.Release(new Vector2(400, 100));
        Assert.Contains("begindrag", source.Log);
        Assert.Contains("drag", source.Log);
        // The drag ends on the object it started from, while the drop goes to the object under the
        // pointer at release.
        Assert.Equal("enddrag", source.Log[^1]);
        Assert.DoesNotContain("click", source.Log);
        Assert.Contains("drop", target.Log);

        // The pointer still rests on the target after the release, so the wheel goes there without
        // another move.
        Input.State.AddScroll(new Vector2(0, 2));
        ui.Host.Step();
        Assert.Equal("scroll", target.Log[^1]);
        Assert.Equal(new Vector2(0, 2), target.LastScroll);
    }

    [Fact]
    public void Submit_and_cancel_go_to_the_selected_object_and_clicking_elsewhere_deselects()
    {
        using var ui = new UIFixture();
        var rec = ui.Add<Image>("field", new Vector2(100, 100), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        ui.Host.Step();
        // Selecting from code keeps the mouse away from the field, so no pointer entries mix with
        // the three expected ones.
        ui.Events.SetSelectedGameObject(rec.gameObject);
        ui.Key(KeyCode.Return);
        ui.Key(KeyCode.Escape);
        Assert.Equal(["select", "submit", "cancel"], rec.Log);
        // Nothing lies at this point, and pressing on empty space clears the selection.
        ui.Click(new Vector2(800, 500));
        Assert.Equal("deselect", rec.Log[^1]);
        Assert.Null(ui.Events.currentSelectedGameObject);
    }

    [Fact]
    public void Topmost_hit_is_the_later_drawn_graphic_and_canvas_order_wins_over_it()
    {
        using var ui = new UIFixture();
        // Both images have the same rectangle, so creation order alone decides which is on top.
        var below = ui.Add<Image>("below", new Vector2(100, 100), new Vector2(100, 100));
        var above = ui.Add<Image>("above", new Vector2(100, 100), new Vector2(100, 100));
        ui.Host.Step();
        Assert.Same(above.gameObject, ui.Events.TopHitAt(new Vector2(100, 100)));

        // No step follows this change or the later ones to blocksHits and SetActive: TopHitAt must
        // honour the current state at once.
        above.hitTarget = false;
        Assert.Same(below.gameObject, ui.Events.TopHitAt(new Vector2(100, 100)));
        above.hitTarget = true;

        var overlayGo = GameObject.CreateUI("Overlay");
        var overlay = overlayGo.AddComponent<Canvas>();
        // The popup's canvas has to win through this order, ahead of both images on the fixture's
        // canvas. It also gets its own GraphicHitTester, as the fixture's canvas does.
        overlay.sortingOrder = 10;
        overlayGo.AddComponent<GraphicHitTester>();
        var popup = ui.Add<Image>("popup", new Vector2(100, 100), new Vector2(20, 20), overlay.transform);
        ui.Host.Step();
        Assert.Same(popup.gameObject, ui.Events.TopHitAt(new Vector2(100, 100)));

        // A group that lets the pointer through, and an inactive object, are not hit.
        overlayGo.AddComponent<WidgetGroup>().blocksHits = false;
        Assert.Same(above.gameObject, ui.Events.TopHitAt(new Vector2(100, 100)));
        above.gameObject.SetActive(false);
        Assert.Same(below.gameObject, ui.Events.TopHitAt(new Vector2(100, 100)));
    }
}
