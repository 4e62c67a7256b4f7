using System.Numerics;
using System.Text;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;
using Quaysong.Engine.UI;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.Tests.Serialization;

public sealed class UiRoundTripTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void WidgetTreeSurvivesWritingReadingAndCopying()
    {
        var atlas = new Texture2D(8, 8) { name = "atlas" };
        var icon = new Sprite(atlas, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, new Vector4(1, 1, 1, 1)) { name = "icon" };
        var font = new Font("Body");
        var assets = AssetResolvers.FromAssets([atlas, icon, font]);

        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>().sortingOrder = 3;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        canvas.AddComponent<GraphicRaycaster>();
        var panel = GameObject.CreateUI("Panel", canvas.transform);
        panel.AddComponent<CanvasGroup>().alpha = 0.5f;
        var image = panel.AddComponent<Image>();
        image.sprite = icon;
        image.type = Image.Type.Filled;
        image.fillAmount = 0.25f;
        image.color = new Color(1, 0, 0, 1);
        var buttonGo = GameObject.CreateUI("Button", panel.transform);
        var buttonImage = buttonGo.AddComponent<Image>();
        var button = buttonGo.AddComponent<Button>();
        button.targetGraphic = buttonImage;
        button.interactable = false;
        var colors = button.colors;
        colors.disabledColor = new Color(0, 1, 0, 0.5f);
        button.colors = colors;
        var label = GameObject.CreateUI("Label", buttonGo.transform).AddComponent<Text>();
        label.text = "开始 Start";
        label.font = font;
        label.fontSize = 28;
        label.alignment = TextAnchor.MiddleCenter;
        var raw = GameObject.CreateUI("Raw", panel.transform).AddComponent<RawImage>();
        raw.texture = atlas;
        raw.uvRect = new Rect(0, 0, 0.5f, 0.5f);

        var json = EngineJson.WriteTemplate(canvas);
        var template = GameObjectTemplate.FromJson(json, "Canvas", assets);
        Assert.Equal(json, template.ToJson());

        foreach (var copy in new[] { template.Instantiate(), EngineObject.Instantiate(canvas) })
        {
            Assert.Equal(3, copy.GetComponent<Canvas>()!.sortingOrder);
            Assert.Equal(new Vector2(1280, 720), copy.GetComponent<CanvasScaler>()!.referenceResolution);
            var img = copy.transform.Find("Panel")!.GetComponent<Image>()!;
            Assert.Same(icon, img.sprite);
            Assert.Equal((Image.Type.Filled, 0.25f), (img.type, img.fillAmount));
            Assert.Equal(new Color(1, 0, 0, 1), img.color);
            Assert.Equal(0.5f, copy.transform.Find("Panel")!.GetComponent<CanvasGroup>()!.alpha);
            var b = copy.transform.Find("Panel/Button")!.GetComponent<Button>()!;
            Assert.False(b.interactable);
            Assert.Equal(new Color(0, 1, 0, 0.5f), b.colors.disabledColor);
            Assert.Same(copy.transform.Find("Panel/Button")!.GetComponent<Image>(), b.targetGraphic);
            var t = copy.transform.Find("Panel/Button/Label")!.GetComponent<Text>()!;
            Assert.Equal(("开始 Start", 28, TextAnchor.MiddleCenter), (t.text, t.fontSize, t.alignment));
            Assert.Same(font, t.font);
            Assert.Same(atlas, copy.transform.Find("Panel/Raw")!.GetComponent<RawImage>()!.texture);
            // A copy's own sprite change shows: nothing was pinned as an override.
            var other = new Sprite(atlas, new Rect(4, 4, 4, 4), new Vector2(0.5f, 0.5f)) { name = "other" };
            img.sprite = other;
            Assert.Same(other, img.overrideSprite);
        }
        _host.Step();
        Assert.DoesNotContain("overrideSprite", Encoding.UTF8.GetString(json));
    }
}
