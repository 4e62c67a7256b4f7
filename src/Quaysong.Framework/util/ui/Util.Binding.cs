/*
 * Connects UI widgets to script functions and lets code change a widget's value unheard. The Add
 * methods for events check both sides with Bindable, find the widget on the object and add a
 * closure that tests the function again when the event fires, because the script state may have
 * closed in between. The Set methods exchange the widget's onValueChanged for a shared empty
 * event, assign the value, then put the saved event back with its listeners intact.
 */
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Scripting;

namespace GameLogic;

// Widget events bound to script functions, and widget values set without telling any listener.
// A binding with no object or no function is skipped without a word.
public static partial class Util
{
    // Swapped in by the silent setters while they assign; never given a listener.
    public static readonly Slider.SliderEvent emptySliderEvent = new();
    /// <summary>
    /// Each widget kind has its own event type, hence one empty event per kind. It is shared by all
    /// widgets of that kind, so a listener left on it would hear the silent sets of every one of
    /// them.
    /// </summary>
    public static readonly Toggle.ToggleEvent emptyToggleEvent = new();
    public static readonly InputField.TextChangedEvent emptyInputFieldEvent = new();
    public static readonly Scrollbar.ScrollEvent emptyScrollEvent = new();
    public static readonly Dropdown.DropdownEvent emptyDropdownEvent = new();

    public static void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (!Bindable(go, luafunc) || go!.GetComponent<Button>() is not { } button) return;
        // Adds to what is already bound: two calls on one button make a click run two functions.
        button.onClick.AddListener(() => CallScript(luafunc!, go));
    }

    /// <summary>Drops every listener added at run time first, so the button calls this function only.</summary>
    public static void AddOnceClick(GameObject? go, LuaFunction? luafunc)
    {
        if (!Bindable(go, luafunc) || go!.GetComponent<Button>() is not { } button) return;
        // Clearing first keeps repeated binding from stacking calls. The function still runs on
        // every click, not only the first.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => CallScript(luafunc!, go));
    }

    /// <summary>Fires the function once the press has lasted longer than <paramref name="interval"/> seconds of game time.</summary>
    public static void AddLongPressClick(GameObject? go, LuaFunction? luafunc, float interval)
    {
        if (!Bindable(go, luafunc)) return;
        // Unlike the other bindings, this one creates its component when the object has none. A
        // later call reuses it, replacing both the interval and the function.
        var press = go!.GetComponent<LongPressButton>() ?? go.AddComponent<LongPressButton>();
        press.interval = interval;
        press.onLongPress.RemoveAllListeners();
        press.onLongPress.AddListener(() => CallScript(luafunc!, go));
    }

    public static void AddDropDownOptionEvent(GameObject? go, LuaFunction? luafunc)
    {
        if (!Bindable(go, luafunc) || go!.GetComponent<Dropdown>() is not { } dropdown) return;
        // The script receives only the chosen index, not the object; the toggle and input field
        // bindings likewise pass only the value, whereas the scrollbar and slider pass the object
        // first.
        dropdown.onValueChanged.AddListener(index => { if (luafunc!.IsAlive) luafunc.Call(index); });
    }

    public static void AddDropDownOption(GameObject? go, string? optionName)
    {
        if (!EngineObject.IsAlive(go) || go!.GetComponent<Dropdown>() is not { } dropdown) return;
        dropdown.options.Add(new Dropdown.DropdownOption(optionName ?? ""));
        // The option went straight into the list, so the dropdown is told to bring its displayed
        // value up to date.
        dropdown.RefreshShownValue();
    }

    public static void AddScrollBar(GameObject? go, LuaFunction? luafunc)
    {
        if (!Bindable(go, luafunc) || go!.GetComponent<Scrollbar>() is not { } bar) return;
        bar.onValueChanged.AddListener(value => { if (luafunc!.IsAlive) luafunc.Call(go, value); });
    }

    public static void AddSlider(GameObject? go, LuaFunction? luafunc)
    {
        if (!Bindable(go, luafunc) || go!.GetComponent<Slider>() is not { } slider) return;
        slider.onValueChanged.AddListener(value => { if (luafunc!.IsAlive) luafunc.Call(go, value); });
    }

    public static void AddToggle(GameObject? go, LuaFunction? func)
    {
        if (!Bindable(go, func) || go!.GetComponent<Toggle>() is not { } toggle) return;
        toggle.onValueChanged.AddListener(isOn => { if (func!.IsAlive) func.Call(isOn); });
    }

    public static void AddInputField_OnValueChanged(GameObject? go, LuaFunction? func)
    {
        if (!Bindable(go, func) || go!.GetComponent<InputField>() is not { } input) return;
        input.onValueChanged.AddListener(text => { if (func!.IsAlive) func.Call(text); });
    }

    public static void AddInputField_OnEndEdit(GameObject? go, LuaFunction? func)
    {
        if (!Bindable(go, func) || go!.GetComponent<InputField>() is not { } input) return;
        // Uses a separate event from onValueChanged, which InputFieldSet does not swap out.
        input.onEndEdit.AddListener(text => { if (func!.IsAlive) func.Call(text); });
    }

    // ---- silent setters: the widget shows the value, no listener hears of it ----

    public static void SliderSet(Slider? instance, float value)
    {
        if (!EngineObject.IsAlive(instance)) return;
        // Must be read before the swap, as it holds the listeners. With a function bound by
        // AddSlider, SliderSet(slider, 0.5f) raises the change on the empty event, so the function
        // is not called, and the next change by the user reaches it again. The restore sits in a
        // finally block: if the assignment threw without it, the slider would stay on the shared
        // event and later bindings would land there.
        var saved = instance!.onValueChanged;
        instance.onValueChanged = emptySliderEvent;
        try { instance.value = value; }
        finally { instance.onValueChanged = saved; }
    }

    public static void ToggleSet(Toggle? instance, bool value)
    {
        if (!EngineObject.IsAlive(instance)) return;
        var saved = instance!.onValueChanged;
        instance.onValueChanged = emptyToggleEvent;
        try { instance.isOn = value; }
        finally { instance.onValueChanged = saved; }
    }

    public static void InputFieldSet(InputField? instance, string? value)
    {
        if (!EngineObject.IsAlive(instance)) return;
        var saved = instance!.onValueChanged;
        instance.onValueChanged = emptyInputFieldEvent;
        // A null text is assigned as an empty one.
        try { instance.text = value ?? ""; }
        finally { instance.onValueChanged = saved; }
    }

    public static void ScrollbarSet(Scrollbar? instance, float value)
    {
        if (!EngineObject.IsAlive(instance)) return;
        var saved = instance!.onValueChanged;
        instance.onValueChanged = emptyScrollEvent;
        try { instance.value = value; }
        finally { instance.onValueChanged = saved; }
    }

    public static void DropdownSet(Dropdown? instance, int value)
    {
        if (!EngineObject.IsAlive(instance)) return;
        var saved = instance!.onValueChanged;
        instance.onValueChanged = emptyDropdownEvent;
        try { instance.value = value; }
        finally { instance.onValueChanged = saved; }
    }

    /// <summary>
    /// Passing this check is what lets callers use the object and function with the null-forgiving
    /// operator. It holds only at binding time.
    /// </summary>
    private static bool Bindable(GameObject? go, LuaFunction? f) => EngineObject.IsAlive(go) && f is not null && f.IsAlive;

    // A function of a state that has since closed (a restart) is skipped; its errors reach the widget's log.
    private static void CallScript(LuaFunction f, GameObject go)
    {
        if (f.IsAlive) f.Call(go);
    }
}
