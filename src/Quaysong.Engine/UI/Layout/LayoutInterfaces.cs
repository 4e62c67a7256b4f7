namespace Quaysong.Engine.UI;

/// <summary>Something with sizes a child layout reads (preferred, minimum, flexible).</summary>
public interface ISizeSource
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority answers.</summary>
    int layoutPriority { get; }
}

/// <summary>Something that sets rectangles: its children's (a group) or its own (a fitter).</summary>
public interface ILayoutDriver
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

public interface IChildLayout : ILayoutDriver { }

public interface ISelfLayout : ILayoutDriver { }

/// <summary>An object that child layouts leave alone.</summary>
public interface ILayoutExempt
{
    bool ignoreLayout { get; }
}
