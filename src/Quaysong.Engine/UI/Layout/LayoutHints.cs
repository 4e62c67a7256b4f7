using Quaysong.Engine.Interaction;

namespace Quaysong.Engine.UI;

/// <summary>Overrides the sizes child layouts read for this object (a value below 0 leaves a size alone), or takes it out of layout.</summary>
[NeedsComponent(typeof(RectTransform))]
public class LayoutHints : WidgetBehaviour, ISizeSource, ILayoutExempt
{
    public bool ignoreLayout { get; set; }
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    public int layoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Sizes its own rectangle to its content's minimum or preferred size (a label, a list built by a child layout).</summary>
[NeedsComponent(typeof(RectTransform))]
public class FitToContent : WidgetBehaviour, ISelfLayout
{
    public enum SizeRule { Unconstrained, MinSize, PreferredSize }

    public SizeRule horizontalFit { get; set; } = SizeRule.Unconstrained;
    public SizeRule verticalFit { get; set; } = SizeRule.Unconstrained;

    protected internal override void OnEnable() => Interaction.UIRegistry.Current.LayoutControllers.Add(this);
    protected internal override void OnDisable() => Interaction.UIRegistry.Current.LayoutControllers.Remove(this);

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, SizeRule mode)
    {
        if (mode == SizeRule.Unconstrained || transform is not RectTransform rt) return;
        float size = mode == SizeRule.MinSize ? LayoutQuery.GetMinSize(rt, axis) : LayoutQuery.GetPreferredSize(rt, axis);
        float current = axis == 0 ? rt.rect.width : rt.rect.height;
        if (MathF.Abs(current - size) > 1e-3f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
