namespace Quaysong.Engine.Desktop.Text;

/// <summary>One glyph atlas per face and pixel size, made when that size of that face is first drawn; all share the glyph pages.</summary>
public sealed class GlyphCache : IDisposable
{
    private readonly Dictionary<(TrueTypeFace Face, int PixelHeight), GlyphAtlas> _atlases = new();
    private readonly GlyphPages _pages = new();

    public GlyphCache() => _pages.PageEvicted += id =>
    {
        foreach (var a in _atlases.Values) a.ForgetPage(id);
    };

    public GlyphPages Pages => _pages;

    public GlyphAtlas AtlasFor(TrueTypeFace face, int size)
    {
        int px = face.PixelHeightFor(size);
        if (!_atlases.TryGetValue((face, px), out var atlas))
        {
            atlas = new GlyphAtlas(face, px, _pages);
            _atlases[(face, px)] = atlas;
        }
        return atlas;
    }

    public int AtlasCount => _atlases.Count;

    /// <summary>Forgets every glyph and frees the pages; glyphs are rasterised again as they are drawn.</summary>
    public void Clear()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        _pages.Dispose();
    }
    public int GlyphCount => _atlases.Values.Sum(a => a.GlyphCount);

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        _pages.Dispose();
    }
}
