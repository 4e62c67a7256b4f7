using Quaysong.Engine.Desktop.Text;
using Quaysong.Engine.Rendering;
using System.Diagnostics;
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Rendering;

/// <summary>One drawn frame: vertices and draw calls, the time to build the vertex buffer and the time to hand it to OpenGL.</summary>
public readonly record struct RenderStats(int Vertices, int DrawCalls, double BuildMs, double SubmitMs);

/// <summary>
/// Draws a frame's 2D pass in command order: triangle batches with their textures, text runs
/// from the glyph atlases, and scissor clips. Everything goes into one vertex buffer and is
/// drawn as runs that share a texture and clip.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly GlyphCache _glyphs = new();
    private readonly TextLayoutCache _texts;
    private readonly GpuBatch _batch = new();
    private readonly HashSet<GlyphAtlas> _touched = new();
    private int _frame;

    public RaylibRenderer(FontLibrary fonts)
    {
        _texts = new TextLayoutCache(new TextLayout(fonts));
        _glyphs.Pages.PageEvicted += _texts.ForgetGlyphsOn;
        World = new World.WorldRenderer(_textures);
    }

    /// <summary>Draws the cameras' passes before the 2D pass.</summary>
    public World.WorldRenderer World { get; }

    public TextureCache Textures => _textures;
    public GlyphCache Glyphs => _glyphs;
    public TextLayoutCache Texts => _texts;

    /// <summary>Draws into the current target (window or off-screen) of the given size in screen pixels.</summary>
    /// <param name="scissorScale">Framebuffer pixels per screen pixel (above 1 on high-density displays).</param>
    public void Draw(DrawList list, int width, int height, float scissorScale = 1f)
    {
        long start = Stopwatch.GetTimestamp();
        _batch.Begin(width, height);
        var screen = new Rect(0, 0, width, height);
        var visible = screen;
        int clipDepth = 0;
        var commands = list.Commands;
        for (int c = 0; c < commands.Count; c++)
        {
            var cmd = commands[c];
            switch (cmd.Kind)
            {
                case DrawKind.Triangles:
                    AddTriangles(list, cmd);
                    break;
                case DrawKind.Text:
                    var run = list.Texts[cmd.TextIndex];
                    if (RowsOverlap(run, visible)) AddText(run, height);
                    break;
                case DrawKind.PushClip:
                    clipDepth++;
                    SetClip(cmd.Clip, scissorScale);
                    visible = cmd.Clip;
                    break;
                case DrawKind.PopClip:
                    if (clipDepth == 0) break;
                    clipDepth--;
                    if (clipDepth > 0) { SetClip(cmd.Clip, scissorScale); visible = cmd.Clip; }
                    else { _batch.SetClip(false); visible = screen; }
                    break;
            }
        }
        long built = Stopwatch.GetTimestamp();
        int vertices = _batch.VertexCount;
        int runs = _batch.Flush();
        long done = Stopwatch.GetTimestamp();
        LastFrame = new RenderStats(vertices, runs, Stopwatch.GetElapsedTime(start, built).TotalMilliseconds, Stopwatch.GetElapsedTime(built, done).TotalMilliseconds);
    }

    /// <summary>What the last <see cref="Draw"/> did and what it cost.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>Housekeeping after a frame was shown: frees what destroyed textures held, drops stale texts.</summary>
    public void EndFrame()
    {
        _texts.EndFrame();
        World.ReleaseDestroyed();
        if (++_frame % 60 == 0) _textures.ReleaseDestroyed();
        _glyphs.Pages.NextFrame();
    }

    /// <summary>
    /// False for a text wholly above or below what can show (the screen or the clip in force), as
    /// the lines of a long list scrolled away are: they are neither laid out nor rasterised.
    /// Sideways a line may overflow its rectangle, so only rows are compared, with a line's margin.
    /// </summary>
    private static bool RowsOverlap(in TextRun run, in Rect visible)
    {
        float margin = run.Rect.height + run.Size;
        return run.Rect.yMax + margin >= visible.yMin && run.Rect.yMin - margin <= visible.yMax;
    }

    private uint TextureId(Texture2D? texture) =>
        texture is not null && EngineObject.IsAlive(texture) ? _textures.Resolve(texture) : Rlgl.GetTextureIdDefault();

    private void AddTriangles(DrawList list, in DrawCommand cmd)
    {
        int n = cmd.IndexCount - cmd.IndexCount % 3;
        if (n <= 0) return;
        var vertices = list.Vertices;
        var indices = list.Indices.Slice(cmd.IndexStart, n);
        _batch.SetTexture(TextureId(cmd.Texture));
        _batch.SetStyle(MaterialStyle.From(cmd.Material));
        int at = _batch.Reserve(n);
        for (int k = 0; k < indices.Length; k++)
        {
            int vi = indices[k];
            if ((uint)vi >= (uint)vertices.Length) vi = 0;
            ref readonly var v = ref vertices[vi];
            _batch.Put(at + k, v.position.X, v.position.Y, v.uv.X, v.uv.Y, v.color);
        }
    }

    private void AddText(in TextRun run, int height)
    {
        if (string.IsNullOrEmpty(run.Text)) return;
        var entry = _texts.Get(run);
        var placed = entry.Text.Glyphs;
        if (placed.Count == 0) return;
        var glyphs = entry.Glyphs ??= ResolveGlyphs(placed);
        var fx = run.Effects;

        // Outlines first, all of them, so no glyph's outline covers its neighbour's fill.
        if (fx.OutlineWidth > 0f)
        {
            float w = fx.OutlineWidth;
            for (int d = 0; d < OutlineDirections.Length; d++)
            {
                var (dx, dy) = OutlineDirections[d];
                PutGlyphs(run, placed, glyphs, height, dx * w, dy * w, outline: true);
            }
        }
        PutGlyphs(run, placed, glyphs, height, 0f, 0f, outline: false);
    }

    // Eight directions around a glyph: an outline of even width in one pass over the glyphs.
    private static readonly (float, float)[] OutlineDirections =
        [(1, 0), (-1, 0), (0, 1), (0, -1), (0.7071f, 0.7071f), (-0.7071f, 0.7071f), (0.7071f, -0.7071f), (-0.7071f, -0.7071f)];

    private void PutGlyphs(in TextRun run, List<PlacedGlyph> placed, AtlasGlyph[] glyphs, int height, float shiftX, float shiftY, bool outline)
    {
        var fx = run.Effects;
        // Glyphs are placed on whole pixels measured down from the window's top, where the rasteriser's offsets point.
        float left = run.Rect.x;
        float top = height - run.Rect.yMax;
        uint lastPage = 0;
        for (int i = 0; i < placed.Count; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Width == 0) continue;
            var p = placed[i];
            if (g.Texture != lastPage) _glyphs.Pages.Touch(lastPage = g.Texture);
            _batch.SetTexture(g.Texture);
            _batch.SetStyle(MaterialStyle.Plain);
            float x0 = MathF.Round(left + p.X + i * fx.CharacterSpacing) + g.OffsetX + shiftX;
            float baseline = MathF.Round(top + p.Baseline);
            float yTop = height - (baseline + g.OffsetY) + shiftY, yBottom = yTop - g.Height;
            float baseUp = height - baseline;
            // Italic leans the glyph about its baseline.
            float slantTop = p.Style.Italic ? (yTop - baseUp) * 0.2f : 0f, slantBottom = p.Style.Italic ? (yBottom - baseUp) * 0.2f : 0f;
            int passes = p.Style.Bold ? 2 : 1;
            float boldShift = Math.Max(1f, MathF.Round(p.Style.Size / 24f));
            var c = ColourOf(p.Style, run.Color);
            if (outline) c = new Color32(fx.OutlineColor.r, fx.OutlineColor.g, fx.OutlineColor.b, (byte)(fx.OutlineColor.a * c.a / 255));
            for (int pass = 0; pass < passes; pass++)
            {
                float x = x0 + pass * boldShift;
                Color32 cBottomLeft = c, cTopLeft = c, cTopRight = c, cBottomRight = c;
                if (fx.Gradient && !outline)
                {
                    cTopLeft = Gradient(run, c, x, yTop, height);
                    cTopRight = Gradient(run, c, x + g.Width, yTop, height);
                    cBottomLeft = Gradient(run, c, x, yBottom, height);
                    cBottomRight = Gradient(run, c, x + g.Width, yBottom, height);
                }
                int at = _batch.Reserve(6);
                // Two triangles: bottom-left, top-left, top-right; bottom-left, top-right, bottom-right.
                _batch.Put(at, x + slantBottom, yBottom, g.U0, g.V1, cBottomLeft);
                _batch.Put(at + 1, x + slantTop, yTop, g.U0, g.V0, cTopLeft);
                _batch.Put(at + 2, x + g.Width + slantTop, yTop, g.U1, g.V0, cTopRight);
                _batch.Put(at + 3, x + slantBottom, yBottom, g.U0, g.V1, cBottomLeft);
                _batch.Put(at + 4, x + g.Width + slantTop, yTop, g.U1, g.V0, cTopRight);
                _batch.Put(at + 5, x + g.Width + slantBottom, yBottom, g.U1, g.V1, cBottomRight);
            }
        }
    }

    /// <summary>The gradient's colour at a point of the run's rectangle (start: top or left), times the text's colour.</summary>
    private static Color32 Gradient(in TextRun run, Color32 text, float x, float yFromBottom, int height)
    {
        var fx = run.Effects;
        var r = run.Rect;
        float t = fx.GradientHorizontal
            ? (r.width > 0 ? (x - r.x) / r.width : 0f)
            : (r.height > 0 ? (r.yMax - yFromBottom) / r.height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        var a = fx.GradientStart;
        var b = fx.GradientEnd;
        static byte Mix(byte from, byte to, float t, byte scale) => (byte)Math.Clamp((int)((from + (to - from) * t) * scale / 255f + 0.5f), 0, 255);
        return new Color32(Mix(a.r, b.r, t, text.r), Mix(a.g, b.g, t, text.g), Mix(a.b, b.b, t, text.b), Mix(a.a, b.a, t, text.a));
    }

    /// <summary>A tagged colour keeps its own tint but fades with the text; others take the text's colour.</summary>
    private static Color32 ColourOf(in CharStyle style, Color32 text) =>
        style.OwnColor ? new Color32(style.Color.r, style.Color.g, style.Color.b, (byte)(style.Color.a * text.a / 255)) : text;

    /// <summary>Finds each placed glyph in its atlas, rasterising the ones drawn for the first time.</summary>
    private AtlasGlyph[] ResolveGlyphs(List<PlacedGlyph> placed)
    {
        var atlases = new GlyphAtlas[placed.Count];
        _touched.Clear();
        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            var atlas = atlases[i] = _glyphs.AtlasFor(p.Source.Face, p.Style.Size);
            // A page this text draws from is kept through the packing below.
            if (atlas.TryGet(p.Codepoint, out var known)) _glyphs.Pages.Touch(known.Texture);
            else
            {
                atlas.Request(p.Codepoint);
                _touched.Add(atlas);
            }
        }
        // New glyphs go to unused atlas space, so vertices already batched this frame stay right.
        foreach (var atlas in _touched) atlas.RasterisePending();
        var result = new AtlasGlyph[placed.Count];
        for (int i = 0; i < placed.Count; i++) atlases[i].TryGet(placed[i].Codepoint, out result[i]);
        return result;
    }

    private void SetClip(Rect clip, float scale)
    {
        int x0 = (int)MathF.Round(clip.xMin * scale), y0 = (int)MathF.Round(clip.yMin * scale);
        int x1 = (int)MathF.Round(clip.xMax * scale), y1 = (int)MathF.Round(clip.yMax * scale);
        // The draw list's clip has its origin at the bottom left, as the scissor box does.
        _batch.SetClip(true, x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        World.Dispose();
        _batch.Dispose();
        _textures.Dispose();
        _glyphs.Dispose();
    }
}
