using Raylib_cs;

namespace Quaysong.Engine.Desktop.Text;

/// <summary>A rasterised glyph in an atlas page; offsets place its top-left corner relative to the pen on the baseline.</summary>
public readonly record struct AtlasGlyph(uint Texture, float U0, float V0, float U1, float V1, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// The glyphs of one face at one pixel size, rasterised the first time they are drawn and packed
/// into pages (rows of glyphs, new pages as they fill). Nothing is rasterised up front.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Padding = 1;
    private readonly TrueTypeFace _face;
    private readonly int _pixelHeight;
    private readonly int _baselineFromTop;
    private readonly int _pageSize;
    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private readonly List<uint> _pages = new();
    private readonly List<int> _pending = new();
    private readonly HashSet<int> _pendingSet = new();
    private int _shelfX, _shelfY, _shelfHeight;

    public GlyphAtlas(TrueTypeFace face, int pixelHeight)
    {
        _face = face;
        _pixelHeight = pixelHeight;
        float scale = pixelHeight / (float)(face.Ascent - face.Descent);
        // The rasteriser measures glyph tops from the line top, truncating the scaled ascent.
        _baselineFromTop = (int)(face.Ascent * scale);
        _pageSize = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(pixelHeight * 12)), 256, 2048);
    }

    public int GlyphCount => _glyphs.Count;
    public int PageCount => _pages.Count;
    public int PageSize => _pageSize;

    public bool TryGet(int codepoint, out AtlasGlyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Notes a codepoint to rasterise with the next <see cref="RasterisePending"/>.</summary>
    public void Request(int codepoint)
    {
        if (!_glyphs.ContainsKey(codepoint) && _pendingSet.Add(codepoint)) _pending.Add(codepoint);
    }

    /// <summary>Rasterises every requested glyph in one pass over the font and packs them.</summary>
    public void RasterisePending()
    {
        if (_pending.Count == 0) return;
        var codepoints = _pending.ToArray();
        _pending.Clear();
        _pendingSet.Clear();
        GlyphInfo* infos;
        fixed (byte* data = _face.Data.Span)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(data, _face.Data.Length, _pixelHeight, cps, codepoints.Length, FontType.Default);
        if (infos is null)
        {
            foreach (int cp in codepoints) _glyphs[cp] = default;
            Debug.LogWarning($"Font {_face.Name}: glyphs could not be rasterised at {_pixelHeight} px.");
            return;
        }
        try
        {
            for (int i = 0; i < codepoints.Length; i++) _glyphs[codepoints[i]] = Pack(infos[i]);
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    private AtlasGlyph Pack(in GlyphInfo info)
    {
        int w = info.Image.Width, h = info.Image.Height;
        if (info.Image.Data is null || w <= 0 || h <= 0) return default;
        w = Math.Min(w, _pageSize - 2 * Padding);
        h = Math.Min(h, _pageSize - 2 * Padding);
        if (_pages.Count == 0 || _shelfX + w + Padding > _pageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        if (_pages.Count == 0 || _shelfY + h + Padding > _pageSize) NewPage();
        int x = _shelfX, y = _shelfY;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h + Padding);

        var rgba = new byte[w * h * 4];
        byte* gray = (byte*)info.Image.Data;
        int stride = info.Image.Width;
        for (int row = 0; row < h; row++)
        for (int col = 0; col < w; col++)
        {
            int o = (row * w + col) * 4;
            rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
            rgba[o + 3] = gray[row * stride + col];
        }
        uint page = _pages[^1];
        fixed (byte* p = rgba) Rlgl.UpdateTexture(page, x, y, w, h, PixelFormat.UncompressedR8G8B8A8, p);

        float inv = 1f / _pageSize;
        return new AtlasGlyph(page, x * inv, y * inv, (x + w) * inv, (y + h) * inv, w, h, info.OffsetX, info.OffsetY - _baselineFromTop);
    }

    private void NewPage()
    {
        var blank = new byte[_pageSize * _pageSize * 4];
        uint id;
        fixed (byte* p = blank) id = Rlgl.LoadTexture(p, _pageSize, _pageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Raylib_cs.Texture2D { Id = id, Width = _pageSize, Height = _pageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _pages.Add(id);
        _shelfX = Padding;
        _shelfY = Padding;
        _shelfHeight = 0;
    }

    public void Dispose()
    {
        foreach (var id in _pages) Rlgl.UnloadTexture(id);
        _pages.Clear();
        _glyphs.Clear();
    }
}
