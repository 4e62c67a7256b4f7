using Quaysong.Engine;
using Quaysong.Engine.UI;

namespace Quaysong.Client.Demo;

/// <summary>The demo's scroll view: a clipped viewport over a column of 50 items.</summary>
public sealed class DemoScrollList
{
    public RectTransform Viewport { get; }
    public RectTransform Content { get; }
    public IReadOnlyList<Text> Labels { get; }

    private DemoScrollList(RectTransform viewport, RectTransform content, IReadOnlyList<Text> labels)
    {
        Viewport = viewport;
        Content = content;
        Labels = labels;
    }

    public static DemoScrollList Build(Transform parent)
    {
        var view = DemoLayout.ScrollView;
        var viewport = DemoScene.Add<Image>("ScrollView", parent, view);
        viewport.color = DemoLayout.ViewportColor;
        viewport.gameObject.AddComponent<RectMask2D>();

        float step = DemoLayout.ItemHeight + DemoLayout.ItemSpacing;
        var contentGo = GameObject.CreateUI("Content", viewport.transform);
        var content = (RectTransform)contentGo.transform;
        DemoLayout.Place(content, new Rect(0, 0, view.width, DemoLayout.ItemCount * step - DemoLayout.ItemSpacing));

        var labels = new List<Text>(DemoLayout.ItemCount);
        for (int i = 0; i < DemoLayout.ItemCount; i++)
        {
            var item = DemoScene.Add<Image>($"Item{i + 1}", content, new Rect(0, i * step, view.width, DemoLayout.ItemHeight));
            item.color = i % 2 == 0 ? DemoLayout.ItemEvenColor : DemoLayout.ItemOddColor;
            var label = DemoScene.AddText("Label", item.transform, new Rect(14, 0, view.width - 28, DemoLayout.ItemHeight), DemoLayout.ItemText(i), 22, new Color(0.9f, 0.9f, 0.9f));
            label.alignment = Engine.Rendering.TextAnchor.MiddleLeft;
            labels.Add(label);
        }
        return new DemoScrollList((RectTransform)viewport.transform, content, labels);
    }
}
