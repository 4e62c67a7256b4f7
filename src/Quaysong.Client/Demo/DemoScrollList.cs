/*
 * Builds a clipped, vertically scrolling list under a given parent and hands back the scroll rect,
 * its content and the row labels. Build makes the viewport first, then the content inside it, then
 * the rows, and adds the scroll rect once both rects it refers to exist. Row heights flow upwards:
 * each row states a preferred height, the column stacks the rows by it, and the fitter sizes the
 * content to the result.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.UI;

namespace Quaysong.Client.Demo;

/// <summary>
/// The demo's scroll view: a vertical scroll rect whose clipped viewport shows a column of 50
/// items stacked by a column layout and sized by a fit-to-content component.
/// </summary>
public sealed class DemoScrollList
{
    public ScrollRect Scroll { get; }
    public RectTransform Content { get; }
    public IReadOnlyList<Text> Labels { get; }

    private DemoScrollList(ScrollRect scroll, RectTransform content, IReadOnlyList<Text> labels)
    {
        Scroll = scroll;
        Content = content;
        Labels = labels;
    }

    public static DemoScrollList Build(Transform parent)
    {
        var view = DemoLayout.ScrollView;
        var viewport = DemoScene.Add<Image>("ScrollView", parent, view);
        viewport.color = DemoLayout.ViewportColor;
        viewport.gameObject.AddComponent<RectClip>();

        var contentGo = GameObject.CreateUI("Content", viewport.transform);
        var content = (RectTransform)contentGo.transform;
        // Stretched across the top of the viewport; the fitter gives it the column's height.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = Vector2.Zero;
        var column = contentGo.AddComponent<ColumnLayout>();
        column.spacing = DemoLayout.ItemSpacing;
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandWidth = true;
        // Spare height is not shared out, so rows keep the height their LayoutHints ask for.
        column.childForceExpandHeight = false;
        contentGo.AddComponent<FitToContent>().verticalFit = FitToContent.SizeRule.PreferredSize;

        var labels = new List<Text>(DemoLayout.ItemCount);
        for (int i = 0; i < DemoLayout.ItemCount; i++)
        {
            var itemGo = GameObject.CreateUI($"Item{i + 1}", content);
            var item = itemGo.AddComponent<Image>();
            // The index counts from 0 but the names from 1, so "Item1" gets the even colour.
            item.color = i % 2 == 0 ? DemoLayout.ItemEvenColor : DemoLayout.ItemOddColor;
            itemGo.AddComponent<LayoutHints>().preferredHeight = DemoLayout.ItemHeight;
            // The zero rect is only a start: the anchors and offsets below stretch the label over
            // its row, 14 in from each side, so a row 300 wide leaves 272 for text.
            var label = DemoScene.AddText("Label", itemGo.transform, new Rect(0, 0, 0, 0), DemoLayout.ItemText(i), 22, new Color(0.9f, 0.9f, 0.9f));
            var lrt = label.rectTransform;
            lrt.anchorMin = Vector2.Zero;
            lrt.anchorMax = Vector2.One;
            lrt.offsetMin = new Vector2(14, 0);
            lrt.offsetMax = new Vector2(-14, 0);
            label.alignment = Engine.Rendering.TextAlign.MiddleLeft;
            // Added in row order: Labels[0] belongs to "Item1".
            labels.Add(label);
        }

        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = (RectTransform)viewport.transform;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.scrollLimit = ScrollRect.ScrollLimit.Clamped;
        return new DemoScrollList(scroll, content, labels);
    }
}
