using System.Numerics;

namespace Quaysong.Engine.Interaction;

/// <summary>
/// Turns the frame's mouse and keyboard input into UI notifications. One interaction hub is
/// current; in its per-frame update it hit tests under the pointer and sends enter, exit, down,
/// up, click, drag, drop and scroll to the objects hit, and update-selected, submit (Return)
/// and cancel (Escape) to the selected object.
/// </summary>
public class InteractionHub : WidgetBehaviour
{
    private static UIRegistry R => UIRegistry.Current;

    private GameObject? _selected;
    private bool _selecting;
    private readonly PointerInputProcessor _pointers;
    private readonly List<PointerHit> _hitScratch = new();

    public InteractionHub() => _pointers = new PointerInputProcessor(this);

    /// <summary>The interaction hub that processes input this frame.</summary>
    public static InteractionHub? current
    {
        get
        {
            var c = R.CurrentHub;
            return IsAlive(c) ? c : null;
        }
        set
        {
            if (value is null) { R.CurrentHub = null; return; }
            var list = R.Interaction;
            int i = list.IndexOf(value);
            if (i > 0) { list.RemoveAt(i); list.Insert(0, value); }
            R.CurrentHub = value;
        }
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public bool sendNavigationEvents { get; set; } = true;

    /// <summary>Seconds within which a second click on the same object counts as a double click.</summary>
    public float doubleClickTime { get; set; } = 0.3f;

    public GameObject? firstSelectedGameObject { get; set; }

    public GameObject? currentSelectedGameObject => IsAlive(_selected) ? _selected : null;

    public bool alreadySelecting => _selecting;

    public bool isFocused => Application.isFocused;

    /// <summary>The data of the left mouse button (position, press, drag, hover).</summary>
    public PointerData leftPointer => _pointers.Left;

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, new InteractionData(this));

    public void SetSelectedGameObject(GameObject? selected, InteractionData? pointer)
    {
        if (_selecting)
        {
            Debug.LogError($"Attempting to select {selected?.name} while already selecting an object.");
            return;
        }
        if (ReferenceEquals(selected, _selected) && IsAlive(selected)) return;
        _selecting = true;
        try
        {
            var data = pointer ?? new InteractionData(this);
            var previous = _selected;
            _selected = null;
            if (IsAlive(previous)) InteractionDispatcher.Execute(previous, data, InteractionDispatcher.deselectCall);
            _selected = selected;
            if (IsAlive(selected)) InteractionDispatcher.Execute(selected, data, InteractionDispatcher.selectCall);
        }
        finally { _selecting = false; }
    }

    /// <summary>Asks every enabled hit tester and sorts the hits, topmost first.</summary>
    public void HitTestAll(PointerData eventData, List<PointerHit> hitResults)
    {
        hitResults.Clear();
        var list = R.HitTesters;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r is null || !r.IsActive()) continue;
            r.HitTest(eventData, hitResults);
        }
        hitResults.Sort(s_comparer);
    }

    private static readonly Comparison<PointerHit> s_comparer = HitOrder;

    private static int HitOrder(PointerHit a, PointerHit b)
    {
        if (!ReferenceEquals(a.module, b.module) && a.module is not null && b.module is not null)
        {
            int p = b.module.sortOrderPriority.CompareTo(a.module.sortOrderPriority);
            if (p != 0) return p;
            p = b.module.renderOrderPriority.CompareTo(a.module.renderOrderPriority);
            if (p != 0) return p;
        }
        if (a.sortingLayer != b.sortingLayer) return b.sortingLayer.CompareTo(a.sortingLayer);
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        return a.index.CompareTo(b.index);
    }

    /// <summary>True when the mouse is over a UI object that some hit tester hits.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerData.MouseLeftId);

    public bool IsPointerOverGameObject(int pointerId) => _pointers.Get(pointerId)?.pointerEnter is { } go && IsAlive(go);

    /// <summary>The topmost object under a screen point right now.</summary>
    public GameObject? TopHitAt(Vector2 screenPosition)
    {
        var data = new PointerData(this) { position = screenPosition };
        HitTestAll(data, _hitScratch);
        var top = _hitScratch.Count > 0 ? _hitScratch[0].gameObject : null;
        _hitScratch.Clear();
        return top;
    }

    protected internal override void OnEnable()
    {
        var list = R.Interaction;
        if (!list.Contains(this)) list.Add(this);
        if (current is null) R.CurrentHub = this;
    }

    protected internal override void OnDisable()
    {
        _pointers.ReleaseAll();
        var list = R.Interaction;
        list.Remove(this);
        if (ReferenceEquals(R.CurrentHub, this))
            R.CurrentHub = list.Count > 0 ? list[0] : null;
    }

    protected internal override void Start()
    {
        if (firstSelectedGameObject is not null && currentSelectedGameObject is null)
            SetSelectedGameObject(firstSelectedGameObject);
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        bool used = SendUpdateSelected();
        if (!used) SendSubmitAndCancel();
        _pointers.Process();
    }

    private bool SendUpdateSelected()
    {
        var selected = currentSelectedGameObject;
        if (selected is null) return false;
        var data = new InteractionData(this);
        InteractionDispatcher.Execute(selected, data, InteractionDispatcher.updateSelectedCall);
        return data.used;
    }

    private void SendSubmitAndCancel()
    {
        var selected = currentSelectedGameObject;
        if (selected is null) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            InteractionDispatcher.Execute(selected, new InteractionData(this), InteractionDispatcher.submitCall);
        if (Input.GetKeyDown(KeyCode.Escape) && currentSelectedGameObject is { } still)
            InteractionDispatcher.Execute(still, new InteractionData(this), InteractionDispatcher.cancelCall);
    }

    public override string ToString() =>
        $"InteractionHub selected {currentSelectedGameObject?.name}; {leftPointer}";
}
