/*
 * Binds Lua functions to widget events through the helper library, then triggers the events from
 * C# and reads back what the scripts recorded. The usual path is to put widgets into Lua globals,
 * run a chunk that binds handlers writing to a global, raise the event on the component, and
 * evaluate that global. Covered are clicks, value changes with their silent setters, timed long
 * presses, script errors and general pointer notifications. Recorded values must be Lua globals,
 * because a chunk's locals are gone when the next chunk runs.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.UI;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Utility;

/// <summary>Widget events bound from a real Lua state through the helper library.</summary>
public sealed class UiBindingScriptTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly LuaState _lua = new();

    /// <summary>
    /// The bindings must be in place before a chunk runs, since the scripts reach Util and the
    /// widget types by global name.
    /// </summary>
    public UiBindingScriptTests() => LuaBindings.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Gives only the first result. Lua integers arrive as long, which is why the counts below are
    /// compared with 0L and 1L.
    /// </summary>
    private object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    /// <summary>
    /// Calls the button's handler directly, so no raycast or input frame is involved; a button
    /// missing from the object would throw here.
    /// </summary>
    private static void Click(GameObject go) =>
        go.GetComponent<Button>()!.OnPointerClick(new PointerData(null) { button = PointerData.PointerButton.Left });

    [Fact]
    public void ClicksCallTheBoundFunctionsOnceEachInOrderAndOnceClickKeepsOnlyTheLast()
    {
        var twice = GameObject.CreateUI("twice");
        twice.AddComponent<Image>();
        twice.AddComponent<Button>();
        var once = GameObject.CreateUI("once");
        once.AddComponent<Button>();
        var plain = new GameObject("plain");
        _lua.SetValue("twice", twice);
        _lua.SetValue("once", once);
        _lua.SetValue("plain", plain);
        // Handlers append to one string, so the string shows how often they ran and in what order.
        // The three calls at the end must neither raise an error nor add a handler.
        _lua.DoString("""
            calls = ''
            Util.AddClick(twice, function(go) calls = calls .. 'a:' .. go.name .. ' ' end)
            Util.AddClick(twice, function(go) calls = calls .. 'b ' end)
            Util.AddOnceClick(once, function() calls = calls .. 'first ' end)
            Util.AddOnceClick(once, function() calls = calls .. 'second ' end)
            -- skipped without a word: no button, no object, no function
            Util.AddClick(plain, function() calls = calls .. 'never ' end)
            Util.AddClick(nil, function() calls = calls .. 'never ' end)
            Util.AddClick(twice, nil)
            """);

        Click(twice);
        Click(once);

        // AddClick adds to what is bound already, hence "a" and then "b"; AddOnceClick clears
        // earlier handlers first, so "first" never shows up.
        Assert.Equal("a:twice b second ", Eval("calls"));
    }

    [Fact]
    public void SilentSettersShowTheValueAndTellNoListenerUntilTheUserChangesIt()
    {
        var root = GameObject.CreateUI("root");
        var slider = GameObject.CreateUI("slider", root.transform).AddComponent<Slider>();
        var toggle = GameObject.CreateUI("toggle", root.transform).AddComponent<Toggle>();
        var input = GameObject.CreateUI("input", root.transform).AddComponent<InputField>();
        var bar = GameObject.CreateUI("bar", root.transform).AddComponent<Scrollbar>();
        var dropdown = GameObject.CreateUI("dropdown", root.transform).AddComponent<Dropdown>();
        _lua.SetValue("root", root);
        // Listeners are bound before the silent setters run; otherwise an empty record would prove
        // nothing. The dropdown gets its two options first, so that index 1 exists when it is set.
        _lua.DoString("""
            heard = ''
            local function at(path) return Util.Child(root, path) end
            Util.AddSlider(at('slider'), function(go, v) heard = heard .. 'slider' .. v .. ' ' end)
            Util.AddToggle(at('toggle'), function(on) heard = heard .. 'toggle' .. tostring(on) .. ' ' end)
            Util.AddInputField_OnValueChanged(at('input'), function(t) heard = heard .. 'input' .. t .. ' ' end)
            Util.AddScrollBar(at('bar'), function(go, v) heard = heard .. 'bar' .. v .. ' ' end)
            Util.AddDropDownOption(at('dropdown'), 'one')
            Util.AddDropDownOption(at('dropdown'), 'two')
            Util.AddDropDownOptionEvent(at('dropdown'), function(i) heard = heard .. 'dropdown' .. i .. ' ' end)
            local function get(path, t) return Util.Get(root, path, typeof(t)) end
            Util.SliderSet(get('slider', Slider), 0.5)
            Util.ToggleSet(get('toggle', Toggle), true)
            Util.InputFieldSet(get('input', InputField), 'hello')
            Util.ScrollbarSet(get('bar', Scrollbar), 0.25)
            Util.DropdownSet(get('dropdown', Dropdown), 1)
            """);

        Assert.Equal("", Eval("heard"));
        Assert.Equal((0.5f, true, "hello", 0.25f, 1), (slider.value, toggle.isOn, input.text, bar.value, dropdown.value));
        Assert.Equal(2, dropdown.options.Count);
        // These events are static and shared by all widgets, so a listener left on one would leak
        // into later silent calls. Counts cannot be negative, so a sum of 0 means that none has a
        // listener.
        Assert.Equal(0, Util.emptySliderEvent.listenerCount + Util.emptyToggleEvent.listenerCount + Util.emptyDropdownEvent.listenerCount);

        // Ordinary assignments do notify, and each one differs from the value set silently: 1
        // against 0.5, false against true, 0 against 1.
        slider.value = 1f;
        toggle.isOn = false;
        dropdown.value = 0;
        // The slider's float prints as "1.0" in Lua while the dropdown index is an integer and
        // prints as "0". The real listeners therefore survived the silent calls.
        Assert.Equal("slider1.0 togglefalse dropdown0 ", Eval("heard"));
    }

    [Fact]
    public void LongPressFiresOnceAfterItsTimeAndLeavingTheWidgetCancelsIt()
    {
        var go = GameObject.CreateUI("hold");
        _lua.SetValue("hold", go);
        _lua.DoString("fired = 0; Util.AddLongPressClick(hold, function(g) fired = fired + 1 end, 0.5)");
        // The binding call added this component itself, as the object was created without one.
        var press = go.GetComponent<LongPressButton>()!;
        var data = new PointerData(null);

        press.OnPointerDown(data);
        _host.Step(5, 0.1f);                       // 0.5 s: not yet (strictly longer than the interval)
        Assert.Equal(0L, Eval("fired"));
        // The hold now lasts 0.7 s, well past the limit, so rounding in the summed frame times
        // cannot decide the result.
        _host.Step(2, 0.1f);
        Assert.Equal(1L, Eval("fired"));
        _host.Step(20, 0.1f);                      // still held: no second call
        Assert.Equal(1L, Eval("fired"));

        press.OnPointerUp(data);
        // A new press must start timing from zero. The 0.3 s that follow stay under the limit, and
        // after the pointer leaves, another full second must not complete the press.
        press.OnPointerDown(data);
        _host.Step(3, 0.1f);
        press.OnPointerExit(data);                 // left before 0.5 s
        _host.Step(10, 0.1f);
        Assert.Equal(1L, Eval("fired"));

        // Leaving the widget cancels only that one press; a fresh press of 0.7 s fires again.
        press.OnPointerDown(data);
        _host.Step(7, 0.1f);
        Assert.Equal(2L, Eval("fired"));

        // Binding again replaces the function and keeps one component.
        _lua.DoString("Util.AddLongPressClick(hold, function() fired = 100 end, 0.2)");
        Assert.Single(go.GetComponents<LongPressButton>());
        Assert.Equal(0.2f, press.interval);
        // A single listener shows that the second binding replaced the first instead of joining
        // it.
        Assert.Equal(1, press.onLongPress.listenerCount);
    }

    [Fact]
    public void AScriptErrorInAClickIsLoggedWithTheScriptLineAndTheFrameGoesOn()
    {
        var logged = new List<string>();
        // Kept in a variable so that the same delegate can be removed later. The event is static,
        // and a listener left on it would go on hearing messages from other tests.
        LogListener listen = (m, _, t) => { if (t is LogSeverity.Error or LogSeverity.Exception) logged.Add(m); };
        Application.loggedOnMainThread += listen;
        var go = GameObject.CreateUI("bad");
        go.AddComponent<Button>();
        _lua.SetValue("bad", go);
        _lua.DoString("Util.AddClick(bad, function() error('boom') end)", "panel.lua");

        // The script error must not come out of this call as an exception; it is expected in the
        // log instead.
        Click(go);
        _host.Step(2);
        Application.loggedOnMainThread -= listen;

        // Lua puts the chunk name and line in front of the text given to error(), so the name
        // passed to DoString leads back to the script.
        Assert.Contains(logged, m => m.Contains("panel.lua:1: boom", StringComparison.Ordinal));
    }

    [Fact]
    public void EventTriggerListenerHandsPointerNotificationsToScriptHandlers()
    {
        var go = GameObject.CreateUI("zone");
        _lua.SetValue("zone", go);
        // Handlers can be set by assigning a field or by passing the event's name. The first
        // getter adds the listener if it is missing and later returns the same one; the WithNil
        // getter adds nothing and gives nil for a plain object.
        _lua.DoString("""
            got = ''
            local l = Util.GetEventTriggerListener(zone)
            local function h(g, data) got = got .. g.name .. ' ' end
            l.onPointerClick = h
            l:AddPointerHandler('onPointerDown', function() got = got .. 'down ' end)
            same = Util.GetEventTriggerListener(zone) == l and Util.GetEventTriggerListenerWithNil(zone) == l
            none = Util.GetEventTriggerListenerWithNil(GameObject('plain'))
            """);
        var listener = go.GetComponent<EventTriggerListener>()!;
        listener.OnPointerClick(new PointerData(null));
        listener.OnPointerDown(new PointerData(null));
        listener.OnDrag(new PointerData(null));    // no handler: nothing happens

        // "zone" comes from the object handed to the click handler, "down" from the handler added
        // by name, and the drag leaves no trace.
        Assert.Equal("zone down ", Eval("got"));
        Assert.Equal(true, Eval("same"));
        Assert.Null(Eval("none"));
    }
}
