using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.UI;

/// <summary>
/// A paging banner on a horizontal scroll view: a released drag settles on the nearest page, the
/// indicator dots follow the current page, and every <see cref="Timer"/> seconds it pages by itself,
/// running right to the end and back left to the start.
/// </summary>
public class UUICenterOnChild : ScriptBehaviour, IDragStartReceiver, IDragEndReceiver
{
    private const float AutoStepPeriod = 5f;

    public float scrollSpeed = 8f;
    public Transform? uUIGrid;
    public ScrollRect? scrollRect;
    public float[] pageArray = [];
    public float targetPagePosition;
    public bool isDrag;
    public int pageCount;
    public int currentPage;
    public List<Transform> items = new();
    public Sprite? dian_01;
    public Sprite? dian_02;
    public GameObject? ScrollView_Tip_Grid;
    public float Timer = AutoStepPeriod;
    public bool AbleToRight = true;

    protected override void Awake()
    {
        scrollRect = GetComponent<ScrollRect>();
        BuildPages();
        dian_01 = LoadDot("Dian_01") ?? dian_01;
        dian_02 = LoadDot("Dian_02") ?? dian_02;
        var parent = transform.parent;
        var grid = parent?.Find("ScrollView_Tip/Grid");
        if (grid is not null) ScrollView_Tip_Grid = grid.gameObject;
    }

    protected override void OnEnable() => BuildPages();

    // The facade is not running in previews and tests: the dots set on the template stay.
    private static Sprite? LoadDot(string name)
    {
        try
        {
            return GameLogic.ResourcesManager.Instance.Loader is null ? null : GameLogic.ResourcesManager.Instance.LoadAsset<Sprite>(name);
        }
        catch (Exception e)
        {
            BaseLogger.LogWarning("UUICenterOnChild: the indicator sprite \"" + name + "\" could not be loaded: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// One page per active child of the grid, at i / (count − 1) of the scroll range. A single page
    /// sits at 0 (the left end): there is no range to spread it over.
    /// </summary>
    private void BuildPages()
    {
        // Rebuilt on every enable: start from an empty list, or the pages would pile up.
        items.Clear();
        if (uUIGrid is not null && IsAlive(uUIGrid))
        {
            for (int i = 0; i < uUIGrid.childCount; i++)
            {
                var child = uUIGrid.GetChild(i);
                if (child.gameObject.activeSelf) items.Add(child);
            }
        }
        pageCount = items.Count;
        pageArray = new float[pageCount];
        for (int i = 0; i < pageCount; i++) pageArray[i] = pageCount > 1 ? i / (float)(pageCount - 1) : 0f;
        if (currentPage >= pageCount) currentPage = Math.Max(0, pageCount - 1);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (!isDrag && scrollRect is not null && IsAlive(scrollRect))
        {
            float now = scrollRect.horizontalNormalizedPosition;
            float t = Math.Clamp(scrollSpeed * dt, 0f, 1f);
            float next = now + (targetPagePosition - now) * t;
            if (float.IsFinite(next) && next != now) scrollRect.horizontalNormalizedPosition = next;
        }
        Timer -= dt;
        if (Timer <= 0f)
        {
            Timer = AutoStepPeriod;
            AutoStep();
        }
    }

    private void AutoStep()
    {
        if (pageCount == 0) return;
        if (AbleToRight && currentPage < pageCount - 1)
        {
            GoTo(currentPage + 1);
            return;
        }
        AbleToRight = false;
        if (currentPage == 0)
        {
            AbleToRight = true;
            RefreshIndicator(currentPage);
        }
        else GoTo(currentPage - 1);
    }

    private void GoTo(int page)
    {
        currentPage = page;
        targetPagePosition = pageArray[page];
        RefreshIndicator(page);
    }

    public void OnBeginDrag(PointerData eventData) => isDrag = true;

    public void OnEndDrag(PointerData eventData)
    {
        isDrag = false;
        if (pageCount == 0 || scrollRect is null || !IsAlive(scrollRect)) return;
        float position = scrollRect.horizontalNormalizedPosition;
        int nearest = 0;
        float best = float.PositiveInfinity;
        for (int i = 0; i < pageCount; i++)
        {
            float d = MathF.Abs(pageArray[i] - position);
            if (d < best) { best = d; nearest = i; }
        }
        GoTo(nearest);
    }

    public void ToLeft()
    {
        if (currentPage <= 0 || currentPage - 1 >= pageCount) return;
        currentPage--;
        targetPagePosition = pageArray[currentPage];
    }

    public void ToRight()
    {
        if (currentPage + 1 >= pageCount) return;
        currentPage++;
        targetPagePosition = pageArray[currentPage];
    }

    public int GetCurrentPageIndex() => currentPage;

    /// <summary>Sets the page and scrolls to it; an index outside the pages is held to the nearest one.</summary>
    public void SetCurrentPageIndex(int index)
    {
        if (pageCount == 0) return;
        currentPage = Math.Clamp(index, 0, pageCount - 1);
        targetPagePosition = pageArray[currentPage];
    }

    public int GetTotalPages() => pageCount;

    private void RefreshIndicator(int page)
    {
        if (ScrollView_Tip_Grid is null || !IsAlive(ScrollView_Tip_Grid)) return;
        var grid = ScrollView_Tip_Grid.transform;
        // Child 0 of the dot grid is not a page dot: page p is child p + 1.
        if (page + 1 < grid.childCount) SetDot(grid.GetChild(page + 1), dian_02);
        for (int i = 0; i < grid.childCount; i++)
            if (i != currentPage + 1) SetDot(grid.GetChild(i), dian_01);
    }

    private static void SetDot(Transform dot, Sprite? sprite)
    {
        var image = dot.GetComponent<Image>();
        if (image is not null) image.sprite = sprite;
    }
}
