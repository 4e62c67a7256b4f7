/*
 * Assembles widgets from game objects, rectangles and components, then hands each component the
 * parts it drives. Element makes an object of a given size, Stretch ties a rectangle to its
 * parent's edges, and CreateImage and CreateText add a graphic on top of Element; the larger
 * widgets are composed from these. Anchors come before the values measured from them, so the order
 * of layout lines matters. The factory keeps no record of what it builds: the caller gets the main
 * component and reaches the rest through it.
 */
using System.Numerics;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.UI;

/// <summary>
/// Builds ready-wired widgets from code (what an editor's "create UI element" menu would make):
/// each returns the root object, parented under <c>parent</c> when given.
/// </summary>
public static class WidgetFactory
{
    /// <summary>
    /// White at roughly 39% opacity, used behind scroll views; the text colour below is an opaque
    /// dark grey, about 0.196 per channel.
    /// </summary>
    public static readonly Color PanelColor = new(1, 1, 1, 0.392f);
    public static readonly Color TextColor = new(50f / 255, 50f / 255, 50f / 255, 1);
    /// <summary>
    /// Default rectangles: the thick one for texts, buttons, input fields and dropdowns, the thin
    /// one for toggles, sliders and scrollbars.
    /// </summary>
    private static readonly Vector2 s_thickSize = new(160, 30);
    private static readonly Vector2 s_thinSize = new(160, 20);

