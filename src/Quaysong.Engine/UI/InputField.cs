/*
 * Keeps an editable string, its caret and the label that shows it. Selection, a press or a submit
 * event opens an edit session in ActivateInputField; DeactivateInputField closes it and raises
 * onEndEdit. During the session OnUpdateSelected reads keys and typed text: HandleKey moves the
 * caret or deletes, while Append filters characters and passes them to Insert. Edits and
 * assignments meet in SetText, which applies the limits, stores the text, refreshes the label
 * through UpdateLabel and raises onValueChanged. A single-line label holds only a window of the
 * text starting at _drawStart, so label indexes and caret indexes differ by that amount.
 */
using System.Numerics;
using System.Text;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.UI;

/// <summary>
/// An editable text. Pressing it (or selecting it) starts editing: typed characters from
/// <see cref="Input.inputString"/> go in at the caret; Backspace, Delete, arrows, Home and End
/// edit and move it; Ctrl+V pastes; Return submits (or breaks the line in a multi-line field);
/// Escape cancels back to the text editing started with. Control keys repeat while held.
/// </summary>
public class InputField : Selectable, IPointerClickReceiver, ISubmitReceiver, ISelectedTickReceiver, IPostChildrenDraw
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }
    public enum InputDisplay { Standard, AutoCorrect, Password }
    public enum InputCharRule { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }
    public enum LineMode { SingleLine, MultiLineSubmit, MultiLineNewline }

    /// <summary>
    /// Receives the text before insertion, the index the character would take and the character
    /// itself. The returned character is the one inserted.
    /// </summary>
    public delegate char CharFilter(string text, int charIndex, char addedChar);
    public class TextChangedEvent : UIEvent<string> { }
    public class SubmitEvent : UIEvent<string> { }

    /// <summary>
    /// Seconds of unscaled time, so a paused game does not stop key repeat. A held key acts at
    /// once, again after 0.5 s, then at most once per tick and no sooner than 0.04 s after the last
    /// repeat, which caps it at 25 a second.
    /// </summary>
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.04f;
    /// <summary>
    /// Keys that go down in the same tick are handled in this order, and the last of them becomes
    /// the repeating key.
    /// </summary>
    private static readonly KeyCode[] s_editKeys =
    [
        KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.Home, KeyCode.End, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape,
    ];

    /// <summary>
    /// Only SetText writes this within the class, and it turns null into an empty string, so the
    /// other methods can index and measure it without null checks.
    /// </summary>
    private string _text = "";
    private Text? _textComponent;
    private Graphic? _placeholder;
    private ContentType _contentType = ContentType.Standard;
    private LineMode _lineMode = LineMode.SingleLine;
    private int _characterLimit;
    private TextChangedEvent _onValueChanged = new();
    private SubmitEvent _onEndEdit = new();
    private SubmitEvent _onSubmit = new();

    private bool _focused;
    private bool _wasCanceled;
    /// <summary>
    /// Text as it stood when the session began; DeactivateInputField puts it back after Escape.
    /// </summary>
    private string _originalText = "";
    /// <summary>
    /// Index into _text in UTF-16 units, from 0 to its length. It counts from the start of the
    /// whole text, not from the visible window.
    /// </summary>
    private int _caret;
    /// <summary>
    /// Index of the first unit shown in the label. It stays 0 for multi-line fields and outside a
    /// session, and is kept between updates so the window scrolls only when the caret leaves it.
    /// </summary>
    private int _drawStart;
    private float _blinkStart;
    private KeyCode _repeatKey;
    private float _repeatAt;

    /// <summary>The text component that shows the text.</summary>
    public Text? textComponent { get => _textComponent; set { _textComponent = value; ConfigureTextComponent(); UpdateLabel(); } }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    /// <summary>
    /// Assigning goes through the character rule, newline removal and length limit of SetText, so
    /// the value read back may differ from the one assigned. The event is raised only if the stored
    /// text really changes.
    /// </summary>
    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            // Negative limits become 0, meaning unlimited. Lowering the limit below the current
            // length cuts the end off and notifies listeners, as any other change would.
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text[.._characterLimit], true);
        }
    }

    /// <summary>
    /// Choosing a type presets inputDisplay and charRule. Standard and Autocorrected keep the
    /// current line mode, while the other presets force a single line. Custom matches no case, so
    /// the earlier settings stay. Text already held is not filtered again here; only the label is
    /// refreshed.
    /// </summary>
    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            switch (value)
            {
                case ContentType.Standard: inputDisplay = InputDisplay.Standard; charRule = InputCharRule.None; break;
                case ContentType.Autocorrected: inputDisplay = InputDisplay.AutoCorrect; charRule = InputCharRule.None; break;
                case ContentType.IntegerNumber: _lineMode = LineMode.SingleLine; inputDisplay = InputDisplay.Standard; charRule = InputCharRule.Integer; break;
                case ContentType.DecimalNumber: _lineMode = LineMode.SingleLine; inputDisplay = InputDisplay.Standard; charRule = InputCharRule.Decimal; break;
                case ContentType.Alphanumeric: _lineMode = LineMode.SingleLine; inputDisplay = InputDisplay.Standard; charRule = InputCharRule.Alphanumeric; break;
                case ContentType.Name: _lineMode = LineMode.SingleLine; inputDisplay = InputDisplay.Standard; charRule = InputCharRule.Name; break;
                case ContentType.EmailAddress: _lineMode = LineMode.SingleLine; inputDisplay = InputDisplay.Standard; charRule = InputCharRule.EmailAddress; break;
                case ContentType.Password: _lineMode = LineMode.SingleLine; inputDisplay = InputDisplay.Password; charRule = InputCharRule.None; break;
                case ContentType.Pin: _lineMode = LineMode.SingleLine; inputDisplay = InputDisplay.Password; charRule = InputCharRule.Integer; break;
            }
            ConfigureTextComponent();
            UpdateLabel();
        }
    }

    public LineMode lineMode
    {
        get => _lineMode;
        set
        {
            _lineMode = value;
            // The restricted content types are single-line, so picking a multi-line mode makes the
            // recorded type Standard; Standard, Autocorrected and Custom work with either and are
            // kept.
            if (value != LineMode.SingleLine && _contentType is not (ContentType.Standard or ContentType.Autocorrected or ContentType.Custom))
                _contentType = ContentType.Standard;
            ConfigureTextComponent();
            UpdateLabel();
        }
    }

    public bool multiLine => _lineMode != LineMode.SingleLine;

    public InputDisplay inputDisplay { get; set; }
    public InputCharRule charRule { get; set; }
    public char asteriskChar { get; set; } = '*';
    public bool readOnly { get; set; }

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;
    public int caretWidth { get; set; } = 1;
    public Color caretColor { get; set; } = new(50f / 255, 50f / 255, 50f / 255, 1);
    public bool customCaretColor { get; set; }
    public Color selectionColor { get; set; } = new(168f / 255, 206f / 255, 1f, 192f / 255);

    /// <summary>Gets the last word on each added character and may change or refuse it ('\0').</summary>
    public CharFilter? charFilter { get; set; }

    /// <summary>Raised with the new text on every change; it can be read, replaced and put back.</summary>
    public TextChangedEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new TextChangedEvent(); }

    /// <summary>Raised with the final text when editing ends (submit, cancel, deselect).</summary>
    public SubmitEvent onEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new SubmitEvent(); }

    /// <summary>Raised with the text when Return submits it.</summary>
    public SubmitEvent onSubmit { get => _onSubmit; set => _onSubmit = value ?? new SubmitEvent(); }

    public bool isFocused => _focused;

    [PersistSkip]
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            // A caret between the two halves of a surrogate pair would let an edit split the
            // character, so it steps back to the pair's start. Movement that should cross a pair
            // must therefore advance by 2.
            if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret--;
            _blinkStart = Time.unscaledTime;
            UpdateLabel();
        }
    }

    public void MoveTextStart(bool shift) => caretPosition = 0;
    public void MoveTextEnd(bool shift) => caretPosition = _text.Length;

    private bool IsPassword => inputDisplay == InputDisplay.Password;

    // ---- lifecycle -------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ConfigureTextComponent();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private void ConfigureTextComponent()
    {
        // Runs from setters too, so the label may be unset or already destroyed. Wrapping is only
        // for multi-line fields; a single line must not wrap because UpdateLabel trims it to the
        // width itself.
        if (_textComponent is null || !IsAlive(_textComponent)) return;
        _textComponent.supportRichText = false;
        _textComponent.widthOverflow = multiLine ? WidthOverflow.Wrap : WidthOverflow.Overflow;
    }

    // ---- editing state ---------------------------------------------------------------------

    public void ActivateInputField()
    {
        // Returning when already focused matters: selection, press and click can all arrive for
        // one gesture, and a second start would overwrite _originalText and move the caret.
        if (_focused || !IsActive() || !IsInteractable() || _textComponent is null) return;
        _focused = true;
        _wasCanceled = false;
        _originalText = _text;
        _caret = _text.Length;
        _blinkStart = Time.unscaledTime;
        _repeatKey = KeyCode.None;
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Focus is dropped before any event is raised, so a handler that calls back into this
        // method returns at once and onEndEdit is not raised twice for one session.
        _focused = false;
        _repeatKey = KeyCode.None;
        // Restoring goes through SetText, so listeners of onValueChanged hear of it, but only if
        // the text had changed. onEndEdit comes last, when the state is reset and a handler may
        // start a new session.
        if (_wasCanceled) SetText(_originalText, true);
        _wasCanceled = false;
        _drawStart = 0;
        UpdateLabel();
        _onEndEdit.Invoke(_text);
    }

    public override void OnSelect(InteractionData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(InteractionData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerData eventData)
    {
        if (eventData.button != PointerData.PointerButton.Left) return;
        bool wasFocused = _focused;
        base.OnPointerDown(eventData);
        // The base call may already have started editing through OnSelect; this covers the case
        // where it did not. Activation puts the caret at the end, so the pressed position must be
        // applied afterwards.
        if (!wasFocused) ActivateInputField();
        // The label knows only its visible part, so the index it returns is shifted by _drawStart.
        // With _drawStart 3 and a hit at 2, the caret goes to 5.
        if (_focused && _textComponent is not null) caretPosition = _drawStart + _textComponent.IndexAtScreenPoint(eventData.position);
    }

    public virtual void OnPointerClick(PointerData eventData)
    {
        if (eventData.button != PointerData.PointerButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(InteractionData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (!_focused) ActivateInputField();
    }

    // ---- typing ----------------------------------------------------------------------------

    public virtual void OnUpdateSelected(InteractionData eventData)
    {
        if (!_focused) return;
        foreach (var key in s_editKeys)
        {
            // A key such as Escape may have ended the session in the previous round, and the
            // remaining keys must not act on a closed field.
            if (!_focused) break;
            if (Input.GetKeyDown(key))
            {
                _repeatKey = key;
                _repeatAt = Time.unscaledTime + RepeatDelay;
                HandleKey(key);
            }
        }
        if (_focused && _repeatKey != KeyCode.None)
        {
            // Releasing the key stops the repeat. Return and Escape are left out of repeating, so
            // holding them submits, breaks a line or cancels just once per press.
            if (!Input.GetKey(_repeatKey)) _repeatKey = KeyCode.None;
            else if (Time.unscaledTime >= _repeatAt && _repeatKey is not (KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Escape))
            {
                _repeatAt = Time.unscaledTime + RepeatInterval;
                HandleKey(_repeatKey);
            }
        }
        // While Control is held typed text is ignored, so a shortcut does not also insert its
        // letter. Clipboard newlines are offered to Append, which accepts them only in
        // MultiLineNewline mode.
        if (_focused && Control && Input.GetKeyDown(KeyCode.V)) Append(UIClipboard.Get() ?? "", keepNewlines: true);
        else if (_focused && !Control)
        {
            // Backends may also put '\b' and '\n' in the typed text; the keys already did that work.
            var typed = Input.inputString;
            if (typed.Length > 0) Append(typed, keepNewlines: false);
        }
        // Reached even if a key ended the session during this call, so the event still counts as
        // used.
        eventData.Use();
    }

    private static bool Control => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    private void HandleKey(KeyCode key)
    {
        _blinkStart = Time.unscaledTime;
        switch (key)
        {
            case KeyCode.Backspace:
                if (readOnly || _caret == 0) return;
                {
                    // A surrogate pair is removed as a whole, taking two units instead of one. The
                    // caret is moved before SetText because keepCaret only clamps it, and
                    // listeners should already see the new position.
                    int end = Math.Min(_caret, _text.Length), start = end - 1;
                    if (start > 0 && char.IsLowSurrogate(_text[start]) && char.IsHighSurrogate(_text[start - 1])) start--;
                    _caret = start;
                    SetText(_text.Remove(start, end - start), true, keepCaret: true);
                }
                return;
            case KeyCode.Delete:
                if (readOnly || _caret >= _text.Length) return;
                {
                    int len = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
                    SetText(_text.Remove(_caret, len), true, keepCaret: true);
                }
                return;
            case KeyCode.LeftArrow:
                // Stepping left from 0 gives -1, which the caretPosition setter clamps to 0.
                // Behind a surrogate pair the step is 2.
                caretPosition = _caret - (_caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1);
                return;
            case KeyCode.RightArrow:
                // With a pair at indexes 1 and 2 and the caret at 1, a step of 1 would land on 2
                // and be snapped back to 1, leaving the caret stuck; the step of 2 reaches 3.
                caretPosition = _caret + (_caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1);
                return;
            case KeyCode.Home:
                caretPosition = multiLine ? LineStartOf(_caret) : 0;
                return;
            case KeyCode.End:
                caretPosition = multiLine ? LineEndOf(_caret) : _text.Length;
                return;
            case KeyCode.UpArrow:
            case KeyCode.DownArrow:
                if (!multiLine) { caretPosition = key == KeyCode.UpArrow ? 0 : _text.Length; return; }
                MoveVertically(key == KeyCode.UpArrow ? 1 : -1);
                return;
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
                // Only MultiLineNewline breaks the line here. The other modes, and a read-only
                // field, submit: onSubmit is raised while the field is still focused, then
                // onEndEdit follows from the deactivation.
                if (_lineMode == LineMode.MultiLineNewline && !readOnly) { Append("\n", keepNewlines: true); return; }
                _onSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            case KeyCode.Escape:
                _wasCanceled = true;
                DeactivateInputField();
                return;
        }
    }

    private int LineStartOf(int i)
    {
        // The search starts before the caret, so a caret standing on a newline belongs to the line
        // that newline ends. In "ab\ncd", index 4 gives 3 and index 2 gives 0. Index 0 is handled
        // apart because there is nothing before it. Rows made by wrapping do not count as lines.
        int nl = i > 0 ? _text.LastIndexOf('\n', i - 1) : -1;
        return nl + 1;
    }

    private int LineEndOf(int i)
    {
        int nl = _text.IndexOf('\n', i);
        return nl < 0 ? _text.Length : nl;
    }

    private void MoveVertically(int up)
    {
        // Takes the caret's rectangle, moves its centre one line up or down and asks the label
        // which index lies there. No _drawStart is added because this runs only for multi-line
        // fields, where it is 0.
        if (_textComponent is null || !_textComponent.TryGetCaretRect(_caret, out var r)) return;
        float lineAdvance = r.height * _textComponent.lineSpacing;
        var target = new Vector2(r.x, r.center.Y + up * lineAdvance);
        caretPosition = _textComponent.IndexAtScreenPoint(target);
    }

    /// <summary>Inserts text at the caret, character by character, as typing would; control characters are dropped.</summary>
    protected virtual void Append(string input, bool keepNewlines)
    {
        if (readOnly || !IsInteractable()) return;
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            if (c == '\n' && keepNewlines && _lineMode == LineMode.MultiLineNewline) { Insert("\n"); continue; }
            if (char.IsControl(c)) continue;
            // Validate and charFilter judge a single unit, so a pair is accepted only when neither
            // would have a say. It goes in as one string so the length limit takes or refuses both
            // halves together; lone halves are dropped below.
            if (char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]))
            {
                if (charRule == InputCharRule.None && charFilter is null) Insert(input.Substring(i, 2));
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) continue;
            // A charFilter replaces Validate for typed and pasted characters. Both see the text
            // and caret as they are after the previous insertion, and onValueChanged is raised per
            // accepted character, so pasting "abc" can raise it three times.
            char accepted = charFilter is not null ? charFilter(_text, _caret, c) : Validate(_text, _caret, c);
            if (accepted != '\0') Insert(accepted.ToString());
        }
    }

    private void Insert(string s)
    {
        // Text that does not fit is refused rather than cut, which leaves the existing characters
        // after the caret untouched.
        if (_characterLimit > 0 && _text.Length + s.Length > _characterLimit) return;
        int at = Math.Clamp(_caret, 0, _text.Length);
        _caret = at + s.Length;
        SetText(_text.Insert(at, s), true, keepCaret: true);
    }

    /// <summary>The character to add for the content type, or '\0' to refuse it.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        switch (charRule)
        {
            case InputCharRule.None:
                return ch;
            case InputCharRule.Integer:
            case InputCharRule.Decimal:
            {
                // Nothing may go in front of a leading minus, so typing 3 at position 0 of "-5" is
                // refused, while a minus at position 0 of "12" gives "-12". Decimal also allows
                // one separator in total, either a point or a comma.
                bool dash = text.Length > 0 && text[0] == '-';
                if (dash && pos == 0) return '\0';
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !dash) return ch;
                if (charRule == InputCharRule.Decimal && ch is '.' or ',' && !text.Contains('.') && !text.Contains(',')) return ch;
                return '\0';
            }
            case InputCharRule.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case InputCharRule.Name:
            {
                // The case follows the preceding character, so "mary ann" becomes "Mary Ann". A
                // space or apostrophe needs a letter before it, and the text may hold only one
                // apostrophe.
                if (char.IsLetter(ch))
                {
                    bool wordStart = pos == 0 || text[pos - 1] == ' ';
                    return wordStart ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                if (ch == '\'') return pos > 0 && text[pos - 1] != ' ' && text[pos - 1] != '\'' && !text.Contains('\'') ? ch : '\0';
                if (ch == ' ') return pos > 0 && text[pos - 1] != ' ' && text[pos - 1] != '\'' ? ch : '\0';
                return '\0';
            }
            default: // e-mail
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(ch)) return ch;
                if (ch == '.')
                {
                    char last = pos > 0 ? text[Math.Clamp(pos - 1, 0, text.Length - 1)] : ' ';
                    char next = pos < text.Length ? text[pos] : '\n';
                    return last != '.' && next != '.' ? ch : '\0';
                }
                return '\0';
        }
    }

    private void SetText(string? value, bool sendCallback, bool keepCaret = false)
    {
        value ??= "";
        if (_lineMode == LineMode.SingleLine && value.Contains('\n')) value = value.Replace("\r", "").Replace("\n", "");
        // Edits made at the caret pass keepCaret and skip this, since Append has already judged
        // their characters. Here the text is rebuilt from the start, each character being checked
        // against what was accepted before it.
        if (!keepCaret && charRule != InputCharRule.None)
        {
            // Assigned text passes the same filter as typed text.
            var sb = new StringBuilder(value.Length);
            foreach (char c in value)
            {
                char v = Validate(sb.ToString(), sb.Length, c);
                if (v != '\0') sb.Append(v);
            }
            value = sb.ToString();
        }
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        // Equal text raises no event, so a handler that writes the same value back does not loop.
        if (string.Equals(_text, value, StringComparison.Ordinal)) { UpdateLabel(); return; }
        _text = value;
        // Assignment during a session keeps the caret where it was if the new text is long enough;
        // otherwise the caret goes to the end.
        if (!keepCaret) _caret = _focused ? Math.Min(_caret, _text.Length) : _text.Length;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateLabel();
        if (sendCallback) _onValueChanged.Invoke(_text);
        // A handler may have assigned a different text meanwhile, so the caret and label are
        // brought in line with whatever is stored now.
        _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateLabel();
    }

    // ---- display ---------------------------------------------------------------------------

    private string DisplayText => IsPassword ? new string(asteriskChar, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (!IsAlive(this)) return;
        if (_placeholder is not null && IsAlive(_placeholder)) _placeholder.enabled = _text.Length == 0;
        if (_textComponent is null || !IsAlive(_textComponent)) return;
        var display = DisplayText;
        if (multiLine)
        {
            _drawStart = 0;
            _textComponent.text = display;
            return;
        }
        // One line: show the window of text that holds the caret.
        float width = _textComponent.rectTransform.rect.width;
        // Without focus, or before the label has a width, the text is shown from its start.
        if (!_focused || width <= 0) { _drawStart = 0; _textComponent.text = Fit(display, 0, width); return; }
        int caret = Math.Clamp(_caret, 0, display.Length);
        // A caret left of the window pulls the window's start back to it. To the right, the start
        // advances until the stretch up to the caret fits: with 10-wide characters, width 50 and
        // caret 8, _drawStart goes from 0 to 3.
        if (_drawStart > caret) _drawStart = caret;
        if (_drawStart > display.Length) _drawStart = display.Length;
        while (_drawStart < caret && _textComponent.MeasureUnits(display, _drawStart, caret) > width) _drawStart++;
        _textComponent.text = Fit(display, _drawStart, width);
    }

    private string Fit(string display, int start, float width)
    {
        if (_textComponent is null) return display;
        // Without a usable width nothing can be measured against, so the rest is returned whole.
        // Otherwise the end grows one unit at a time while the piece still fits.
        if (width <= 0 || _textComponent.MeasureUnits(display, start, display.Length) <= width) return display[start..];
        int end = start;
        while (end < display.Length && _textComponent.MeasureUnits(display, start, end + 1) <= width) end++;
        return display[start..end];
    }

    void IPostChildrenDraw.DrawAfterChildren(DrawList list, in Matrix4x4 world, in Rect rect, float groupAlpha)
    {
        if (!_focused || _textComponent is null || !IsAlive(_textComponent) || !_textComponent.isActiveAndEnabled) return;
        // The caret shows in the first half of each cycle; at 0.85 a cycle lasts about 1.18 s. Key
        // presses and caret moves reset _blinkStart, which keeps the caret visible while it is
        // being used.
        if (caretBlinkRate > 0 && ((Time.unscaledTime - _blinkStart) * caretBlinkRate) % 1f >= 0.5f) return;
        if (!_textComponent.TryGetCaretRect(_caret - _drawStart, out var r)) return;
        var c = customCaretColor ? caretColor : _textComponent.color;
        c.a *= groupAlpha;
        float w = Math.Max(1, caretWidth);
        var min = new Vector2(MathF.Round(r.x), r.yMin);
        var max = new Vector2(min.X + w, r.yMax);
        list.AddQuad(null, min, new Vector2(min.X, max.Y), max, new Vector2(max.X, min.Y), Vector2.Zero, Vector2.One, c);
    }
}
