using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.UI;

/// <summary>
/// A scroll view inside another scroller: a drag across its own direction (decided once, when the
/// drag begins) goes to the outer element for the whole drag, and the view itself stays still.
/// </summary>
public class MyScrollRect : ScrollRect
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    public enum ScrollGroupType { ScrollRect_ScrollView = 0, ScrollRect_ScrollRect = 1 }

    public ScrollRect? upperScroll;
    /// <summary>The outer element's pointer listener, for <see cref="ScrollGroupType.ScrollRect_ScrollView"/>.</summary>
    public EventTriggerListener? etl;
    public GameObject? upperScrollView;
    public GameObject? upperScrollRect;
    public Direction dir;
    public Direction dragDir;
    public ScrollGroupType scrollGroupType;

    protected override void Awake()
    {
        if (upperScrollRect is not null && IsAlive(upperScrollRect) && scrollGroupType == ScrollGroupType.ScrollRect_ScrollRect)
            upperScroll = upperScrollRect.GetComponentInParent<ScrollRect>(true);
        if (horizontal && vertical)
        {
            vertical = false;
            BaseLogger.LogWarning("不能同时选择Horizontal和Vertical,同时选择时默认仅Horizontal");
        }
        dir = horizontal ? Direction.Horizontal : Direction.Vertical;
    }

    protected override void Start()
    {
        if (upperScrollView is null || !IsAlive(upperScrollView) || scrollGroupType != ScrollGroupType.ScrollRect_ScrollView) return;
        var cycle = upperScrollView.transform.Find("ScrollCycleView");
        if (cycle is null) return;
        etl = cycle.gameObject.GetComponentInParent<EventTriggerListener>(true);
    }

    private bool ToOuter => dragDir != dir;

    public override void OnBeginDrag(PointerData eventData)
    {
        var d = eventData.delta;
        dragDir = MathF.Abs(d.X) > MathF.Abs(d.Y) ? Direction.Horizontal : Direction.Vertical;
        LogDirections();
        if (ToOuter) Outer<IDragStartReceiver>()?.OnBeginDrag(eventData);
        else base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerData eventData)
    {
        LogDirections();
        if (ToOuter) Outer<IDragReceiver>()?.OnDrag(eventData);
        else base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerData eventData)
    {
        LogDirections();
        if (ToOuter) Outer<IDragEndReceiver>()?.OnEndDrag(eventData);
        else base.OnEndDrag(eventData);
    }

    public override void OnScroll(PointerData eventData)
    {
        if (ToOuter) Outer<IScrollReceiver>()?.OnScroll(eventData);
        else base.OnScroll(eventData);
    }

    private T? Outer<T>() where T : class
    {
        if (scrollGroupType == ScrollGroupType.ScrollRect_ScrollView)
            return etl is not null && IsAlive(etl) ? etl as T : null;
        return upperScroll is not null && IsAlive(upperScroll) ? upperScroll as T : null;
    }

    // Diagnostics for nested scrollers; every drag frame would flood the error log (and the log
    // upload) if they were always on.
    private void LogDirections()
    {
        if (!BaseLogger.isDebug || scrollGroupType != ScrollGroupType.ScrollRect_ScrollRect || upperScroll is null || !IsAlive(upperScroll)) return;
        BaseLogger.LogError(dragDir.ToString());
        BaseLogger.LogError(dir.ToString());
    }
}
