/*
 * Tests a paging banner (UUICenterOnChild) and a scroll view nested in another (MyScrollRect).
 * Banner and Nested build the object trees with all the fields the components read and then step
 * the host once, so tests start from an initialised component. Paging is checked through the page
 * index, which changes at once, and through the scroll position, which follows over later frames.
 * The nested tests drag across or along the inner view's direction and compare both contents with
 * where they began.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Anim;

/// <summary>The paging carousel and the nested scroll view, driven through the interaction hub.</summary>
public sealed class ScrollComponentTests : IDisposable
{
    private readonly AnimUi _ui = new();

    public void Dispose() => _ui.Dispose();

    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>A 400-wide banner over a 1200-wide strip of <paramref name="pages"/> pages, with a dot grid beside it.</summary>
    private (UUICenterOnChild Banner, ScrollRect Scroll, RectTransform Dots) Banner(int pages)
    {
        // The holder is the common parent of the banner and the tip; the dots are found through it
        // and not through a field.
        var holder = AnimUi.Rect("Holder", _ui.Root, Centre, new Vector2(1280, 720), hittable: false);
        var (scroll, content) = AnimUi.ScrollView<ScrollRect>("Banner", holder, new Vector2(640, 360), new Vector2(400, 200), new Vector2(400 * pages, 200));
        scroll.vertical = false;
        for (int i = 0; i < pages; i++) AnimUi.Rect("Page" + i, content, new Vector2(200 + 400 * i, 100), new Vector2(400, 200), hittable: false);
        // An inactive child of the strip, which must count neither as a page nor as an item.
        var hidden = AnimUi.Rect("Hidden", content, Vector2.Zero, Vector2.One, hittable: false);
        hidden.gameObject.SetActive(false);
        var tip = AnimUi.Rect("ScrollView_Tip", holder, new Vector2(640, 200), new Vector2(100, 20), hittable: false);
        var dots = AnimUi.Rect("Grid", tip, Vector2.Zero, Vector2.One, hittable: false);
        // One dot more than there are pages: page i lights dot i + 1, and dot 0 belongs to no
        // page.
        for (int i = 0; i <= pages; i++) AnimUi.Rect("Dot" + i, dots, Vector2.Zero, Vector2.One);
        var banner = scroll.gameObject.AddComponent<UUICenterOnChild>();
        banner.uUIGrid = content;
        banner.dian_01 = new Sprite(new Texture2D(2, 2) { name = "Dian_01" }, new Rect(0, 0, 2, 2), Vector2.Zero);
        banner.dian_02 = new Sprite(new Texture2D(2, 2) { name = "Dian_02" }, new Rect(0, 0, 2, 2), Vector2.Zero);
        // Rebuilt when enabled, as a template instance does once its fields are set.
        banner.enabled = false;
        banner.enabled = true;
        _ui.Host.Step();
        return (banner, scroll, dots);
    }

    [Fact]
    public void Banner_finds_its_dots_and_spreads_its_active_pages()
    {
        var (banner, _, dots) = Banner(3);
        Assert.Equal(3, banner.GetTotalPages());
        // Positions are i / (pages - 1), here 0, 1/2 and 1.
        Assert.Equal([0f, 0.5f, 1f], banner.pageArray);
        Assert.Same(dots.gameObject, banner.ScrollView_Tip_Grid);
        Assert.Equal(3, banner.items.Count);
    }

    [Fact]
    public void Without_input_the_banner_runs_right_turns_runs_left_and_waits_a_period_at_the_start()
    {
        var (banner, scroll, dots) = Banner(3);
        var shown = new List<int>();
        for (int period = 0; period < 7; period++)
        {
            _ui.Host.Engine.StepSeconds(5f, 0.25f);
            shown.Add(banner.GetCurrentPageIndex());
        }
        // Sampled every five seconds from page 0: up to the last page, back to the first, one
        // period of rest there, then up again. The doubled 0 is that rest.
        Assert.Equal([1, 2, 1, 0, 0, 1, 2], shown);
        // The index changes at the end of the period and the content follows, so one more step is
        // needed before the position is read.
        _ui.Host.Step(1, 0.25f);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
        // Page 2 is dot 3; every other dot is the plain one.
        Assert.Equal("Dian_02", dots.GetChild(3).GetComponent<Image>()!.sprite!.name);
        Assert.Equal("Dian_01", dots.GetChild(1).GetComponent<Image>()!.sprite!.name);
        Assert.Equal("Dian_01", dots.GetChild(0).GetComponent<Image>()!.sprite!.name);
    }

    [Fact]
    public void A_released_drag_settles_on_the_nearest_page()
    {
        // The strip is 1200 wide in a view of 400, so position 1 stands for 800 units.
        var (banner, scroll, _) = Banner(3);
        // 250 of the 800 hidden units: position 0.31, nearer to page 1 (0.5) than to page 0.
        _ui.Drag(Centre, Centre - new Vector2(50, 0), Centre - new Vector2(150, 0), Centre - new Vector2(250, 0));
        Assert.False(banner.isDrag);
        Assert.Equal(1, banner.GetCurrentPageIndex());
        // The page is chosen at release, but the content takes some frames to slide there.
        _ui.Host.Engine.StepSeconds(1f);
        Assert.Equal(0.5f, scroll.horizontalNormalizedPosition, 2);
        Assert.Equal(0.5f, banner.targetPagePosition);
    }

    /// <summary>
    /// Pages lie at 0, 0.5 and 1. 0.3 is 0.2 from page 1 and 0.3 from page 0; 0.76 is 0.24 from
    /// page 2 and 0.26 from page 1; 0.25 is exactly between and goes to page 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(0.25f, 0)]
    [InlineData(0.76f, 2)]
    [InlineData(0f, 0)]
    public void Drag_end_picks_the_nearest_page_and_the_lower_one_on_a_tie(float position, int page)
    {
        var (banner, scroll, _) = Banner(3);
        // The handlers are called directly and without pointer data, so the choice rests only on
        // the scroll position set between them.
        banner.OnBeginDrag(null!);
        scroll.horizontalNormalizedPosition = position;
        banner.OnEndDrag(null!);
        Assert.Equal(page, banner.GetCurrentPageIndex());
    }

    [Fact]
    public void One_page_sits_at_the_start_and_pages_nowhere()
    {
        var (banner, scroll, _) = Banner(1);
        // With one page i / (pages - 1) would be 0 / 0, so the single position has to be a plain
        // 0.
        Assert.Equal([0f], banner.pageArray);
        banner.ToRight();
        banner.ToLeft();
        // Long enough for two automatic page turns, neither of which may leave page 0 or reverse
        // the direction.
        _ui.Host.Engine.StepSeconds(12f, 0.25f);
        Assert.Equal(0, banner.GetCurrentPageIndex());
        Assert.True(banner.AbleToRight);
        // The content is exactly as wide as the view, so there is no hidden width to divide by;
        // the position must still be a number.
        Assert.True(float.IsFinite(scroll.horizontalNormalizedPosition));
    }

    [Fact]
    public void Paging_calls_stay_inside_the_pages()
    {
        var (banner, _, _) = Banner(3);
        banner.ToLeft();
        Assert.Equal(0, banner.GetCurrentPageIndex());
        banner.ToRight();
        banner.ToRight();
        // One call more than there are pages to the right: the index stays at 2 and does not wrap
        // round to 0.
        banner.ToRight();
        Assert.Equal(2, banner.GetCurrentPageIndex());
        Assert.Equal(1f, banner.targetPagePosition);
        banner.SetCurrentPageIndex(1);
        Assert.Equal(0.5f, banner.targetPagePosition);
        // An index past the end is brought back to the last page.
        banner.SetCurrentPageIndex(9);
        Assert.Equal(2, banner.GetCurrentPageIndex());
    }

    /// <summary>A horizontal inner view in the visible part of a vertical outer view.</summary>
    private (MyScrollRect Inner, RectTransform InnerContent, ScrollRect Outer, RectTransform OuterContent) Nested(LogCapture? log = null)
    {
        var (outer, outerContent) = AnimUi.ScrollView<ScrollRect>("Outer", _ui.Root, Centre, new Vector2(400, 400), new Vector2(400, 1200));
        outer.horizontal = false;
        var innerView = AnimUi.Rect("Inner", outerContent, new Vector2(200, 200), new Vector2(400, 200));
        var innerContent = AnimUi.Rect("InnerContent", innerView, new Vector2(600, 100), new Vector2(1200, 200), hittable: false);
        var inner = innerView.gameObject.AddComponent<MyScrollRect>();
        inner.content = innerContent;
        inner.scrollGroupType = MyScrollRect.ScrollGroupType.ScrollRect_ScrollRect;
        inner.upperScroll = outer;
        _ui.Host.Step();
        return (inner, innerContent, outer, outerContent);
    }

    [Fact]
    public void Both_directions_are_cut_to_horizontal_with_a_warning()
    {
        // Opened before Nested, because the warning is written while the views are being built and
        // started.
        using var log = new LogCapture();
        var (inner, _, _, _) = Nested();
        Assert.True(inner.horizontal);
        Assert.False(inner.vertical);
        Assert.Equal(MyScrollRect.Direction.Horizontal, inner.dir);
        Assert.True(log.Contains("warning", "不能同时选择Horizontal和Vertical,同时选择时默认仅Horizontal"));
    }

    [Fact]
    public void A_cross_direction_drag_moves_only_the_outer_view_even_when_it_turns_sideways()
    {
        var (inner, innerContent, _, outerContent) = Nested();
        var innerStart = innerContent.anchoredPosition;
        var outerStart = outerContent.anchoredPosition;
        var p = new Vector2(640, 260);
        // The first move is 30 up and 2 sideways, which settles the direction as vertical. The
        // last two go far sideways and must not change it.
        _ui.Drag(p, p + new Vector2(2, 30), p + new Vector2(4, 80), p + new Vector2(150, 90), p + new Vector2(250, 100));
        Assert.Equal(MyScrollRect.Direction.Vertical, inner.dragDir);
        Assert.Equal(innerStart, innerContent.anchoredPosition);
        Assert.NotEqual(outerStart.Y, outerContent.anchoredPosition.Y);
        // The outer view has horizontal scrolling off, so the sideways part of the drag is lost
        // and not passed on.
        Assert.Equal(outerStart.X, outerContent.anchoredPosition.X);
    }

    [Fact]
    public void A_drag_along_its_own_direction_scrolls_the_inner_view_only()
    {
        var (inner, innerContent, _, outerContent) = Nested();
        var outerStart = outerContent.anchoredPosition;
        var p = new Vector2(800, 260);
        _ui.Drag(p, p - new Vector2(40, 2), p - new Vector2(120, 4), p - new Vector2(200, 5));
        Assert.Equal(MyScrollRect.Direction.Horizontal, inner.dragDir);
        // The content was placed at 600 and the pointer goes 200 to the left; asking for half of
        // that leaves room for movement used up before the drag starts.
        Assert.True(innerContent.anchoredPosition.X < 600 - 100);
        Assert.Equal(outerStart, outerContent.anchoredPosition);
    }
}

/// <summary>
/// Covers the other group type, where the outer element is no ScrollRect but an object with an
/// EventTriggerListener below it, and a drag across the inner view has to reach that listener's
/// begin, drag and end callbacks.
/// </summary>
public sealed class NestedScrollViewListenerTests : IDisposable
{
    private readonly AnimUi _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_cross_drag_goes_to_the_outer_elements_pointer_listener()
    {
        var outer = AnimUi.Rect("Outer", _ui.Root, new Vector2(640, 360), new Vector2(600, 600), hittable: false);
        var cycle = AnimUi.Rect("ScrollCycleView", outer, new Vector2(300, 300), new Vector2(600, 600), hittable: false);
        var listener = cycle.gameObject.AddComponent<EventTriggerListener>();
        var seen = new List<string>();
        listener.onBeginDrag = (go, e) => seen.Add("begin");
        listener.onDrag = (go, e) => seen.Add("drag");
        listener.onEndDrag = (go, e) => seen.Add("end");
        var (inner, content) = AnimUi.ScrollView<MyScrollRect>("Inner", cycle, new Vector2(300, 300), new Vector2(400, 200), new Vector2(1200, 200));
        inner.scrollGroupType = MyScrollRect.ScrollGroupType.ScrollRect_ScrollView;
        // The outer object is handed over, not the listener itself; the component searches below
        // it and keeps what it finds in etl.
        inner.upperScrollView = outer.gameObject;
        _ui.Host.Step(2);
        Assert.Same(listener, inner.etl);
        var start = content.anchoredPosition;
        var p = new Vector2(640, 360);
        // Starts straight up, across the inner view, so the whole drag belongs to the listener,
        // including the late move to the side.
        _ui.Drag(p, p + new Vector2(0, 40), p + new Vector2(5, 90), p + new Vector2(200, 100));
        Assert.Equal("begin", seen[0]);
        Assert.Contains("drag", seen);
        Assert.Equal("end", seen[^1]);
        // The inner content must not have moved at all, not even before the direction was settled.
        Assert.Equal(start, content.anchoredPosition);
    }
}
