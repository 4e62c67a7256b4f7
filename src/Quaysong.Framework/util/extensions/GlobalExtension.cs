using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Helpers;

/// <summary>Extension helpers of widgets, texts, callbacks and objects.</summary>
public static class GlobalExtension
{
    private static readonly Color s_blue = new(0, 0, 1, 1);

    /// <summary>The image goes gray when it uses the default UI material; its colour becomes pure blue (the gray material's cue).</summary>
    public static void ToGray(this Image image)
    {
        if (!EngineObject.IsAlive(image)) return;
        if (ReferenceEquals(image.material, Graphic.defaultGraphicMaterial)
            && FacadeAssets.Load<Material>(GameLogic.Util.GrayMaterialName) is { } gray)
            image.material = gray;
        image.color = s_blue;
    }

    /// <summary>Sets interactable; disabling also grays the target graphic when it uses the default UI material. Enabling restores neither.</summary>
    public static void DisableButton(this Button button, bool state)
    {
        if (!EngineObject.IsAlive(button)) return;
        var colors = button.colors;
        colors.disabledColor = s_blue;
        button.colors = colors;
        button.interactable = state;
        if (!state && button.targetGraphic is { } graphic && ReferenceEquals(graphic.material, Graphic.defaultGraphicMaterial)
            && FacadeAssets.Load<Material>(GameLogic.Util.GrayMaterialName) is { } gray)
            graphic.material = gray;
    }

    /// <summary>Each backslash + n becomes a line break, each "@" an ideographic space.</summary>
    public static string FormatText(this string str) => (str ?? "").Replace("\\n", "\n").Replace('@', '\u3000');

    /// <summary>Each backslash + n becomes a line break, each space an ideographic space.</summary>
    public static string FormatChatName(this string str) => (str ?? "").Replace("\\n", "\n").Replace(' ', '\u3000');

    /// <summary>False when the callback has no target, or its target is an engine object that has been destroyed.</summary>
    public static bool IsNormal(this Action action) => IsLiveTarget(action);

    public static bool IsNormal<T>(this Action<T> action) => IsLiveTarget(action);

    public static void Do(this Action action)
    {
        if (IsNormal(action)) action();
    }

    public static void SetActiveByScale(this GameObject gameObj, bool isShow)
    {
        if (EngineObject.IsAlive(gameObj)) gameObj.transform.localScale = isShow ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
    }

    public static void HideByXScale(this GameObject gameObj)
    {
        if (EngineObject.IsAlive(gameObj)) gameObj.transform.localScale = new System.Numerics.Vector3(0, 1, 1);
    }

    public static void ShowByXScale(this GameObject gameObj)
    {
        if (EngineObject.IsAlive(gameObj)) gameObj.transform.localScale = System.Numerics.Vector3.One;
    }

    /// <summary>The object and everything below it, inactive included, go on the named layer (see <see cref="LayerNames"/>).</summary>
    public static void SetLayer(this GameObject gameObj, string layerName)
    {
        if (LayerNames.Find(layerName) is { } layer) SetLayer(gameObj, layer);
        else GameCore.BaseLogger.LogWarning("SetLayer: no layer is named \"" + layerName + "\"");
    }

    public static void SetLayer(this GameObject gameObj, int layer)
    {
        if (!EngineObject.IsAlive(gameObj)) return;
        foreach (var t in gameObj.transform.SelfAndDescendants()) t.gameObject.layer = layer;
    }

    public static T AddMissingComponent<T>(this GameObject go) where T : Component =>
        go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>For the scripts: the component of <paramref name="type"/> on the object, added when missing.</summary>
    public static Component? AddMissingComponent(this GameObject go, Type type)
    {
        if (!EngineObject.IsAlive(go) || type is null) return null;
        return go.GetComponent(type) ?? go.AddComponent(type);
    }

    private static bool IsLiveTarget(Delegate? action)
    {
        if (action?.Target is not { } target) return false;
        return target is not EngineObject obj || EngineObject.IsAlive(obj);
    }
}
