using System.Numerics;
using Quaysong.Client.Hosting;
using Quaysong.Engine;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Scenes;
using Quaysong.Engine.UI;

namespace Quaysong.Client.Demo;

/// <summary>
/// The demo first scene: a canvas (1280x720 design) with an image, a title in Chinese and
/// English, a button that changes the status text, a line in the other shipped languages and a
/// scroll view of 50 items. The windowed smoke test checks these places in its screenshots;
/// <see cref="DemoLayout"/> holds them.
/// </summary>
public sealed class DemoScene : IFirstScene
{
    public const string Name = "Demo";

    public string SceneName => Name;

    /// <summary>The objects of the scene last built, for tests.</summary>
    public DemoView? View { get; private set; }

    public void Build(Scene scene)
    {
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.scalingRule = CanvasScaler.ScalingRule.ScaleWithScreenSize;
        scaler.referenceResolution = DemoLayout.Design;
        scaler.matchWidthOrHeight = 0.5f;
        canvasGo.AddComponent<GraphicHitTester>();
        var events = new GameObject("InteractionHub");
        events.AddComponent<InteractionHub>();
        events.AddComponent<QuitNotice>();
        var root = canvasGo.transform;

        var background = Add<Image>("Background", root, DemoLayout.Screen);
        var brt = background.rectTransform;
        // Fills the canvas whatever the window's shape.
        brt.anchorMin = Vector2.Zero;
        brt.anchorMax = Vector2.One;
        brt.offsetMin = brt.offsetMax = Vector2.Zero;
        background.color = DemoLayout.BackgroundColor;
        background.hitTarget = false;

        var picture = Add<Image>("Picture", root, DemoLayout.Picture);
        picture.sprite = QuadrantSprite();

        var title = AddText("Title", root, DemoLayout.Title, DemoLayout.TitleText, 34, Color.white);
        title.widthOverflow = WidthOverflow.Overflow;

        var status = AddText("Status", root, DemoLayout.Status, DemoLayout.StatusBefore, 26, new Color(0.92f, 0.92f, 0.92f));

        var button = Add<Image>("Button", root, DemoLayout.Button);
        button.color = DemoLayout.ButtonColor;
        var click = button.gameObject.AddComponent<Button>();
        click.targetGraphic = button;
        var label = AddText("Label", button.transform, new Rect(0, 0, DemoLayout.Button.width, DemoLayout.Button.height), DemoLayout.ButtonText, 26, Color.white);
        label.alignment = Engine.Rendering.TextAlign.MiddleCenter;
        label.hitTarget = false;

        int clicks = 0;
        click.onClick.AddListener(() =>
        {
            clicks++;
            status.text = DemoLayout.StatusAfter(clicks);
        });

        AddText("Languages", root, DemoLayout.Languages, DemoLayout.LanguagesText, 22, Color.white);

        var list = DemoScrollList.Build(root);
        View = new DemoView(status, click, list);
    }

    /// <summary>A 64x64 texture of four colours: red top left, green top right, blue bottom left, yellow bottom right.</summary>
    private static Sprite QuadrantSprite()
    {
        var tex = new Texture2D(64, 64) { name = "Quadrants", filterMode = FilterMode.Point };
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            // Rows run bottom to top: y >= 32 is the upper half.
            var c = (x < 32, y >= 32) switch
            {
                (true, true) => new Color(1, 0, 0),
                (false, true) => new Color(0, 1, 0),
                (true, false) => new Color(0, 0, 1),
                _ => new Color(1, 1, 0),
            };
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
    }

    internal static T Add<T>(string name, Transform parent, Rect topLeftRect) where T : Component
    {
        var go = GameObject.CreateUI(name, parent);
        DemoLayout.Place((RectTransform)go.transform, topLeftRect);
        return go.AddComponent<T>();
    }

    internal static Text AddText(string name, Transform parent, Rect topLeftRect, string content, int size, Color color)
    {
        var text = Add<Text>(name, parent, topLeftRect);
        text.text = content;
        text.fontSize = size;
        text.color = color;
        text.hitTarget = false;
        return text;
    }
}

/// <summary>What tests reach in the built demo scene.</summary>
public sealed record DemoView(Text Status, Button Button, DemoScrollList List);
