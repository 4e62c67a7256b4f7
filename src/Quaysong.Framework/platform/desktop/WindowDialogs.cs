/*
 * Turns each dialog request into a closure that builds the dialog, and runs these closures one
 * after another as dialogs close. Enqueue and ShowNext start a dialog, Panel builds its frame and
 * records it in _open, and Buttons supplies the action that answers it. That action goes through
 * Close, which shows the next waiting dialog before the caller's answer runs. The canvas from Root
 * is shared by the dialogs and the floating button. The static layout helpers also serve TextBox.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;

namespace Quaysong.Framework.Platform.Desktop;

/// <summary>
/// The desktop dialogs drawn in the game window with the engine's widgets, on a canvas above the
/// game's. One dialog is shown at a time; further ones wait their turn. A dimmed backdrop keeps
/// clicks from reaching the game while a dialog is open.
/// </summary>
public sealed class WindowDialogs : IDesktopDialogs
{
    public const string CanvasName = "DesktopDialogs";
    public const int SortingOrder = 30000;
    public const int MaxInputLength = 32;

    /// <summary>
    /// Holds builders rather than built dialogs, so a waiting request creates no objects until its
    /// turn.
    /// </summary>
    private readonly Queue<Action> _waiting = new();
    private GameObject? _root;
    private GameObject? _open;
    private GameObject? _floating;

    /// <summary>
    /// Tests liveness rather than null, so a dialog destroyed from elsewhere counts as closed and
    /// the next request can be shown.
    /// </summary>
    public bool IsOpen => EngineObject.IsAlive(_open);

    /// <summary>The dialog on screen, or null.</summary>
    public GameObject? OpenDialog => IsOpen ? _open : null;

    /// <summary>
    /// The first button or Enter answers with the trimmed text, which may be empty; the second
    /// button answers null. Typing " ab " gives "ab".
    /// </summary>
    public void AskText(string title, string message, string placeholder, Action<string?> answer) =>
        Enqueue(() =>
        {
            var panel = Panel(title, message, out var body);
            var field = WidgetFactory.CreateInputField("Input", body, placeholder);
            Place(field.rectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 30), new Vector2(0, 48));
            field.characterLimit = MaxInputLength;
            field.lineMode = InputField.LineMode.SingleLine;
            foreach (var t in field.GetComponentsInChildren<Text>()) t.fontSize = 22;
            var submit = Buttons(panel, ["确定", "取消"], i => answer(i == 0 ? field.text.Trim() : null));
            // Enter shares the buttons' answering action, so Enter followed by a click still
            // answers once.
            field.onSubmit.AddListener(_ => submit(0));
            // Selected, so that the interaction hub sends it the typed text.
            if (InteractionHub.current is { } events) events.SetSelectedGameObject(field.gameObject);
            else field.ActivateInputField();
        });

    public void Choose(string title, string message, IReadOnlyList<string> buttons, Action<int> answer) =>
        Enqueue(() =>
        {
            var panel = Panel(title, message, out _);
            // An empty list gets one button, because without any the player could not close the
            // dialog and the queue would wait behind it.
            Buttons(panel, buttons.Count > 0 ? buttons : ["确定"], answer);
        });

    public void Notify(string title, string message, Action? closed = null) =>
        Choose(title, message, ["确定"], _ => closed?.Invoke());

    /// <summary>
    /// Replaces the current floating button; a null label or action only removes it. This bypasses
    /// the dialog queue and takes effect at once.
    /// </summary>
    public void SetFloatingButton(string? label, Action? onClick)
    {
        if (EngineObject.IsAlive(_floating)) EngineObject.Destroy(_floating);
        _floating = null;
        if (label is null || onClick is null) return;
        var root = Root();
        var image = Place(GameObject.CreateUI("AccountButton", root.transform), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-60, -30), new Vector2(96, 40))
            .gameObject.AddComponent<Image>();
        image.color = new Color(0.15f, 0.45f, 0.85f, 0.9f);
        var button = image.gameObject.AddComponent<Button>();
        // Checked at click time, since dialogs can open and close while this button exists.
        button.onClick.AddListener(() => { if (!IsOpen) onClick(); });
        Label(image.transform, label, 20, TextAlign.MiddleCenter).color = Color.white;
        _floating = image.gameObject;
    }

    private void Enqueue(Action show)
    {
        _waiting.Enqueue(show);
        if (!IsOpen) ShowNext();
    }

    private void ShowNext()
    {
        // A builder normally ends the loop by setting _open in Panel. If one throws before that,
        // the fault is logged and the next request gets its turn.
        while (!IsOpen && _waiting.Count > 0)
        {
            try
            {
                _waiting.Dequeue()();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void Close()
    {
        // The old dialog must be gone before ShowNext, which does nothing while IsOpen is true.
        if (EngineObject.IsAlive(_open)) EngineObject.DestroyImmediate(_open);
        _open = null;
        ShowNext();
    }

    private GameObject Root()
    {
        if (EngineObject.IsAlive(_root)) return _root!;
        _root = GameObject.CreateUI(CanvasName);
        // Keeps the canvas, with an open dialog or the floating button on it, across scene loads.
        EngineObject.DontDestroyOnLoad(_root);
        var canvas = _root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.overrideSorting = true;
        _root.AddComponent<GraphicHitTester>();
        // Without a hub the widgets would get no input; one that is already current is used as it
        // is.
        if (InteractionHub.current is null)
        {
            var events = new GameObject("InteractionHub");
            EngineObject.DontDestroyOnLoad(events);
            events.AddComponent<InteractionHub>();
        }
        return _root;
    }

    private RectTransform Panel(string title, string message, out RectTransform body)
    {
        var root = Root();
        var backdrop = Stretch(GameObject.CreateUI("Dialog", root.transform));
        backdrop.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.55f);
        // The backdrop is what gets recorded, so destroying _open in Close removes the panel and
        // its contents along with it.
        _open = backdrop.gameObject;
        var panel = Place(GameObject.CreateUI("Panel", backdrop), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 340));
        panel.gameObject.AddComponent<Image>().color = new Color(0.88f, 0.89f, 0.9f, 1f);
        var titleText = Label(panel, title, 28, TextAlign.MiddleCenter);
        Place(titleText.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -34), new Vector2(-40, 48));
        // The negative size is an inset from the stretched anchors: in the 560 by 340 panel the
        // body becomes 512 by 190, which leaves room for the title above and the buttons below.
        body = Place(GameObject.CreateUI("Body", panel), new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 10), new Vector2(-48, -150));
        var text = Label(body, message, 22, TextAlign.UpperLeft);
        Stretch(text.rectTransform);
        return panel;
    }

    /// <summary>Adds the buttons; answers once, closing the dialog first. Returns the answering action.</summary>
    private Action<int> Buttons(RectTransform panel, IReadOnlyList<string> labels, Action<int> answer)
    {
        const float width = 150, gap = 20;
        float total = labels.Count * width + (labels.Count - 1) * gap;
        bool answered = false;
        void Answer(int index)
        {
            if (answered) return;
            answered = true;
            // Closing first means a waiting dialog appears before this answer runs, and a dialog
            // requested inside the answer queues behind it. With nothing waiting, such a dialog
            // opens at once.
            Close();
            answer(index);
        }
        for (int i = 0; i < labels.Count; i++)
        {
            // Each handler needs its own copy: the loop variable is shared, so with two buttons
            // both would report 2.
            int index = i;
            // The row is centred on the panel: two labels give a total of 320 and centres at -85
            // and 85, three give 490 and centres at -170, 0 and 170.
            var rt = Place(GameObject.CreateUI("Button" + i, panel), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
                new Vector2(-total / 2 + width / 2 + i * (width + gap), 44), new Vector2(width, 52));
            var image = rt.gameObject.AddComponent<Image>();
            image.color = i == 0 ? new Color(0.2f, 0.55f, 0.95f, 1f) : new Color(0.75f, 0.75f, 0.75f, 1f);
            rt.gameObject.AddComponent<Button>().onClick.AddListener(() => Answer(index));
            Label(rt, labels[i], 22, TextAlign.MiddleCenter);
        }
        return Answer;
    }

    internal static Text Label(Transform parent, string text, int size, TextAlign alignment)
    {
        var rt = Stretch(GameObject.CreateUI("Text", parent));
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = alignment;
        label.color = new Color(0.1f, 0.1f, 0.1f, 1f);
        // Captions are no click targets, so a click on one reaches the button image behind it.
        label.hitTarget = false;
        return label;
    }

    internal static RectTransform Stretch(GameObject go) => Stretch((RectTransform)go.transform);

    /// <summary>
    /// Zero offsets from anchors at the parent's corners make the rectangle match its parent and
    /// follow its size.
    /// </summary>
    internal static RectTransform Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        return rt;
    }

    internal static RectTransform Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        Place((RectTransform)go.transform, anchorMin, anchorMax, position, size);

    /// <summary>
    /// The size is relative to the anchors: where they coincide it is the plain size, where they
    /// differ it is added to the span between them. Anchors 0 and 1 in x with size (0, 48) give the
    /// parent's full width.
    /// </summary>
    internal static RectTransform Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }
}