    /// <summary>A root canvas (optionally scaled to a design resolution) with a hit tester, and an interaction hub if none exists.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var go = GameObject.CreateUI(name);
        var canvas = go.AddComponent<Canvas>();
        // Without a reference resolution no scaler is added at all, and matchWidthOrHeight is
        // ignored.
        if (referenceResolution is { } res)
        {
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.scalingRule = CanvasScaler.ScalingRule.ScaleWithScreenSize;
            scaler.referenceResolution = res;
            scaler.matchWidthOrHeight = matchWidthOrHeight;
        }
        go.AddComponent<GraphicHitTester>();
        // Created only when no hub is current, so further canvases share the existing one.
        if (InteractionHub.current is null) new GameObject("InteractionHub").AddComponent<InteractionHub>();
        // Places the canvas now, after the scaler has its settings, instead of leaving it unplaced
        // until UIFrame next runs its layout.
        canvas.UpdateRootPlacement();
        return canvas;
    }

    /// <summary>
    /// The size goes into sizeDelta, which is the real size only while the anchors coincide. Once
    /// they are spread, it is added to the span between them, so callers that stretch an element
    /// pass zero on that axis or overwrite the value.
    /// </summary>
    private static RectTransform Element(string name, Transform? parent, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.rectTransform!;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Anchors the rectangle to all four parent edges, then insets it. offsetMin moves the lower
    /// left corner and offsetMax the upper right, so positive minimums and negative maximums shrink
    /// it; the defaults fill the parent exactly.
    /// </summary>
    private static void Stretch(RectTransform rt, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
    }

    public static Image CreateImage(string name, Transform? parent, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        var image = Element(name, parent, size).gameObject.AddComponent<Image>();
        image.sprite = sprite;
        // A null colour leaves the component's own default in place.
        if (color is { } c) image.color = c;
        return image;
    }

    public static Text CreateText(string name, Transform? parent, string text, int fontSize = 14, Vector2? size = null, TextAlign alignment = TextAlign.UpperLeft)
    {
        var t = Element(name, parent, size ?? s_thickSize).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        // Set regardless of the caller; code wanting another colour changes it on the returned
        // text, as the input field's hint does.
        t.color = TextColor;
        return t;
    }

    public static Button CreateButton(string name, Transform? parent, string label, Vector2? size = null)
    {
        // The image sits on the root object itself, so it serves as both the button's background
        // and its target graphic.
        var image = CreateImage(name, parent, size ?? s_thickSize);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var text = CreateText("Text", image.transform, label, 14, null, TextAlign.MiddleCenter);
        // Replaces the default size CreateText gave the label, so the text follows the button's
        // size.
        Stretch(text.rectTransform);
        return button;
    }

    public static Toggle CreateToggle(string name, Transform? parent, string label)
    {
        var root = Element(name, parent, s_thinSize);
        var toggle = root.gameObject.AddComponent<Toggle>();
        var background = CreateImage("Background", root, new Vector2(20, 20));
        // Anchors and pivot all at the top left pin the 20 by 20 box to that corner, where it
        // fills the height of the 160 by 20 root.
        background.rectTransform.anchorMin = background.rectTransform.anchorMax = new Vector2(0, 1);
        background.rectTransform.pivot = new Vector2(0, 1);
        background.rectTransform.anchoredPosition = Vector2.Zero;
        var check = CreateImage("Checkmark", background.transform, new Vector2(14, 14), TextColor);
        var text = CreateText("Label", root, label);
        // The left inset of 23 clears the 20-wide box by 3. In a 160 by 20 root the label gets
        // 160-23-5 = 132 by 20-1-2 = 17.
        Stretch(text.rectTransform, new Vector2(23, 1), new Vector2(-5, -2));
        toggle.targetGraphic = background;
        toggle.graphic = check;
        // New toggles start checked; this comes after the checkmark is assigned, so the toggle
        // already knows its graphic.
        toggle.isOn = true;
        return toggle;
    }

    public static Slider CreateSlider(string name, Transform? parent)
    {
        var root = Element(name, parent, s_thinSize);
        var background = CreateImage("Background", root, Vector2.Zero, new Color(0.8f, 0.8f, 0.8f, 1));
        // Covers the middle half of the height: with a 20-high slider, a bar from 5 to 15.
        background.rectTransform.anchorMin = new Vector2(0, 0.25f);
        background.rectTransform.anchorMax = new Vector2(1, 0.75f);
        background.rectTransform.sizeDelta = Vector2.Zero;
        var fillArea = Element("Fill Area", root, Vector2.Zero);
        Stretch(fillArea, new Vector2(5, 0), new Vector2(-15, 0));
        // Must follow Stretch, which sets the anchors to the full rectangle. Only the vertical
        // band is narrowed, to match the background; the horizontal anchors stay at 0 and 1.
        fillArea.anchorMin = new Vector2(0, 0.25f);
        fillArea.anchorMax = new Vector2(1, 0.75f);
        var fill = CreateImage("Fill", fillArea, new Vector2(10, 0), new Color(0.4f, 0.6f, 1f, 1));
        var handleArea = Element("Handle Slide Area", root, Vector2.Zero);
        // Insets each end by half the handle's width of 20, so a handle centred on either end of
        // the area reaches the slider's edge without passing it.
        Stretch(handleArea, new Vector2(10, 0), new Vector2(-10, 0));
        var handle = CreateImage("Handle", handleArea, new Vector2(20, 0));
        var slider = root.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        // The handle is the target graphic, not the background.
        slider.targetGraphic = handle;
        return slider;
    }

    public static Scrollbar CreateScrollbar(string name, Transform? parent, Scrollbar.Direction direction = Scrollbar.Direction.LeftToRight)
    {
        // The background is the root here, unlike in the slider, and the Scrollbar component goes
        // on the same object. The rectangle is 160 by 20 for every direction; a vertical bar needs
        // its size set by the caller.
        var background = CreateImage(name, parent, s_thinSize, new Color(0.8f, 0.8f, 0.8f, 1));
        var area = Element("Sliding Area", background.transform, Vector2.Zero);
        Stretch(area, new Vector2(10, 10), new Vector2(-10, -10));
        var handle = CreateImage("Handle", area, new Vector2(20, 20));
        // Reaches 10 units past the handle's anchors on each side, undoing the area's inset. The
        // area is 140 by 0 in the default bar, so a handle whose anchors span it measures 160 by
        // 20.
        handle.rectTransform.offsetMin = new Vector2(-10, -10);
        handle.rectTransform.offsetMax = new Vector2(10, 10);
        var bar = background.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle.rectTransform;
        bar.targetGraphic = handle;
        bar.direction = direction;
        return bar;
    }

    /// <summary>A scroll view: the returned scroll rect has a clipping viewport and a content rectangle anchored at the top.</summary>
    public static ScrollRect CreateScrollView(string name, Transform? parent, Vector2 size, bool horizontal = false, bool vertical = true)
    {
        var image = CreateImage(name, parent, size, PanelColor);
        var viewport = Element("Viewport", image.transform, Vector2.Zero);
        // The viewport fills the view, and its RectClip cuts off content that extends beyond it.
        Stretch(viewport);
        viewport.gameObject.AddComponent<RectClip>();
        var content = Element("Content", viewport, new Vector2(0, 300));
        // Spreads the content across the viewport's width, so the 0 in its size means full width
        // and 300 is its height. With the pivot on the top edge, a change of height moves the
        // bottom and leaves the top in place.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.Zero;
        var scroll = image.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = horizontal;
        scroll.vertical = vertical;
        return scroll;
    }

    public static InputField CreateInputField(string name, Transform? parent, string placeholder = "Enter text...")
    {
        var image = CreateImage(name, parent, s_thickSize);
        var field = image.gameObject.AddComponent<InputField>();
        var hint = CreateText("Placeholder", image.transform, placeholder, 14, null, TextAlign.MiddleLeft);
        hint.fontStyle = FontStyle.Italic;
        // The normal text colour at half opacity sets the hint apart from typed text.
        hint.color = new Color(TextColor.r, TextColor.g, TextColor.b, 0.5f);
        Stretch(hint.rectTransform, new Vector2(10, 6), new Vector2(-10, -7));
        var text = CreateText("Text", image.transform, "", 14, null, TextAlign.MiddleLeft);
        // Same insets as the hint, so both texts occupy one area: 140 by 17 in the default 160 by
        // 30 field.
        Stretch(text.rectTransform, new Vector2(10, 6), new Vector2(-10, -7));
        field.targetGraphic = image;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    public static Dropdown CreateDropdown(string name, Transform? parent, IEnumerable<string>? options = null)
    {
        var image = CreateImage(name, parent, s_thickSize);
        var dropdown = image.gameObject.AddComponent<Dropdown>();
        var caption = CreateText("Label", image.transform, "", 14, null, TextAlign.MiddleLeft);
        // The wider right inset of 25 leaves the caption 160-10-25 = 125 units.
        Stretch(caption.rectTransform, new Vector2(10, 6), new Vector2(-25, -7));
        dropdown.targetGraphic = image;
        dropdown.captionText = caption;
        // ToList makes a separate list, so the caller's sequence is enumerated here once and not
        // kept. Null adds no options. The list that opens is not built in this method.
        if (options is not null) dropdown.AddOptions(options.ToList());
        return dropdown;
    }

    /// <summary>The list a dropdown opens: background, clipping viewport, content, and one item (a toggle with a label).</summary>
    internal static (RectTransform Template, Text ItemText) CreateDropdownTemplate(Transform parent, Text? caption)
    {
        var template = CreateImage("Template", parent, new Vector2(0, 150));
        var rt = template.rectTransform;
        // Anchors to the parent's bottom edge with the pivot at the template's top, so the list
        // hangs below at the parent's width and 150 high. The position of 2 raises it to overlap
        // the parent by 2 units.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, 2);
        var viewport = Element("Viewport", rt, Vector2.Zero);
        Stretch(viewport);
        viewport.gameObject.AddComponent<RectClip>();
        var content = Element("Content", viewport, new Vector2(0, 28));
        // Content and item both hang from the top at full width; the 28-high content leaves 8
        // units below its 20-high item.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        var item = Element("Item", content, new Vector2(0, 20));
        item.anchorMin = new Vector2(0, 1);
        item.anchorMax = new Vector2(1, 1);
        item.pivot = new Vector2(0.5f, 1);
        item.anchoredPosition = Vector2.Zero;
        var itemBack = CreateImage("Item Background", item, Vector2.Zero, new Color(0.96f, 0.96f, 0.96f, 1));
        Stretch(itemBack.rectTransform);
        var check = CreateImage("Item Checkmark", item, new Vector2(12, 12), TextColor);
        check.rectTransform.anchorMin = check.rectTransform.anchorMax = new Vector2(0, 0.5f);
        // With a centred pivot the 12-wide mark spans 4 to 16, clear of the label, which starts at
        // 20.
        check.rectTransform.anchoredPosition = new Vector2(10, 0);
        var label = CreateText("Item Label", item, "Option", caption?.fontSize ?? 14, null, TextAlign.MiddleLeft);
        // Copies the caption's font and colour, as its font size was above, so items match it;
        // without a caption the label keeps the CreateText defaults and size 14.
        if (caption is not null) { label.font = caption.font; label.color = caption.color; }
        Stretch(label.rectTransform, new Vector2(20, 1), new Vector2(-10, -2));
        // The whole row is the toggle: its background is the target graphic and the checkmark
        // shows the selected state.
        var toggle = item.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = itemBack;
        toggle.graphic = check;
        var scroll = template.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.scrollLimit = ScrollRect.ScrollLimit.Clamped;
        // Deactivated once fully wired, so the template stays hidden until it, or a copy of it, is
        // activated. The item label is returned along with it, so the caller need not search for
        // it.
        template.gameObject.SetActive(false);
        return (rt, label);
    }
}
