using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Text;

/// <summary>A rectangle handed out in a glyph page.</summary>
public readonly record struct PageSlot(uint Texture, int X, int Y, int PageSize);

/// <summary>
/// The textures that every glyph atlas packs into. Sharing pages across faces and sizes keeps a
/// frame's texts on one texture, so they draw in one call instead of one per font switch.
/// Glyphs go on shelves of similar height; a new page opens when the current one is full. At most
/// <see cref="MaxPages"/> pages are kept: past that the page drawn least recently is emptied and
/// reused, and <see cref="PageEvicted"/> tells the holders of its glyphs. A page drawn (or packed)
/// in the current frame is never emptied, so what a frame has batched stays right.
/// </summary>
public sealed class GlyphPages : IDisposable
{
    private const int Padding = 1;
    private readonly IGlyphTextures _textures;
    private readonly int _pageSize;
    private readonly List<Page> _pages = new();
    private Page? _current;
    private int _frame;

    private sealed class Page(uint id)
    {
        public readonly uint Id = id;
        public readonly List<Shelf> Shelves = new();
        public int NextShelfY = Padding;
        public int LastUsed;
    }

    private sealed class Shelf(int y, int height)
    {
        public readonly int Y = y;
        public readonly int Height = height;
        public int X = Padding;
    }

    public GlyphPages(int pageSize = 1024, int maxPages = DefaultMaxPages, IGlyphTextures? textures = null)
    {
        _textures = textures ?? new GpuGlyphTextures();
        _pageSize = pageSize;
        MaxPages = Math.Max(1, maxPages);
    }

    /// <summary>8 pages of 1024x1024 RGBA: 32 MB of glyphs at most.</summary>
    public const int DefaultMaxPages = 8;

    public int MaxPages { get; }
    public int PageCount => _pages.Count;
    public int PageSize => _pageSize;

    /// <summary>Pages emptied for reuse so far.</summary>
    public int Evictions { get; private set; }

    /// <summary>Raised with a page's texture when its glyphs were dropped; the texture id stays in use for new glyphs.</summary>
    public event Action<uint>? PageEvicted;

    /// <summary>Starts the next frame (what was drawn before may be emptied from now on).</summary>
    public void NextFrame() => _frame++;

    /// <summary>Notes that a glyph of this page is drawn in the current frame.</summary>
    public void Touch(uint texture)
    {
        if (_current is not null && _current.Id == texture)
        {
            _current.LastUsed = _frame;
            return;
        }
        foreach (var p in _pages)
            if (p.Id == texture) { p.LastUsed = _frame; return; }
    }

    /// <summary>Finds room for a w×h glyph, opening or emptying a page when needed, and uploads its RGBA pixels there.</summary>
    public PageSlot Place(int w, int h, ReadOnlySpan<byte> rgba)
    {
        w = Math.Min(w, _pageSize - 2 * Padding);
        h = Math.Min(h, _pageSize - 2 * Padding);
        var (page, shelf) = FindShelf(w, h);
        int x = shelf.X;
        shelf.X += w + Padding;
        page.LastUsed = _frame;
        _textures.Upload(page.Id, x, shelf.Y, w, h, rgba);
        return new PageSlot(page.Id, x, shelf.Y, _pageSize);
    }

    private (Page, Shelf) FindShelf(int w, int h)
    {
        if (_current is { } page)
        {
            // The snuggest shelf of the current page with room; one at most a third taller than the glyph.
            Shelf? best = null;
            foreach (var s in page.Shelves)
                if (s.Height >= h && s.Height <= h + h / 3 + 2 && s.X + w + Padding <= _pageSize && (best is null || s.Height < best.Height)) best = s;
            if (best is not null) return (page, best);
            if (TryOpenShelf(page, h) is { } shelf) return (page, shelf);
        }
        var next = NextPage();
        return (next, TryOpenShelf(next, h)!);
    }

    private Shelf? TryOpenShelf(Page page, int h)
    {
        int height = h + h / 8 + 1;
        if (page.NextShelfY + height + Padding > _pageSize) return null;
        var shelf = new Shelf(page.NextShelfY, height);
        page.NextShelfY += height + Padding;
        page.Shelves.Add(shelf);
        return shelf;
    }

    // A new page below the cap; at the cap the least recently drawn page not used this frame,
    // emptied. When every page is in use this frame, one more page is opened (the cap is exceeded
    // until pages fall out of use).
    private Page NextPage()
    {
        Page? oldest = null;
        if (_pages.Count >= MaxPages)
            foreach (var p in _pages)
                if (p != _current && p.LastUsed < _frame && (oldest is null || p.LastUsed < oldest.LastUsed)) oldest = p;
        if (oldest is null)
        {
            oldest = new Page(_textures.Create(_pageSize));
            _pages.Add(oldest);
        }
        else
        {
            _textures.Clear(oldest.Id, _pageSize);
            oldest.Shelves.Clear();
            oldest.NextShelfY = Padding;
            Evictions++;
            PageEvicted?.Invoke(oldest.Id);
        }
        _current = oldest;
        return oldest;
    }

    public void Dispose()
    {
        foreach (var p in _pages) _textures.Delete(p.Id);
        _pages.Clear();
        _current = null;
    }
}

/// <summary>Where glyph pages live: GPU textures in the window, anything in a test.</summary>
public interface IGlyphTextures
{
    uint Create(int size);
    void Upload(uint texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);
    /// <summary>Sets every pixel to transparent black (old pixels would bleed into new glyphs' edges through filtering).</summary>
    void Clear(uint texture, int size);
    void Delete(uint texture);
}

/// <summary>Glyph pages as RGBA textures of the window's GPU context, filtered bilinearly.</summary>
public sealed unsafe class GpuGlyphTextures : IGlyphTextures
{
    public uint Create(int size)
    {
        uint id;
        // The blank pixels come from native memory: a managed 4 MB array per page landed on the large-object heap.
        byte* blank = (byte*)NativeMemory.AllocZeroed((nuint)size * (nuint)size * 4);
        try { id = Rlgl.LoadTexture(blank, size, size, PixelFormat.UncompressedR8G8B8A8, 1); }
        finally { NativeMemory.Free(blank); }
        var tex = new Raylib_cs.Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return id;
    }

    public void Upload(uint texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* p = rgba) Rlgl.UpdateTexture(texture, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void Clear(uint texture, int size)
    {
        byte* blank = (byte*)NativeMemory.AllocZeroed((nuint)size * (nuint)size * 4);
        try { Rlgl.UpdateTexture(texture, 0, 0, size, size, PixelFormat.UncompressedR8G8B8A8, blank); }
        finally { NativeMemory.Free(blank); }
    }

    public void Delete(uint texture) => Rlgl.UnloadTexture(texture);
}
