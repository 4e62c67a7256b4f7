/*
 * Builds a text row with the layout helpers of WindowDialogs and edits its Value from the engine's
 * per-frame input. Create wires the label before the first Refresh; from then on Update and
 * SetValue change Value and redraw it through Refresh. Submitted carries no text, so its handler
 * has to read Value itself.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;

namespace Quaysong.Framework.Platform.Desktop;

/// <summary>A one-line text entry of the dialogs: takes the typed text of each frame, Backspace deletes, Enter submits.</summary>
internal sealed class TextBox : MonoBehaviour
{
    public const int MaxLength = 32;

    private Text? _text;
    private string _placeholder = "";

    public string Value { get; private set; } = "";

    public Action? Submitted { get; set; }

    public static TextBox Create(RectTransform parent, string placeholder)
    {
        var rt = WindowDialogs.Place(GameObject.CreateUI("Input", parent), new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 30), new Vector2(0, 48));
        rt.gameObject.AddComponent<Image>().color = Color.white;
        var box = rt.gameObject.AddComponent<TextBox>();
        box._placeholder = placeholder;
        box._text = WindowDialogs.Label(rt, "", 22, TextAnchor.MiddleLeft);
        box._text.rectTransform.offsetMin = new Vector2(12, 0);
        box.Refresh();
        return box;
    }

    protected override void Update()
    {
        bool changed = false;
        foreach (var c in Input.inputString)
        {
            if (c is '\n' or '\r')
            {
                // Characters typed before the Enter are already in Value when the handler runs.
                // Returning here also keeps the key check below from submitting the same Enter a
                // second time.
                Submitted?.Invoke();
                return;
            }
            if (c == '\b')
            {
                changed |= DeleteLast();
                continue;
            }
            // The limit counts UTF-16 units, so an emoji stored as a surrogate pair uses two of
            // the 32.
            if (char.IsControl(c) || Value.Length >= MaxLength) continue;
            Value += c;
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Backspace)) changed |= DeleteLast();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Submitted?.Invoke();
            return;
        }
        if (changed) Refresh();
    }

    private bool DeleteLast()
    {
        if (Value.Length == 0) return false;
        // Removes a surrogate pair whole, so that no half character stays behind: "a" plus such an
        // emoji has length 3 and shrinks to 1.
        Value = Value[..^(char.IsLowSurrogate(Value[^1]) && Value.Length > 1 ? 2 : 1)];
        return true;
    }

    internal void SetValue(string value)
    {
        Value = value.Length > MaxLength ? value[..MaxLength] : value;
        Refresh();
    }

    private void Refresh()
    {
        if (_text is null) return;
        _text.text = Value.Length > 0 ? Value + "|" : _placeholder;
        _text.color = Value.Length > 0 ? new Color(0.1f, 0.1f, 0.1f, 1f) : new Color(0.55f, 0.55f, 0.55f, 1f);
    }
}
