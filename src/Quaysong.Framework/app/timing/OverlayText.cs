using Quaysong.Engine;
using Quaysong.Engine.Rendering;

namespace GameCore;

/// <summary>
/// Immediate-mode text on top of the frame, placed in screen units with the origin at the top
/// left (the overlays' convention), drawn while <see cref="Visible"/> answers true.
/// </summary>
internal sealed class OverlayText : IDrawSource
{
    private readonly Func<bool> _visible;
    private readonly Func<string> _text;
    private readonly Rect _topLeftRect;
    private readonly Func<int> _fontSize;
    private readonly Func<Color> _color;

    public OverlayText(Func<bool> visible, Func<string> text, Rect topLeftRect, Func<int> fontSize, Func<Color> color)
    {
        _visible = visible;
        _text = text;
        _topLeftRect = topLeftRect;
        _fontSize = fontSize;
        _color = color;
    }

    public int SortOrder => int.MaxValue - 100;

    public bool Visible => _visible();

    public void Draw(DrawList list)
    {
        if (!_visible()) return;
        var r = _topLeftRect;
        var rect = new Rect(r.x, Screen.height - r.y - r.height, r.width, r.height);
        list.AddText(new TextRun(_text(), Font.Default, _fontSize(), _color(), rect, TextAnchor.UpperLeft, false, 1f, FontStyle.Normal, false));
    }
}
