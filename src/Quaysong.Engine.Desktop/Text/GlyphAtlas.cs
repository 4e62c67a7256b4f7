using Raylib_cs;

namespace Quaysong.Engine.Desktop.Text;

/// <summary>A rasterised glyph in an atlas page; offsets place its top-left corner relative to the pen on the baseline.</summary>
public readonly record struct AtlasGlyph(uint Texture, float U0, float V0, float U1, float V1, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// The glyphs of one face at one pixel size, rasterised the first time they are drawn and packed
/// into the shared glyph pages. Nothing is rasterised up front.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly TrueTypeFace _face;
    private readonly int _pixelHeight;
    private readonly int _baselineFromTop;
    private readonly GlyphPages _pages;
    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private readonly List<int> _pending = new();
    private readonly HashSet<int> _pendingSet = new();

    public GlyphAtlas(TrueTypeFace face, int pixelHeight, GlyphPages pages)
    {
        _pages = pages;
        _face = face;
        _pixelHeight = pixelHeight;
        float scale = pixelHeight / (float)(face.Ascent - face.Descent);
        // The rasteriser measures glyph tops from the line top, truncating the scaled ascent.
        _baselineFromTop = (int)(face.Ascent * scale);
    }

    public int GlyphCount => _glyphs.Count;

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
        int maxSide = _pages.PageSize - 2;
        int cw = Math.Min(w, maxSide), ch = Math.Min(h, maxSide);
        var rgba = new byte[cw * ch * 4];
        byte* gray = (byte*)info.Image.Data;
        for (int row = 0; row < ch; row++)
        for (int col = 0; col < cw; col++)
        {
            int o = (row * cw + col) * 4;
            rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
            rgba[o + 3] = gray[row * w + col];
        }
        var slot = _pages.Place(cw, ch, rgba);
        float inv = 1f / slot.PageSize;
        return new AtlasGlyph(slot.Texture, slot.X * inv, slot.Y * inv, (slot.X + cw) * inv, (slot.Y + ch) * inv, cw, ch, info.OffsetX, info.OffsetY - _baselineFromTop);
    }

    /// <summary>Forgets the glyphs placed on a page that was emptied; they are rasterised again when next drawn.</summary>
    public void ForgetPage(uint texture)
    {
        List<int>? gone = null;
        foreach (var (cp, g) in _glyphs)
            if (g.Texture == texture) (gone ??= new List<int>()).Add(cp);
        if (gone is not null) foreach (int cp in gone) _glyphs.Remove(cp);
    }

    /// <summary>Forgets the glyphs; their pixels stay in the shared pages until those are freed.</summary>
    public void Dispose() => _glyphs.Clear();
}
