/*
 * Tests the bridge between a game object and the Lua table that shares its name. Adding a
 * LuaBehaviour calls the table's Awake, the next engine step calls Start, and UI events reach
 * functions that scripts register through the component. The scripts in these tests get hold of
 * the component through Panel.go, which Panel.Awake stores, so the panel must exist before such a
 * chunk runs. Results are read back from the global Calls list, in the order the functions ran.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Scripting;

public sealed class LuaBehaviourTests : IDisposable
{
    private readonly LuaHostFixture _f = new();
    private readonly LuaManager _mgr;
    private readonly List<string> _unloaded = new();

    public LuaBehaviourTests()
    {
        // Calls is global so that chunks run later can append to it, while note stays local to
        // this file. OnClick accepts nil because it is also called without an object.
        _f.Write("Logic/Panel.lua", """
            Calls = {}
            local function note(s) Calls[#Calls + 1] = s end
            Panel = {}
            function Panel.Awake(go) note('awake:' .. go.name) Panel.go = go end
            function Panel.Start() note('start') end
            function Panel.OnClick(go) note('onclick:' .. (go and go.name or 'nil')) end
            """);
        _mgr = _f.StartLua();
        _mgr.DoFile("Logic/Panel");
        // Swaps the unload hook for a recorder, so the destruction test can see which name was
        // asked for.
        LuaScriptAssets.Unload = _unloaded.Add;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Joins the whole history with commas, so one comparison checks both which calls happened and
    /// their order.
    /// </summary>
    private string Calls() => (string)_mgr.luaState!.DoString("return table.concat(Calls, ',')")[0]!;

    private static GameObject Button(string name, Transform? parent = null)
    {
        var go = GameObject.CreateUI(name, parent);
        go.AddComponent<Button>();
        return go;
    }

    [Fact]
    public void Awake_and_start_call_the_table_named_like_the_object()
    {
        var panel = new GameObject("Panel");
        var behaviour = panel.AddComponent<LuaBehaviour>();
        _f.Host.Step();
        // OnClick passes no object and is noted as "nil"; OnClickEvent hands its argument on, so
        // the same Lua function notes "Panel".
        behaviour.OnClick();
        behaviour.OnClickEvent(panel);
        Assert.Equal("awake:Panel,start,onclick:nil,onclick:Panel", Calls());
        // No table of that name: nothing happens.
        new GameObject("Nobody").AddComponent<LuaBehaviour>();
        _f.Host.Step();
        Assert.Equal("awake:Panel,start,onclick:nil,onclick:Panel", Calls());
    }

    [Fact]
    public void AddClick_twice_under_one_name_fails_and_adds_no_listener()
    {
        var panel = new GameObject("Panel");
        // Awake has already run when AddComponent returns, which is why the chunk below can use
        // Panel.go without an engine step.
        panel.AddComponent<LuaBehaviour>();
        // Two different objects with one name: registrations are keyed by the object's name, so
        // the second collides with the first.
        var first = Button("Ok", panel.transform);
        var second = Button("Ok", panel.transform);
        _mgr.luaState!.SetValue("a", first);
        _mgr.luaState.SetValue("b", second);
        // Only the second AddClick raises. The first has taken effect by then and must keep
        // working.
        var e = Assert.Throws<LuaException>(() => _mgr.luaState.DoString("""
            local lb = Panel.go:GetComponent(typeof(LuaBehaviour))
            lb:AddClick(a, function(go) Calls[#Calls + 1] = 'click:' .. go.name end)
            lb:AddClick(b, function() Calls[#Calls + 1] = 'second' end)
            """));
        Assert.Contains("already registered for \"Ok\"", e.Message);
        first.GetComponent<Button>()!.onClick.Invoke();
        // The refused button must not be left with a listener that lb.buttons knows nothing about.
        Assert.Equal(0, second.GetComponent<Button>()!.onClick.listenerCount);
        Assert.EndsWith("click:Ok", Calls());
    }

    [Fact]
    public void AddClickToChild_follows_a_two_level_path()
    {
        var panel = new GameObject("Panel");
        var lb = panel.AddComponent<LuaBehaviour>();
        var child = GameObject.CreateUI("Group", panel.transform);
        var grand = Button("Buy", child.transform);
        // Has the same leaf name as the real target but sits directly under the panel. A lookup
        // that ignored the "Group" part of the path could pick this one.
        var decoy = Button("Buy", panel.transform);
        // The handler writes the parent's name, which proves which Buy button was wired. A path
        // that finds nothing and an empty path both pass without an error and without a
        // registration.
        _mgr.luaState!.DoString("""
            local lb = Panel.go:GetComponent(typeof(LuaBehaviour))
            lb:AddClickToChild(Panel.go, 'Group/Buy', function(go) Calls[#Calls + 1] = 'buy:' .. go.transform.parent.name end)
            lb:AddClickToChild(Panel.go, 'Group/Missing', function() end)
            lb:AddClickToChild(Panel.go, '', function() end)
            """);
        grand.GetComponent<Button>()!.onClick.Invoke();
        Assert.EndsWith("buy:Group", Calls());
        Assert.Equal(0, decoy.GetComponent<Button>()!.onClick.listenerCount);
        // Three calls were made, but only the path that led to a button left an entry.
        Assert.Single(lb.buttons);
    }

    [Fact]
    public void Toggles_and_inputs_call_their_functions()
    {
        var panel = new GameObject("Panel");
        panel.AddComponent<LuaBehaviour>();
        var toggle = GameObject.CreateUI("Music", panel.transform).AddComponent<Toggle>();
        var input = GameObject.CreateUI("Name", panel.transform).AddComponent<InputField>();
        _mgr.luaState!.SetValue("t", toggle.gameObject);
        _mgr.luaState.SetValue("i", input.gameObject);
        _mgr.luaState.DoString("""
            local lb = Panel.go:GetComponent(typeof(LuaBehaviour))
            lb:AddToggle(t, function(on) Calls[#Calls + 1] = 'toggle:' .. tostring(on) end)
            lb:AddInputField_OnValueChanged(i, function(s) Calls[#Calls + 1] = 'edit:' .. s end)
            lb:AddInputField_OnEndEdit(i, function(s) Calls[#Calls + 1] = 'end:' .. s end)
            """);
        // The toggle is flipped rather than set, and the expected text is built from its final
        // state, so the test does not depend on the default value.
        toggle.isOn = !toggle.isOn;
        input.text = "ann";
        // Assigning text is enough to raise the change event, but the end of editing has to be
        // raised by hand.
        input.onEndEdit.Invoke("ann");
        Assert.EndsWith($"toggle:{(toggle.isOn ? "true" : "false")},edit:ann,end:ann", Calls());
    }

    [Fact]
    public void Destruction_releases_click_functions_and_unloads_the_template()
    {
        var panel = new GameObject("Panel");
        var lb = panel.AddComponent<LuaBehaviour>();
        var ok = Button("Ok", panel.transform);
        var cancel = Button("Cancel", panel.transform);
        _mgr.luaState!.SetValue("ok", ok);
        _mgr.luaState.SetValue("cancel", cancel);
        // RemoveClick releases the function and drops the entry, yet the button's own listener
        // stays; the click on cancel below depends on that.
        _mgr.luaState.DoString("""
            local lb = Panel.go:GetComponent(typeof(LuaBehaviour))
            lb:AddClick(ok, function() end)
            lb:AddClick(cancel, function() end)
            lb:RemoveClick(cancel)
            """);
        // Copied to a list because destruction empties the dictionary, and the functions must
        // still be reachable afterwards to check that they were released.
        var held = lb.buttons.Values.ToList();
        Assert.Single(held);
        // A click after RemoveClick calls a released function: reported, not fatal.
        var errors = new List<string>();
        // Message and stack are joined so that the search below finds the text in either of them.
        LogListener onLog = (message, stack, type) => errors.Add(message + stack);
        Application.loggedOnMainThread += onLog;
        try { cancel.GetComponent<Button>()!.onClick.Invoke(); }
        finally { Application.loggedOnMainThread -= onLog; }
        Assert.Contains(errors, e => e.Contains("released script function", StringComparison.Ordinal));
        EngineObject.DestroyImmediate(panel);
        Assert.Empty(lb.buttons);
        // An empty dictionary alone would not show that the Lua functions were let go, so each
        // handle is checked too.
        Assert.All(held, f => Assert.False(f.IsAlive));
        Assert.Contains("Panel", _unloaded);
        Assert.True(_f.Log.Contains("info", "~Panel was destroy!"));
    }
}
