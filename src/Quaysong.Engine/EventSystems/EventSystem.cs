using System.Numerics;

namespace Quaysong.Engine.EventSystems;

/// <summary>
/// Turns the frame's mouse and keyboard input into UI notifications. One event system is
/// current; in its per-frame update it raycasts under the pointer and sends enter, exit, down,
/// up, click, drag, drop and scroll to the objects hit, and update-selected, submit (Return)
/// and cancel (Escape) to the selected object.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static UIRegistry R => UIRegistry.Current;

    private GameObject? _selected;
    private bool _selecting;
    private readonly PointerInputProcessor _pointers;
    private readonly List<RaycastResult> _raycastScratch = new();

    public EventSystem() => _pointers = new PointerInputProcessor(this);

    /// <summary>The event system that processes input this frame.</summary>
    public static EventSystem? current
    {
        get
        {
            var c = R.CurrentEventSystem;
            return IsAlive(c) ? c : null;
        }
        set
        {
            if (value is null) { R.CurrentEventSystem = null; return; }
            var list = R.EventSystems;
            int i = list.IndexOf(value);
            if (i > 0) { list.RemoveAt(i); list.Insert(0, value); }
            R.CurrentEventSystem = value;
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
    public PointerEventData leftPointer => _pointers.Left;

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, new BaseEventData(this));

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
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
            var data = pointer ?? new BaseEventData(this);
            var previous = _selected;
            _selected = null;
            if (IsAlive(previous)) ExecuteEvents.Execute(previous, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            if (IsAlive(selected)) ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>Asks every enabled raycaster and sorts the hits, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var list = R.Raycasters;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r is null || !r.IsActive()) continue;
            r.Raycast(eventData, raycastResults);
        }
        raycastResults.Sort(s_comparer);
    }

    private static readonly Comparison<RaycastResult> s_comparer = RaycastComparer;

    private static int RaycastComparer(RaycastResult a, RaycastResult b)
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

    /// <summary>True when the mouse is over a UI object that some raycaster hits.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerEventData.MouseLeftId);

    public bool IsPointerOverGameObject(int pointerId) => _pointers.Get(pointerId)?.pointerEnter is { } go && IsAlive(go);

    /// <summary>The topmost object under a screen point right now.</summary>
    public GameObject? RaycastTop(Vector2 screenPosition)
    {
        var data = new PointerEventData(this) { position = screenPosition };
        RaycastAll(data, _raycastScratch);
        var top = _raycastScratch.Count > 0 ? _raycastScratch[0].gameObject : null;
        _raycastScratch.Clear();
        return top;
    }

    protected internal override void OnEnable()
    {
        var list = R.EventSystems;
        if (!list.Contains(this)) list.Add(this);
        if (current is null) R.CurrentEventSystem = this;
    }

    protected internal override void OnDisable()
    {
        _pointers.ReleaseAll();
        var list = R.EventSystems;
        list.Remove(this);
        if (ReferenceEquals(R.CurrentEventSystem, this))
            R.CurrentEventSystem = list.Count > 0 ? list[0] : null;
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
        var data = new BaseEventData(this);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    private void SendSubmitAndCancel()
    {
        var selected = currentSelectedGameObject;
        if (selected is null) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(selected, new BaseEventData(this), ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape) && currentSelectedGameObject is { } still)
            ExecuteEvents.Execute(still, new BaseEventData(this), ExecuteEvents.cancelHandler);
    }

    public override string ToString() =>
        $"EventSystem selected {currentSelectedGameObject?.name}; {leftPointer}";
}
