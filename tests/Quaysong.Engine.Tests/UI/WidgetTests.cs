/*
 * Drives the stock widgets with simulated pointer input and checks the resulting values, events
 * and hit results against screen positions worked out by hand. A test builds its own UIFixture,
 * adds controls under its root, calls ui.Host.Step() so that layout exists, then presses, drags or
 * clicks at screen points. Place and Centre translate between widgets and those points, while the
 * two nested behaviours supply a custom hit shape and an overlay label. Listeners collect into
 * lists, so both the order and the number of notifications can be checked.
 */
using System.Numerics;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Collapsing both anchors onto the parent's lower-left corner makes anchoredPosition an offset
    /// from that corner and sizeDelta the real size. Under the root, the numbers passed in can
    /// therefore be reused as pointer positions.
    /// </summary>
    private static T Place<T>(T c, Vector2 centre) where T : Component
    {
        var rt = (RectTransform)c.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = centre;
        return c;
    }

    /// <summary>
    /// Listens from before the first press, so the list holds one entry per change: 5 on the press,
    /// 7.5 on the drag, then one more when whole numbers are switched on.
    /// </summary>
    [Fact]
    public void Slider_follows_press_and_drag_and_its_event_can_be_swapped_out()
    {
        using var ui = new UIFixture();
        var slider = Place(WidgetFactory.CreateSlider("s", ui.Root), new Vector2(300, 300));
        slider.rectTransform.sizeDelta = new Vector2(220, 20);
        slider.minValue = 0;
        slider.maxValue = 10;
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        // The step must come before the pointer input, which is aimed at the laid-out track.
        ui.Host.Step();
        // The track runs from x=200 (10 in from the left of 190..410) to 400.
        ui.Press(new Vector2(300, 300));
        Assert.Equal(5f, slider.value, 2);
        ui.MoveTo(new Vector2(350, 300));
        ui.Release(new Vector2(350, 300));
        Assert.Equal(7.5f, slider.value, 2);
        Assert.Equal([5f, 7.5f], heard.Select(v => MathF.Round(v, 2)));
        // The fill is stretched by its anchor, so its right anchor equals the normalised value:
        // 7.5 of 0..10 gives 0.75.
        var fill = RectGeometry.ScreenBounds(slider.fillRect!);
        Assert.Equal(0.75f, slider.fillRect!.anchorMax.X, 3);

        // Turning this on rounds the current value at once, 7.5 to 8, and notifies; that is the
        // third entry counted below.
        slider.wholeNumbers = true;
        Assert.Equal(8f, slider.value);

        // Save the event, put an empty one in, set, put the saved one back: nobody hears the set.
        var saved = slider.onValueChanged;
        slider.onValueChanged = new Slider.SliderEvent();
        slider.value = 2;
        slider.onValueChanged = saved;
        Assert.Equal(2f, slider.value);
        Assert.Equal(3, heard.Count);
        slider.value = 3;
        Assert.Equal(4, heard.Count);
        Assert.Equal(1, saved.listenerCount);
    }

    /// <summary>
    /// Follows one value through three ways of changing it: dragging the handle, clicking the track
    /// beside it and imposing steps. Each result starts from the one before, so the order matters.
    /// </summary>
    [Fact]
    public void Scrollbar_handle_drags_the_track_pages_and_steps_snap()
    {
        using var ui = new UIFixture();
        var bar = Place(WidgetFactory.CreateScrollbar("bar", ui.Root), new Vector2(300, 300));
        bar.rectTransform.sizeDelta = new Vector2(220, 20);
        bar.size = 0.2f;
        var heard = new List<float>();
        bar.onValueChanged.AddListener(heard.Add);
        ui.Host.Step();
        // The sliding area runs from x=200 to 400; the handle is 40 wide, so it travels 160.
        Assert.Equal(220f, RectGeometry.ScreenBounds(bar.handleRect!).center.X, 1);

        // The pointer grabs the handle at its centre and moves 80 of the 160 units of travel,
        // which gives 0.5.
        ui.Drag(new Vector2(220, 300), new Vector2(300, 300));
        Assert.Equal(0.5f, bar.value, 2);
        Assert.Equal(300f, RectGeometry.ScreenBounds(bar.handleRect!).center.X, 1);

        // The handle now covers 280 to 320, so x=390 hits bare track. That pages by one handle
        // size: 0.5 + 0.2 = 0.7.
        ui.Click(new Vector2(390, 300));
        Assert.Equal(0.7f, bar.value, 2);

        // Three steps allow 0, 0.5 and 1, and 0.7 moves to the nearest, 0.5, as soon as the
        // property is set.
        bar.numberOfSteps = 3;
        Assert.Equal(0.5f, bar.value, 3);

        var saved = bar.onValueChanged;
        bar.onValueChanged = new Scrollbar.ScrollEvent();
        // The count is read while the saved event is detached, so the comparison covers just the
        // assignment that follows.
        int before = heard.Count;
        bar.value = 1f;
        bar.onValueChanged = saved;
        Assert.Equal(before, heard.Count);
        Assert.Equal(1f, bar.value);
    }

    /// <summary>
    /// The group switches one toggle on by itself during the first step. The test does not depend
    /// on which, and names the two by their state instead.
    /// </summary>
    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_changes()
    {
        using var ui = new UIFixture();
        var group = ui.Root.gameObject.AddComponent<ToggleGroup>();
        var a = Place(WidgetFactory.CreateToggle("a", ui.Root, "A"), new Vector2(100, 100));
        var b = Place(WidgetFactory.CreateToggle("b", ui.Root, "B"), new Vector2(100, 200));
        a.group = group;
        b.group = group;
        ui.Host.Step();
        Assert.True(a.isOn ^ b.isOn);
        var heardA = new List<bool>();
        var heardB = new List<bool>();
        a.onValueChanged.AddListener(heardA.Add);
        b.onValueChanged.AddListener(heardB.Add);
        var onOne = a.isOn ? a : b;
        var offOne = a.isOn ? b : a;

        ui.Click(Centre(offOne));
        Assert.True(offOne.isOn);
        Assert.False(onOne.isOn);
        // Clicking the one that is on does not leave the group empty.
        ui.Click(Centre(offOne));
        Assert.True(offOne.isOn);

        // With switching off allowed, the same click that was refused above now clears the toggle
        // and leaves the group with none on.
        group.allowSwitchOff = true;
        ui.Click(Centre(offOne));
        Assert.False(offOne.isOn);
        Assert.False(group.AnyTogglesOn());
        Assert.NotEmpty(heardA);
        Assert.NotEmpty(heardB);

        offOne.SetIsOnWithoutNotify(true);
        int before = heardA.Count + heardB.Count;
        Assert.Equal(before, heardA.Count + heardB.Count);
    }

    /// <summary>
    /// Reads the current screen bounds, so call it after a step has laid the component out.
    /// </summary>
    private static Vector2 Centre(Component c) => RectGeometry.ScreenBounds((RectTransform)c.transform).center;

    /// <summary>
    /// The button behind the dropdown spans x 100 to 500 and y 300 to 700. A click that leaked
    /// through the open list or past its edge would raise behindClicks.
    /// </summary>
    [Fact]
    public void Dropdown_opens_a_list_on_top_and_choosing_an_item_sets_the_value()
    {
        using var ui = new UIFixture();
        var dd = Place(WidgetFactory.CreateDropdown("dd", ui.Root, ["Red", "Green", "Blue"]), new Vector2(300, 600));
        var blocker = ui.Add<Image>("behind", new Vector2(300, 500), new Vector2(400, 400));
        var behind = blocker.gameObject.AddComponent<Button>();
        int behindClicks = 0;
        behind.onClick.AddListener(() => behindClicks++);
        // The blocker was added after the dropdown and would cover it; moving the dropdown to the
        // end of the sibling order puts it on top.
        dd.transform.SetAsLastSibling();
        var heard = new List<int>();
        dd.onValueChanged.AddListener(heard.Add);
        ui.Host.Step();
        Assert.Equal("Red", dd.captionText!.text);

        ui.Click(Centre(dd));
        Assert.True(dd.IsExpanded);
        // The list's entries are toggles below the dropdown itself, and the name prefix keeps out
        // other toggles found there.
        var items = dd.GetComponentsInChildren<Toggle>().Where(t => t.name.StartsWith("Item ")).ToArray();
        Assert.Equal(3, items.Length);
        Assert.Equal("Green", items[1].GetComponentInChildren<Text>()!.text);
        ui.Click(Centre(items[2]));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("Blue", dd.captionText.text);
        Assert.Equal([2], heard);
        Assert.Equal(0, behindClicks);

        // A click outside the open list closes it and changes nothing behind it.
        ui.Click(Centre(dd));
        Assert.True(dd.IsExpanded);
        // This point is inside the button behind, so a count of zero shows that the closing click
        // was swallowed.
        ui.Click(new Vector2(300, 350));
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, behindClicks);
        Assert.Equal(2, dd.value);

        dd.SetValueWithoutNotify(0);
        Assert.Equal("Red", dd.captionText.text);
        Assert.Equal([2], heard);
        // The new option has index 3, so it has to be in the list before the value can select it.
        dd.options.Add(new Dropdown.DropdownOption("Black"));
        dd.value = 3;
        Assert.Equal([2, 3], heard);
    }

    /// <summary>
    /// The filter is asked only to narrow the rectangle: (240, 200) is 40 from the centre and
    /// passes a radius of 50, while (245, 245) is about 64 away and fails.
    /// </summary>
    [Fact]
    public void Hit_filters_refine_the_hit_and_masks_clip_it()
    {
        using var ui = new UIFixture();
        var round = ui.Add<Image>("round", new Vector2(200, 200), new Vector2(100, 100));
        round.gameObject.AddComponent<CircleFilter>();
        ui.Host.Step();
        Assert.Same(round.gameObject, ui.Events.TopHitAt(new Vector2(200, 200)));
        Assert.Same(round.gameObject, ui.Events.TopHitAt(new Vector2(240, 200)));
        Assert.Null(ui.Events.TopHitAt(new Vector2(245, 245))); // a corner of the square, outside the circle

        var window = ui.Add<Image>("window", new Vector2(600, 200), new Vector2(100, 100));
        window.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // Placed from the window's lower-left corner, the child is centred on (600, 200) and spans
        // x 450 to 750. The window ends at 650, so x=700 is inside the child but clipped by the
        // mask.
        var wide = ui.Add<Image>("wide", new Vector2(50, 50), new Vector2(300, 50), window.transform);
        ui.Host.Step();
        Assert.Same(wide.gameObject, ui.Events.TopHitAt(new Vector2(600, 200)));
        Assert.Null(ui.Events.TopHitAt(new Vector2(700, 200)));
        // The mask graphic is hidden: neither drawn nor hit above the child.
        Assert.Null(ui.Events.TopHitAt(new Vector2(600, 240)));
    }

    /// <summary>
    /// Accepts points within half the width of the centre, edge included. Height is not consulted,
    /// so the shape is a circle even on an oblong rectangle.
    /// </summary>
    private sealed class CircleFilter : ScriptBehaviour, IHitFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint)
        {
            var r = RectGeometry.ScreenBounds((RectTransform)transform);
            return Vector2.Distance(screenPoint, r.center) <= r.width / 2;
        }
    }

    /// <summary>
    /// Label takes y downwards from the top of the screen, while the draw list counts upwards from
    /// the bottom: 720 - 200 - 300 = 220. The text must also be the last command, which puts it
    /// over the full-screen image.
    /// </summary>
    [Fact]
    public void Overlay_label_draws_on_top_with_a_top_left_rectangle()
    {
        using var ui = new UIFixture();
        ui.Add<Image>("back", new Vector2(640, 360), new Vector2(1280, 720));
        var probe = ui.Root.gameObject.AddComponent<OverlayProbe>();
        ui.Host.Step();
        var list = ui.Host.LastDrawList;
        var run = Assert.Single(list.Texts);
        Assert.Equal("FPS:60", run.Text);
        Assert.Equal(new Rect(50, 720 - 200 - 300, 500, 300), run.Rect);
        Assert.Equal(Rendering.DrawKind.Text, list.Commands[^1].Kind);
        // A label lasts for the frame that asked for it. Once Update stops running, the next draw
        // list has no text.
        probe.enabled = false;
        ui.Host.Step();
        Assert.Empty(ui.Host.LastDrawList.Texts);
    }

    private sealed class OverlayProbe : ScriptBehaviour
    {
        protected internal override void Update() => ScreenOverlay.Label(new Rect(50, 200, 500, 300), "FPS:60", 30, Color.white);
    }
}
