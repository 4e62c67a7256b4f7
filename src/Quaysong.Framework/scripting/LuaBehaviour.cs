using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Scripting;

namespace GameLogic;

/// <summary>
/// Ties a scene object (typically a panel made from a template) to the script table of the same
/// name: Awake and Start call <c>name.Awake(gameObject)</c> and <c>name.Start()</c>; scripts attach
/// functions to the panel's buttons, toggles and text inputs; destruction releases the button
/// functions and the panel's template.
/// </summary>
public class LuaBehaviour : ScriptBehaviour
{
    /// <summary>Script functions registered by <see cref="AddClick"/>, by button object name.</summary>
    public readonly Dictionary<string, LuaFunction> buttons = new(StringComparer.Ordinal);

    protected override void Awake() => Util.CallMethod(name, "Awake", gameObject);

    protected override void Start() => Util.CallMethod(name, "Start");

    public void OnClick() => Util.CallMethod(name, "OnClick");

    public void OnClickEvent(GameObject go) => Util.CallMethod(name, "OnClick", go);

    /// <summary>Records <paramref name="luafunc"/> under the object's name and calls it with the object on every click.</summary>
    public void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc is null) return;
        string key = go.name;
        if (buttons.ContainsKey(key))
        {
            luafunc.Dispose();
            throw new InvalidOperationException("AddClick: a click function is already registered for \"" + key + "\" on " + name);
        }
        var button = go.GetComponent<Button>();
        if (button is null)
        {
            luafunc.Dispose();
            BaseLogger.LogWarning("AddClick: \"" + key + "\" has no Button");
            return;
        }
        buttons.Add(key, luafunc);
        button.onClick.AddListener(() => luafunc.Call(go));
    }

    /// <summary><see cref="AddClick"/> on the descendant of <paramref name="root"/> at the slash path <paramref name="btnName"/>.</summary>
    public void AddClickToChild(GameObject? root, string? btnName, LuaFunction? luafunc)
    {
        if (root is null || luafunc is null || string.IsNullOrEmpty(btnName))
        {
            luafunc?.Dispose();
            return;
        }
        var child = root.transform.Find(btnName);
        if (child is null)
        {
            luafunc.Dispose();
            return;
        }
        AddClick(child.gameObject, luafunc);
    }

    /// <summary>Calls <paramref name="func"/> with the new state on every change of the toggle on <paramref name="go"/>.</summary>
    public void AddToggle(GameObject? go, LuaFunction? func)
    {
        if (go is null || func is null) return;
        var toggle = go.GetComponent<Toggle>();
        if (toggle is null) { func.Dispose(); return; }
        toggle.onValueChanged.AddListener(isOn => func.Call(isOn));
    }

    public void AddInputField_OnValueChanged(GameObject? go, LuaFunction? func)
    {
        if (go is null || func is null) return;
        var input = go.GetComponent<InputField>();
        if (input is null) { func.Dispose(); return; }
        input.onValueChanged.AddListener(text => func.Call(text));
    }

    public void AddInputField_OnEndEdit(GameObject? go, LuaFunction? func)
    {
        if (go is null || func is null) return;
        var input = go.GetComponent<InputField>();
        if (input is null) { func.Dispose(); return; }
        input.onEndEdit.AddListener(text => func.Call(text));
    }

    /// <summary>Releases the function registered for the object's name (the button's listener stays).</summary>
    public void RemoveClick(GameObject? go)
    {
        if (go is null) return;
        if (buttons.Remove(go.name, out var f)) f.Dispose();
    }

    public void ClearClick()
    {
        foreach (var f in buttons.Values) f.Dispose();
        buttons.Clear();
    }

    protected override void OnDestroy()
    {
        ClearClick();
        LuaScriptAssets.Unload(name);
        BaseLogger.LogFormat("~{0} was destroy!", name);
    }
}
