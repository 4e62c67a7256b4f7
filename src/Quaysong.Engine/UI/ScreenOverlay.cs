using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.UI;

/// <summary>
/// Immediate-mode drawing on top of everything: what is asked for during a frame is drawn at
/// the end of that frame and then forgotten. Rectangles use the immediate-mode convention of
/// screen pixels with the origin at the top left, y down.
/// </summary>
public static class ScreenOverlay
{
    private sealed class Source : IDrawSource
    {
        public int SortOrder => int.MaxValue;

        public void Draw(DrawList list)
        {
            try
            {
                int h = Screen.height;
                foreach (var item in s_items)
                {
                    var r = new Rect(item.Rect.x, h - item.Rect.y - item.Rect.height, item.Rect.width, item.Rect.height);
                    if (item.Text is null)
                        list.AddQuad(null, r.min, new(r.xMin, r.yMax), r.max, new(r.xMax, r.yMin), default, default, item.Color);
                    else
                        list.AddText(new TextRun(item.Text, item.Font ?? Font.Default, item.Size, item.Color, r, item.Alignment, true, 1f, FontStyle.Normal, false));
                }
            }
            finally { s_items.Clear(); }
        }
    }

    private readonly record struct Item(Rect Rect, string? Text, int Size, Color32 Color, TextAlign Alignment, Font? Font);

    private static readonly Source s_source = new();
    private static readonly List<Item> s_items = new();

    /// <summary>A label in a rectangle (top-left origin), wrapped inside it.</summary>
    public static void Label(Rect rect, string text, int size, Color color, TextAlign alignment = TextAlign.UpperLeft, Font? font = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        s_items.Add(new Item(rect, text, Math.Max(1, size), color, alignment, font));
        RenderPipeline.Register(s_source);
    }

    /// <summary>A filled rectangle (top-left origin), e.g. behind a label.</summary>
    public static void Box(Rect rect, Color color)
    {
        s_items.Add(new Item(rect, null, 0, color, TextAlign.UpperLeft, null));
        RenderPipeline.Register(s_source);
    }
}
