/*
 * Tests a vertical scroll list by dragging, flicking and wheeling over it and reading the
 * content's position. BuildList lays out ten buttons, 600 units in all, inside a 300 unit
 * viewport, so 300 units are hidden. The content's anchored y runs from 0 at the top of the list
 * to 300 at the bottom, while the normalised position runs the other way, from 1 to 0. Tests
 * switch inertia off or clamp the scrolling where they need an exact resting place.
 */
using System.Numerics;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 200x300 vertical scroll view at (100,100)-(300,400) with 10 buttons of 60 units in a laid-out list (600 tall).</summary>
    private static (ScrollRect Scroll, Button[] Buttons, int[] Clicks) BuildList(UIFixture ui)
    {
        var scroll = WidgetFactory.CreateScrollView("List", ui.Root, new Vector2(200, 300));
        var rt = scroll.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        // With the pivot in the corner, the position below names the bottom-left of the view and
        // not its centre.
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(100, 100);
        var content = scroll.content!;
        var layout = content.gameObject.AddComponent<ColumnLayout>();
        // Items keep their preferred height of 60, and FitToContent makes the content as tall as
        // their sum. The positions used in the tests rely on both.
        layout.childForceExpandHeight = false;
        content.gameObject.AddComponent<FitToContent>().verticalFit = FitToContent.SizeRule.PreferredSize;
        var buttons = new Button[10];
        var clicks = new int[10];
        for (int i = 0; i < 10; i++)
        {
            // The listener needs a copy for each turn. Capturing i itself would leave all
            // listeners with 10, which is past the end of clicks.
            int k = i;
            buttons[i] = WidgetFactory.CreateButton($"Item{i}", content, $"Item {i}", new Vector2(200, 60));
            buttons[i].gameObject.AddComponent<LayoutHints>().preferredHeight = 60;
            buttons[i].onClick.AddListener(() => clicks[k]++);
        }
        // Runs the layout, so that callers can read positions straight away.
        ui.Host.Step();
        return (scroll, buttons, clicks);
    }

    [Fact]
    public void Layout_stacks_the_items_and_the_content_fits_them()
    {
        using var ui = new UIFixture();
        var (scroll, buttons, _) = BuildList(ui);
        Assert.Equal(600, scroll.content!.rect.height, 2);
        var first = RectGeometry.ScreenBounds(buttons[0].rectTransform);
        // The list starts at the viewport's top, y 400, so the first item covers 340 to 400 and
        // the second begins at 280.
        Assert.Equal(new Rect(100, 340, 200, 60), first);
        Assert.Equal(280, RectGeometry.ScreenBounds(buttons[1].rectTransform).y, 2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_on_a_button_scrolls_the_list_and_does_not_click()
    {
        using var ui = new UIFixture();
        var (scroll, buttons, clicks) = BuildList(ui);
        // Without inertia the content stays where the drag leaves it, so the 30 frames waited
        // below cannot move it on.
        scroll.inertia = false;

        // A click without movement reaches the button.
        ui.Click(new Vector2(200, 370));
        Assert.Equal(1, clicks[0]);

        // Starts in the middle of the first button and moves up 100 units. The content follows one
        // to one, taking the button from y 340 to 440, and the click count stays at 1.
        ui.Drag(new Vector2(200, 370), new Vector2(200, 470), steps: 5);
        ui.Host.StepFrames(30);
        Assert.Equal(1, clicks[0]);
        Assert.Equal(100, scroll.content!.anchoredPosition.Y, 1);
        Assert.Equal(440, RectGeometry.ScreenBounds(buttons[0].rectTransform).y, 1);
        // The button let go of its pressed look when the drag took over.
        Assert.NotEqual(buttons[0].colors.pressedColor, buttons[0].targetGraphic!.canvasRendererColor);
        // Scrolled to a third of the hidden 300 units.
        Assert.Equal(1 - 100 / 300f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_overscroll_springs_back_and_clamped_stops_at_the_end()
    {
        using var ui = new UIFixture();
        var (scroll, _, _) = BuildList(ui);
        scroll.inertia = false;
        // Pull down past the top: the content follows less than the pointer, then returns.
        ui.Drag(new Vector2(200, 300), new Vector2(200, 200), steps: 4, release: false);
        float stretched = scroll.content!.anchoredPosition.Y;
        // The pointer went down 100 units and is still held. A value between -99 and -1 means the
        // content followed, but by less.
        Assert.InRange(stretched, -99, -1);
        ui.Release(new Vector2(200, 200));
        ui.Host.StepSeconds(1f);
        Assert.Equal(0, scroll.content.anchoredPosition.Y, 1);

        scroll.scrollLimit = ScrollRect.ScrollLimit.Clamped;
        // Asks for 500 units where 300 are hidden, so the content must stop at 300. The drag
        // carries on although the pointer leaves the viewport.
        ui.Drag(new Vector2(200, 150), new Vector2(200, 650), steps: 5);
        Assert.Equal(300, scroll.content.anchoredPosition.Y, 1);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_flick_keeps_moving_with_inertia_and_settles()
    {
        using var ui = new UIFixture();
        var (scroll, _, _) = BuildList(ui);
        scroll.scrollLimit = ScrollRect.ScrollLimit.Clamped;
        // Moves 20 units per frame for three frames and lets go while still moving, which leaves
        // the speed that the coasting below needs.
        ui.Drag(new Vector2(200, 150), new Vector2(200, 210), steps: 3);
        float atRelease = scroll.content!.anchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 100, $"velocity {scroll.velocity}");
        ui.Host.StepFrames(10);
        float coasting = scroll.content.anchoredPosition.Y;
        Assert.True(coasting > atRelease + 10, $"{coasting} vs {atRelease}");
        ui.Host.StepSeconds(5f);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        float settled = scroll.content.anchoredPosition.Y;
        // Ten more frames must leave the position exactly the same, so the list has really come to
        // rest and is not creeping.
        ui.Host.StepFrames(10);
        Assert.Equal(settled, scroll.content.anchoredPosition.Y);
        Assert.InRange(settled, coasting, 300);
    }

    [Fact]
    public void Wheel_scrolls_and_value_changed_reports_the_normalised_position()
    {
        using var ui = new UIFixture();
        var (scroll, _, _) = BuildList(ui);
        scroll.scrollLimit = ScrollRect.ScrollLimit.Clamped;
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        // The wheel goes to what is under the pointer, so the mouse has to be over the list first.
        ui.MoveTo(new Vector2(200, 250));
        Input.State.AddScroll(new Vector2(0, -3));
        ui.Host.Step();
        Assert.Equal(3 * scroll.scrollSensitivity, scroll.content!.anchoredPosition.Y, 1);
        Assert.NotEmpty(seen);
        // The 60 assumes a scrollSensitivity of 20: three notches move 60 of the 300 hidden units,
        // giving 0.8.
        Assert.Equal(1 - 60 / 300f, seen[^1].Y, 3);

        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(300, scroll.content.anchoredPosition.Y, 1);
        // Half way leaves (1 - 0.5) * 300 = 150 units above the viewport. Both setters move the
        // content without a step.
        scroll.normalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(150, scroll.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Items_scrolled_out_of_the_viewport_are_clipped_and_cannot_be_clicked()
    {
        using var ui = new UIFixture();
        var (scroll, _, clicks) = BuildList(ui);
        // Item 5 sits at y 40..100, below the viewport (100..400).
        ui.Click(new Vector2(200, 70));
        // The click was at the centre of item 5, so clipping alone keeps it from being counted.
        Assert.Equal(0, clicks[5]);
        var list = ui.Host.LastDrawList;
        // The list is the only thing on the canvas, so the first clip pushed is its viewport.
        var clip = list.Commands.First(c => c.Kind == Rendering.DrawKind.PushClip);
        Assert.Equal(new Rect(100, 100, 200, 300), clip.Clip);
    }
}
