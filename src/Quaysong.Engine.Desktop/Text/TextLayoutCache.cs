using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.Desktop.Text;

/// <summary>
/// Laid-out texts kept between frames: a text that does not change is laid out once, and its
/// glyphs are looked up in the atlas once. Layout is relative to the rectangle's corner and the
/// text's colour is applied when drawing, so a text that moves (a scrolling list) or fades is
/// not laid out again. Entries unused for a while are dropped.
/// </summary>
public sealed class TextLayoutCache
{
    public sealed class Entry
    {
        public readonly LaidOutText Text = new();
        public AtlasGlyph[]? Glyphs;
        public int LastUsed;
    }

    private const int KeepFrames = 120;
    private readonly TextLayout _layout;
    private readonly Dictionary<TextRun, Entry> _entries = new();
    private readonly List<TextRun> _stale = new();
    private int _frame;

    public TextLayoutCache(TextLayout layout) => _layout = layout;

    public int Count => _entries.Count;

    public Entry Get(in TextRun run)
    {
        var key = run with { Rect = new Rect(0, 0, run.Rect.width, run.Rect.height), Color = default };
        if (!_entries.TryGetValue(key, out var e))
        {
            e = new Entry();
            _layout.Layout(key, e.Text);
            _entries[key] = e;
        }
        e.LastUsed = _frame;
        return e;
    }

    /// <summary>Drops the atlas places of every text (after the glyph pages were freed); layouts stay.</summary>
    public void ForgetGlyphs()
    {
        foreach (var e in _entries.Values) e.Glyphs = null;
    }

    /// <summary>Drops the atlas places of the texts that drew from a page that was emptied; layouts stay.</summary>
    public void ForgetGlyphsOn(uint texture)
    {
        foreach (var e in _entries.Values)
            if (e.Glyphs is { } glyphs && Array.Exists(glyphs, g => g.Texture == texture)) e.Glyphs = null;
    }

    /// <summary>Advances the frame counter and now and then drops texts not drawn recently.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var (k, e) in _entries)
            if (_frame - e.LastUsed > KeepFrames || (k.Font is not null && !EngineObject.IsAlive(k.Font))) _stale.Add(k);
        foreach (var k in _stale) _entries.Remove(k);
    }
}
