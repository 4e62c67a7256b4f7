using System.Numerics;

namespace Quaysong.Engine.Rendering;

/// <summary>Something that adds to the frame's 2D pass (a canvas, the immediate-mode overlay).</summary>
public interface IDrawSource
{
    /// <summary>Lower orders draw first.</summary>
    int SortOrder { get; }
    void Draw(DrawList list);
}

/// <summary>What a window backend does with a frame's draw list.</summary>
public interface IRenderBackend
{
    void Render(DrawList list);

    /// <summary>Reads back what the last frame showed as RGBA rows bottom to top, or null if there is no window.</summary>
    Texture2D? CaptureScreen();
}

/// <summary>Glyph metrics for text layout; the window backend answers from the real font.</summary>
public interface IFontMetrics
{
    float Advance(Font font, int size, int codepoint);
    float LineHeight(Font font, int size);
}

/// <summary>Metrics without a font file: Latin about half an em, wide scripts a full em.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float Advance(Font font, int size, int cp)
    {
        if (cp == ' ') return size * 0.28f;
        if (cp < 0x2E80) return size * (cp is >= 'A' and <= 'Z' or 'm' or 'w' or 'M' or 'W' ? 0.62f : 0.52f);
        return size;
    }

    public float LineHeight(Font font, int size) => size * 1.2f;
}

/// <summary>The 2D pass: collects every draw source in order into one list each frame.</summary>
public static class RenderPipeline
{
    private static readonly List<IDrawSource> s_sources = new();
    private static readonly DrawList s_list = new();

    public static IFontMetrics FontMetrics { get; set; } = new ApproximateFontMetrics();

    public static DrawList LastFrame => s_list;

    public static void Register(IDrawSource source)
    {
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    public static void Unregister(IDrawSource source) => s_sources.Remove(source);

    internal static void Reset() => s_sources.Clear();

    internal static DrawList BuildFrame()
    {
        s_list.Clear();
        // Insertion sort: stable (equal orders keep registration order) and allocation-free.
        for (int i = 1; i < s_sources.Count; i++)
        {
            var item = s_sources[i];
            int order = item.SortOrder, j = i - 1;
            while (j >= 0 && s_sources[j].SortOrder > order)
            {
                s_sources[j + 1] = s_sources[j];
                j--;
            }
            s_sources[j + 1] = item;
        }
        s_frame.Clear();
        s_frame.AddRange(s_sources);
        foreach (var src in s_frame)
        {
            try { src.Draw(s_list); }
            catch (Exception e) { Debug.LogException(e); }
        }
        s_frame.Clear();
        return s_list;
    }

    private static readonly List<IDrawSource> s_frame = new();

    public static Vector2 ScreenSize => new(Screen.width, Screen.height);
}
