/*
 * Builds the exit dialog in code as a tree of UI objects: a root canvas, a dimming backdrop inside
 * it, and a centred panel with the question and two buttons. Clicks go to the handler passed in,
 * which finds the same root by name in its own Start, keeps the reference and switches the dialog
 * on and off. The shared object name is therefore the link between the two, and the dialog has to
 * exist before that lookup runs.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;
using Quaysong.Framework.Platform.Desktop;

namespace SDK;

/// <summary>The game's own exit dialog, "ExitDialog": a question and two buttons wired to the channel event handler.</summary>
public static class BuiltInExitDialog
{
    public const int SortingOrder = 29000;

    /// <summary>Creates the dialog (hidden once the handler starts) unless the scene already has one.</summary>
    public static GameObject Create(TesselLogicEventHandle handler)
    {
        // A repeated call returns the object found by name and adds no listeners, so its buttons
        // keep the wiring they already had.
        var existing = GameObject.Find(TesselLogicEventHandle.ExitDialogName);
        if (existing is not null) return existing;
        var root = GameObject.CreateUI(TesselLogicEventHandle.ExitDialogName);
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.overrideSorting = true;
        root.AddComponent<GraphicHitTester>();
        var backdrop = WindowDialogs.Stretch(GameObject.CreateUI("Backdrop", root.transform));
        backdrop.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.55f);
        var panel = WindowDialogs.Place(GameObject.CreateUI("Panel", backdrop), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 260));
        panel.gameObject.AddComponent<Image>().color = new Color(0.96f, 0.96f, 0.94f, 1f);
        var question = WindowDialogs.Label(panel, "确定要退出游戏吗？", 26, TextAlign.MiddleCenter);
        question.rectTransform.offsetMin = new Vector2(20, 90);
        // The buttons are 150 wide and centred 90 to either side of the middle, so they span -165
        // to -15 and 15 to 165, leaving a gap of 30.
        AddButton(panel, "Confirm", "退出", new Vector2(-90, 50), handler.onExitConfirm);
        AddButton(panel, "Cancel", "取消", new Vector2(90, 50), handler.onExitCancel);
        return root;
    }

    private static void AddButton(RectTransform panel, string name, string label, Vector2 position, Action onClick)
    {
        var rt = WindowDialogs.Place(GameObject.CreateUI(name, panel), new Vector2(0.5f, 0), new Vector2(0.5f, 0), position, new Vector2(150, 52));
        rt.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.55f, 0.95f, 1f);
        rt.gameObject.AddComponent<Button>().onClick.AddListener(() => onClick());
        WindowDialogs.Label(rt, label, 22, TextAlign.MiddleCenter);
    }
}
