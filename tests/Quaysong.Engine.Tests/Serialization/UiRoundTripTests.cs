/*
 * Checks that UI object trees keep their settings and references when written to JSON, read back
 * as a template and instantiated, and when cloned directly. Each test builds a tree in code, then
 * runs the same assertions over one copy from either route. References to objects inside the tree
 * must point into the copy, while assets must stay the very same instances. A headless host is
 * created before the widgets and disposed after the test.
 */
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
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the two tests do not share a
    /// host.
    /// </summary>
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void WidgetTreeSurvivesWritingReadingAndCopying()
    {
        var atlas = new Texture2D(8, 8) { name = "atlas" };
        var icon = new Sprite(atlas, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, new Vector4(1, 1, 1, 1)) { name = "icon" };
        var font = new Font("Body");
        // The JSON refers to these assets instead of holding them; the template needs this
        // resolver to turn the references back into the same atlas, icon and font.
        var assets = AssetResolvers.FromAssets([atlas, icon, font]);

        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>().sortingOrder = 3;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.scalingRule = CanvasScaler.ScalingRule.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        canvas.AddComponent<GraphicHitTester>();
        var panel = GameObject.CreateUI("Panel", canvas.transform);
        panel.AddComponent<WidgetGroup>().alpha = 0.5f;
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
        // The colour set is read, changed and assigned back whole, so the change passes through
        // the button's setter.
        var colors = button.colors;
        colors.disabledColor = new Color(0, 1, 0, 0.5f);
        button.colors = colors;
        var label = GameObject.CreateUI("Label", buttonGo.transform).AddComponent<Text>();
        // Mixes Chinese and Latin text, so the round trip also covers characters that take several
        // bytes in UTF-8.
        label.text = "开始 Start";
        label.font = font;
        label.fontSize = 28;
        label.alignment = TextAlign.MiddleCenter;
        var raw = GameObject.CreateUI("Raw", panel.transform).AddComponent<TextureImage>();
        raw.texture = atlas;
        raw.uvRect = new Rect(0, 0, 0.5f, 0.5f);

        var json = EngineJson.WriteTemplate(canvas);
        var template = GameObjectTemplate.FromJson(json, "Canvas", assets);
        // Writing the loaded template again must give the same bytes, so a value lost, added or
        // reordered by reading shows up here before any copy is inspected.
        Assert.Equal(json, template.ToJson());

        // The first copy goes through JSON and the second straight from the live tree; both must
        // meet the same expectations.
        foreach (var copy in new[] { template.Instantiate(), EngineObject.Instantiate(canvas) })
        {
            Assert.Equal(3, copy.GetComponent<Canvas>()!.sortingOrder);
            Assert.Equal(new Vector2(1280, 720), copy.GetComponent<CanvasScaler>()!.referenceResolution);
            var img = copy.transform.Find("Panel")!.GetComponent<Image>()!;
            // An asset reference is shared, so the copy must hold this very sprite and not an
            // equal one.
            Assert.Same(icon, img.sprite);
            Assert.Equal((Image.Type.Filled, 0.25f), (img.type, img.fillAmount));
            Assert.Equal(new Color(1, 0, 0, 1), img.color);
            Assert.Equal(0.5f, copy.transform.Find("Panel")!.GetComponent<WidgetGroup>()!.alpha);
            var b = copy.transform.Find("Panel/Button")!.GetComponent<Button>()!;
            Assert.False(b.interactable);
            Assert.Equal(new Color(0, 1, 0, 0.5f), b.colors.disabledColor);
            // A reference inside the tree is redirected: the copied button must target the copied
            // image at the same path, not the image of the source button.
            Assert.Same(copy.transform.Find("Panel/Button")!.GetComponent<Image>(), b.targetGraphic);
            var t = copy.transform.Find("Panel/Button/Label")!.GetComponent<Text>()!;
            Assert.Equal(("开始 Start", 28, TextAlign.MiddleCenter), (t.text, t.fontSize, t.alignment));
            Assert.Same(font, t.font);
            Assert.Same(atlas, copy.transform.Find("Panel/Raw")!.GetComponent<TextureImage>()!.texture);
            // A copy's own sprite change shows: nothing was pinned as an override.
            var other = new Sprite(atlas, new Rect(4, 4, 4, 4), new Vector2(0.5f, 0.5f)) { name = "other" };
            // Assigning the sprite must also change what overrideSprite returns; had the copy
            // stored an override of its own, the old icon would still come back.
            img.sprite = other;
            Assert.Same(other, img.overrideSprite);
        }
        // Runs a frame while the source tree and both copies exist, after the assertions on the
        // copies are done.
        _host.Step();
        // The complementary check on the written side: the property's name must not occur anywhere
        // in the JSON.
        Assert.DoesNotContain("overrideSprite", Encoding.UTF8.GetString(json));
    }

    [Fact]
    public void ValueWidgetsKeepTheirValuesRangesAndParts()
    {
        var root = GameObject.CreateUI("Form");
        var slider = GameObject.CreateUI("Slider", root.transform).AddComponent<Slider>();
        var fill = GameObject.CreateUI("Fill", slider.transform);
        slider.fillRect = fill.GetComponent<RectTransform>();
        // The range is set before the value, so 17.5 already lies between 10 and 20 when it is
        // assigned.
        slider.minValue = 10;
        slider.maxValue = 20;
        slider.value = 17.5f;
        var toggleGo = GameObject.CreateUI("Toggle", root.transform);
        var check = toggleGo.AddComponent<Image>();
        var toggle = toggleGo.AddComponent<Toggle>();
        toggle.graphic = check;
        toggle.isOn = false;
        var bar = GameObject.CreateUI("Bar", root.transform).AddComponent<Scrollbar>();
        bar.size = 0.3f;
        bar.value = 0.6f;
        var dropGo = GameObject.CreateUI("Drop", root.transform);
        var caption = GameObject.CreateUI("Caption", dropGo.transform).AddComponent<Text>();
        var drop = dropGo.AddComponent<Dropdown>();
        drop.captionText = caption;
        // The options come before the value, so that index 2 names an existing entry, the third
        // and last.
        drop.options = [new Dropdown.DropdownOption("one"), new Dropdown.DropdownOption("two"), new Dropdown.DropdownOption("three")];
        drop.value = 2;
        var inputGo = GameObject.CreateUI("Input", root.transform);
        var inputText = GameObject.CreateUI("Text", inputGo.transform).AddComponent<Text>();
        var input = inputGo.AddComponent<InputField>();
        input.textComponent = inputText;
        input.characterLimit = 8;
        // Five characters, within the limit of 8 set just before, so the text is expected back
        // uncut.
        input.text = "hello";
        var scrollGo = GameObject.CreateUI("Scroll", root.transform);
        var viewport = GameObject.CreateUI("Viewport", scrollGo.transform);
        var content = GameObject.CreateUI("Content", viewport.transform);
        var scroll = scrollGo.AddComponent<ScrollRect>();
        scroll.viewport = viewport.GetComponent<RectTransform>();
        scroll.content = content.GetComponent<RectTransform>();
        scroll.horizontal = false;
        scroll.scrollLimit = ScrollRect.ScrollLimit.Clamped;

        // No resolver is passed, since this form refers to no textures, sprites or fonts, only to
        // objects within its own tree.
        var template = GameObjectTemplate.FromJson(EngineJson.WriteTemplate(root), "Form");
        foreach (var copy in new[] { template.Instantiate(), EngineObject.Instantiate(root) })
        {
            var s = copy.transform.Find("Slider")!.GetComponent<Slider>()!;
            // Tuple equality allows no tolerance, so the floats must come back exactly.
            Assert.Equal((10f, 20f, 17.5f), (s.minValue, s.maxValue, s.value));
            // Find returns the object's transform, so this also requires the copy's RectTransform
            // to be that same transform object.
            Assert.Same(copy.transform.Find("Slider/Fill"), s.fillRect);
            var t = copy.transform.Find("Toggle")!.GetComponent<Toggle>()!;
            Assert.False(t.isOn);
            Assert.Same(copy.transform.Find("Toggle")!.GetComponent<Image>(), t.graphic);
            var b = copy.transform.Find("Bar")!.GetComponent<Scrollbar>()!;
            Assert.Equal((0.3f, 0.6f), (b.size, b.value));
            var d = copy.transform.Find("Drop")!.GetComponent<Dropdown>()!;
            Assert.Equal(["one", "two", "three"], d.options.Select(o => o.text));
            // Options are plain data owned by the dropdown; a copy needs its own objects, or
            // editing one dropdown's entry would change the other's.
            Assert.NotSame(drop.options[0], d.options[0]);
            Assert.Equal(2, d.value);
            // The test never sets the caption's text: it follows from the selection, options[2]
            // being "three".
            Assert.Equal("three", d.captionText!.text);
            var i = copy.transform.Find("Input")!.GetComponent<InputField>()!;
            Assert.Equal(("hello", 8), (i.text, i.characterLimit));
            Assert.Same(copy.transform.Find("Input/Text")!.GetComponent<Text>(), i.textComponent);
            var sr = copy.transform.Find("Scroll")!.GetComponent<ScrollRect>()!;
            // The content sits two levels down, so the reference must be redirected through the
            // nested viewport of the copy.
            Assert.Same(copy.transform.Find("Scroll/Viewport/Content"), sr.content);
            Assert.Equal((false, ScrollRect.ScrollLimit.Clamped), (sr.horizontal, sr.scrollLimit));
        }
        _host.Step();
    }
}
