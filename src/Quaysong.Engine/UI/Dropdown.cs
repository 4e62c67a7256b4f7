/*
 * Holds options and a chosen index, shows the choice in a caption and lets the user pick another
 * from a popup. Show clones the template into a list, adds one toggle per option and lays a
 * blocker just beneath it. A click on a toggle runs OnSelectItem, which assigns value and then
 * calls Hide; Set stores the index, refreshes the caption and raises the event. The popup's state
 * lives in _list, _blocker and _items, which Show fills and DestroyList empties together.
 */
using System.Numerics;
using Quaysong.Engine.Interaction;

namespace Quaysong.Engine.UI;

/// <summary>
/// A choice among options: shows the chosen option's text (and image), and on a click opens a
/// list built from <see cref="template"/> (one cloned item per option) on top of everything,
/// with a screen-wide blocker behind it that closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickReceiver, ISubmitReceiver, ICancelReceiver
{
    [Serializable]
    public class DropdownOption
    {
        public DropdownOption() { }
        public DropdownOption(string text) => this.text = text;
        public DropdownOption(Sprite image) => this.image = image;
        public DropdownOption(string text, Sprite? image) { this.text = text; this.image = image; }

        public string text { get; set; } = "";
        public Sprite? image { get; set; }
    }

    public class DropdownEvent : UIEvent<int> { }

    /// <summary>
    /// The list sorts at this order and its blocker at one less, so the blocker covers canvases of
    /// lower order but not the list itself.
    /// </summary>
    public const int ListSortingOrder = 30000;

    private List<DropdownOption> _options = new();
    private int _value;
    private DropdownEvent _onValueChanged = new();
    private GameObject? _list;
    private GameObject? _blocker;
    /// <summary>
    /// The open list's toggles in option order: a toggle's position here is the option index that
    /// OnSelectItem assigns.
    /// </summary>
    private readonly List<Toggle> _items = new();

    /// <summary>The hidden object the opened list is cloned from; one is built when none is set.</summary>
    public RectTransform? template { get; set; }
    public Text? captionText { get; set; }
    public Image? captionImage { get; set; }
    /// <summary>The label inside the template's item that receives each option's text.</summary>
    public Text? itemText { get; set; }
    public Image? itemImage { get; set; }

    /// <summary>
    /// The given list is kept, not copied, so a later change made directly to it shows in the
    /// caption only after RefreshShownValue.
    /// </summary>
    public List<DropdownOption> options { get => _options; set { _options = value ?? new List<DropdownOption>(); RefreshShownValue(); } }

    /// <summary>The value-changed event (the chosen index); it can be read, replaced and put back.</summary>
    public DropdownEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new DropdownEvent(); }

    public int value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    /// <summary>
    /// With no options the call is ignored, so add the options before choosing a value. An input
    /// outside the range is clamped: with 3 options, 7 becomes 2. The caption is refreshed before
    /// listeners run, so they already see the new choice.
    /// </summary>
    private void Set(int input, bool sendCallback)
    {
        if (_options.Count == 0 || input == _value) return;
        _value = Math.Clamp(input, 0, _options.Count - 1);
        RefreshShownValue();
        if (sendCallback) _onValueChanged.Invoke(_value);
    }

    /// <summary>
    /// The alive check matters because the list object can be destroyed by something other than
    /// DestroyList, which would leave the field set.
    /// </summary>
    public bool IsExpanded => _list is not null && IsAlive(_list);

    public void AddOptions(List<DropdownOption> add) { _options.AddRange(add); RefreshShownValue(); }
    public void AddOptions(List<string> add) { foreach (var s in add) _options.Add(new DropdownOption(s)); RefreshShownValue(); }
    public void AddOptions(List<Sprite> add) { foreach (var s in add) _options.Add(new DropdownOption(s)); RefreshShownValue(); }

    public void ClearOptions()
    {
        // The index returns to 0 without raising the value-changed event.
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        // An index outside the options, as with an empty list, gives null, which blanks the
        // caption instead of failing.
        var data = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (captionText is not null && IsAlive(captionText)) captionText.text = data?.text ?? "";
        if (captionImage is not null && IsAlive(captionImage))
        {
            captionImage.sprite = data?.image;
            // An enabled Image without a sprite draws a flat rectangle, so it is switched off when
            // the option has no picture.
            captionImage.enabled = data?.image is not null;
        }
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        // Calls DestroyList and not Hide, because Hide may also select this control, which is not
        // wanted while it is being disabled.
        DestroyList();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerData eventData)
    {
        if (eventData.button != PointerData.PointerButton.Left) return;
        Show();
    }

    public virtual void OnSubmit(InteractionData eventData) => Show();

    public virtual void OnCancel(InteractionData eventData) => Hide();

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        // The IsExpanded test keeps a second click or submit from building another list over the
        // open one.
        if (!IsActive() || !IsInteractable() || IsExpanded) return;
        var root = GetComponentInParent<Canvas>()?.rootCanvas;
        if (root is null) return;
        if (template is null || !IsAlive(template))
        {
            // The built template is stored, so later openings reuse it, and its label replaces
            // itemText so that the path taken below leads into this template.
            var (t, label) = WidgetFactory.CreateDropdownTemplate(transform, captionText);
            template = t;
            itemText = label;
        }
        var itemToggle = template.gameObject.GetComponentInChildren<Toggle>(true);
        if (itemToggle is null)
        {
            Debug.LogError($"The dropdown template of {name} has no item with a toggle.");
            return;
        }
        // Label, image and toggle are remembered as paths of sibling indices, because the
        // references point into the template while the texts must be set in its clones. A missing
        // label or image gives a null path, and that part is skipped for each item.
        var textPath = RelativePath(itemToggle.transform, itemText?.transform);
        var imagePath = RelativePath(itemToggle.transform, itemImage?.transform);
        var togglePath = RelativePath(template, itemToggle.transform)!;

        var list = Instantiate(template.gameObject, template.parent, false);
        list.name = "Dropdown List";
        list.SetActive(true);
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = ListSortingOrder;
        if (list.GetComponent<GraphicHitTester>() is null) list.AddComponent<GraphicHitTester>();
        // Stored before the items are built, so that IsExpanded is true and DestroyList can find
        // the list from here on.
        _list = list;

        var itemTemplate = Follow(list.transform, togglePath)!.gameObject;
        var itemRect = (RectTransform)itemTemplate.transform;
        var content = (RectTransform)itemRect.parent!;
        // Read before any item's anchors change, since it gives both the height of each row and
        // the distance between rows.
        float itemHeight = itemRect.rect.height;
        _items.Clear();
        for (int i = 0; i < _options.Count; i++)
        {
            var item = Instantiate(itemTemplate, content, false);
            item.SetActive(true);
            item.name = $"Item {i}: {_options[i].text}";
            var rt = (RectTransform)item.transform;
            var aMin = rt.anchorMin; var aMax = rt.anchorMax;
            // Both vertical anchors and the pivot go to the top edge, so sizeDelta.Y is the row's
            // height and the position counts down from the top. With a height of 20, item 2 sits
            // at -40.
            rt.anchorMin = new Vector2(aMin.X, 1);
            rt.anchorMax = new Vector2(aMax.X, 1);
            rt.pivot = new Vector2(rt.pivot.X, 1);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, -i * itemHeight);
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, itemHeight);
            if (Follow(item.transform, textPath)?.gameObject.GetComponent<Text>() is { } label) label.text = _options[i].text;
            if (Follow(item.transform, imagePath)?.gameObject.GetComponent<Image>() is { } img)
            {
                img.sprite = _options[i].image;
                img.enabled = _options[i].image is not null;
            }
            var toggle = item.GetComponent<Toggle>()!;
            // The initial state is set silently and before the listener is added, so building the
            // list never counts as a choice.
            toggle.SetIsOnWithoutNotify(i == _value);
            toggle.onValueChanged.AddListener(_ => OnSelectItem(toggle));
            _items.Add(toggle);
        }
        // The item the rows were cloned from remains in the list, so it is hidden to leave just
        // the clones visible.
        itemTemplate.SetActive(false);

        // The content holds exactly the items; a short list shrinks to fit.
        content.sizeDelta = new Vector2(content.sizeDelta.X, itemHeight * _options.Count);
        if (content.parent is RectTransform viewport && list.transform is RectTransform listRect)
        {
            // Measured after the content got its new height. A viewport of 150 with three rows of
            // 20 leaves 90 spare, which is taken off the list's height.
            float extra = viewport.rect.height - content.rect.height;
            if (extra > 0) listRect.sizeDelta = new Vector2(listRect.sizeDelta.X, listRect.sizeDelta.Y - extra);
            // Opening upwards when there is no room below.
            if (RectGeometry.ScreenBounds(listRect).yMin < 0)
                RectGeometry.FlipLayoutOnAxis(listRect, 1, false, false);
        }

        _blocker = CreateBlocker(root);
    }

    /// <summary>
    /// Builds a transparent button stretched over the root canvas. It needs its own sorting canvas
    /// and hit tester to catch clicks outside the list, and its Image gives the pointer something
    /// to hit even though its colour is clear.
    /// </summary>
    private GameObject CreateBlocker(Canvas root)
    {
        var go = GameObject.CreateUI("Blocker", root.transform);
        var rt = go.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder - 1;
        go.AddComponent<GraphicHitTester>();
        go.AddComponent<Image>().color = Color.clear;
        go.AddComponent<Button>().onClick.AddListener(Hide);
        return go;
    }

    private void OnSelectItem(Toggle toggle)
    {
        // Clicking the option already chosen turns its toggle off. It is turned back on silently,
        // and the list closes with the value unchanged.
        if (!toggle.isOn) toggle.SetIsOnWithoutNotify(true);
        // Looked up before Hide, which clears _items. A toggle no longer in the list gives -1 and
        // leaves the value alone.
        int index = _items.IndexOf(toggle);
        if (index >= 0) value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        // The list goes first, then selection returns to this control if it can still take it.
        DestroyList();
        if (IsActive() && IsInteractable()) Select();
    }

    private void DestroyList()
    {
        foreach (var go in new[] { _list, _blocker })
            if (go is not null && IsAlive(go))
            {
                // Deactivating first takes the object out of use without depending on when Destroy
                // takes effect.
                go.SetActive(false);
                Destroy(go);
            }
        _list = null;
        _blocker = null;
        _items.Clear();
    }

    /// <summary>Sibling indices from <paramref name="root"/> down to <paramref name="target"/>, or null if it is not below.</summary>
    private static int[]? RelativePath(Transform root, Transform? target)
    {
        // Climbs from target to root noting sibling indices, then reverses them: the first child
        // of root's third child gives [2, 0]. The root itself gives an empty path, which Follow
        // resolves to its own starting point.
        if (target is null) return null;
        var path = new List<int>();
        for (var t = target; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, root)) { path.Reverse(); return path.ToArray(); }
            path.Add(t.GetSiblingIndex());
        }
        return null;
    }

    private static Transform? Follow(Transform root, int[]? path)
    {
        // Walks a RelativePath result down another hierarchy of the same shape. A null path or an
        // index past the last child gives null, which callers treat as an absent part.
        if (path is null) return null;
        var t = root;
        foreach (int i in path)
        {
            if (i >= t.childCount) return null;
            t = t.GetChild(i);
        }
        return t;
    }
}
