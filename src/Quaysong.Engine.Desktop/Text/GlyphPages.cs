using Raylib_cs;

namespace Quaysong.Engine.Desktop.Text;

/// <summary>A rectangle handed out in a glyph page.</summary>
public readonly record struct PageSlot(uint Texture, int X, int Y, int PageSize);

/// <summary>
/// The textures that every glyph atlas packs into. Sharing pages across faces and sizes keeps a
/// frame's texts on one texture, so they draw in one call instead of one per font switch.
/// Glyphs go on shelves of similar height; a new page opens when the last one is full.
/// </summary>
public sealed unsafe class GlyphPages : IDisposable
{
    private const int Padding = 1;
    private readonly int _pageSize;
    private readonly List<uint> _pages = new();
    private readonly List<Shelf> _shelves = new();
    private int _nextShelfY;

    private sealed class Shelf(int y, int height)
    {
        public readonly int Y = y;
        public readonly int Height = height;
        public int X = Padding;
    }

    public GlyphPages(int pageSize = 1024) => _pageSize = pageSize;

    public int PageCount => _pages.Count;
    public int PageSize => _pageSize;

    /// <summary>Finds room for a w×h glyph, opening a page when needed, and uploads its RGBA pixels there.</summary>
    public PageSlot Place(int w, int h, ReadOnlySpan<byte> rgba)
    {
        w = Math.Min(w, _pageSize - 2 * Padding);
        h = Math.Min(h, _pageSize - 2 * Padding);
        var shelf = FindShelf(w, h);
        int x = shelf.X;
        shelf.X += w + Padding;
        uint page = _pages[^1];
        fixed (byte* p = rgba) Rlgl.UpdateTexture(page, x, shelf.Y, w, h, PixelFormat.UncompressedR8G8B8A8, p);
        return new PageSlot(page, x, shelf.Y, _pageSize);
    }

    private Shelf FindShelf(int w, int h)
    {
        if (_pages.Count > 0)
        {
            // The snuggest shelf of the current page with room; one at most a third taller than the glyph.
            Shelf? best = null;
            foreach (var s in _shelves)
                if (s.Height >= h && s.Height <= h + h / 3 + 2 && s.X + w + Padding <= _pageSize && (best is null || s.Height < best.Height)) best = s;
            if (best is not null) return best;
            int height = h + h / 8 + 1;
            if (_nextShelfY + height + Padding <= _pageSize)
            {
                var shelf = new Shelf(_nextShelfY, height);
                _nextShelfY += height + Padding;
                _shelves.Add(shelf);
                return shelf;
            }
        }
        NewPage();
        var first = new Shelf(_nextShelfY, h + h / 8 + 1);
        _nextShelfY += first.Height + Padding;
        _shelves.Add(first);
        return first;
    }

    private void NewPage()
    {
        var blank = new byte[_pageSize * _pageSize * 4];
        uint id;
        fixed (byte* p = blank) id = Rlgl.LoadTexture(p, _pageSize, _pageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Raylib_cs.Texture2D { Id = id, Width = _pageSize, Height = _pageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _pages.Add(id);
        _shelves.Clear();
        _nextShelfY = Padding;
    }

    public void Dispose()
    {
        foreach (var id in _pages) Rlgl.UnloadTexture(id);
        _pages.Clear();
        _shelves.Clear();
    }
}
