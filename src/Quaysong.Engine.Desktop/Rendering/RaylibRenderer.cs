using Quaysong.Engine.Desktop.Text;
using Quaysong.Engine.Rendering;
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Rendering;

/// <summary>
/// Draws a frame's 2D pass with raylib's batcher, in command order: triangle batches with their
/// textures, text runs from the glyph atlases, and scissor clips. The draw list has its origin at
/// the bottom left; raylib's 2D projection has it at the top left, so y is flipped here.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private const int ChunkVertices = 3 * 1024;
    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures = new();
    private readonly GlyphCache _glyphs = new();
    private readonly TextLayoutCache _texts;
    private readonly HashSet<GlyphAtlas> _touched = new();
    private int _frame;

    public RaylibRenderer(FontLibrary fonts)
    {
        _fonts = fonts;
        _texts = new TextLayoutCache(new TextLayout(fonts));
    }

    public TextureCache Textures => _textures;
    public GlyphCache Glyphs => _glyphs;

    /// <summary>Draws into the current target (window or render texture) of <paramref name="height"/> pixels.</summary>
    /// <param name="scissorScale">Framebuffer pixels per screen pixel (above 1 on high-density displays).</param>
    public void Draw(DrawList list, int height, float scissorScale = 1f)
    {
        Rlgl.DisableBackfaceCulling();
        int clipDepth = 0;
        var commands = list.Commands;
        for (int c = 0; c < commands.Count; c++)
        {
            var cmd = commands[c];
            switch (cmd.Kind)
            {
                case DrawKind.Triangles:
                    DrawTriangles(list, cmd, height);
                    break;
                case DrawKind.Text:
                    DrawText(list.Texts[cmd.TextIndex], height);
                    break;
                case DrawKind.PushClip:
                    clipDepth++;
                    SetScissor(cmd.Clip, scissorScale);
                    break;
                case DrawKind.PopClip:
                    if (clipDepth == 0) break;
                    clipDepth--;
                    if (clipDepth > 0) SetScissor(cmd.Clip, scissorScale);
                    else { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (clipDepth > 0) Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Housekeeping after a frame was shown: frees what destroyed textures held, drops stale texts.</summary>
    public void EndFrame()
    {
        _texts.EndFrame();
        if (++_frame % 60 == 0) _textures.ReleaseDestroyed();
    }

    private uint TextureId(Texture2D? texture) =>
        texture is not null && EngineObject.IsAlive(texture) ? _textures.Resolve(texture) : Rlgl.GetTextureIdDefault();

    private void DrawTriangles(DrawList list, in DrawCommand cmd, int height)
    {
        if (cmd.IndexCount <= 0) return;
        var vertices = list.Vertices;
        var indices = list.Indices;
        BeginBatch(DrawMode.Triangles, TextureId(cmd.Texture));
        int end = cmd.IndexStart + cmd.IndexCount - cmd.IndexCount % 3;
        for (int k = cmd.IndexStart; k < end; k++)
        {
            if ((k - cmd.IndexStart) % ChunkVertices == 0) Rlgl.CheckRenderBatchLimit(Math.Min(ChunkVertices, end - k));
            int vi = indices[k];
            if ((uint)vi >= (uint)vertices.Length) vi = 0;
            ref readonly var v = ref vertices[vi];
            Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
            Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
            Rlgl.Vertex2f(v.position.X, height - v.position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in TextRun run, int height)
    {
        if (string.IsNullOrEmpty(run.Text)) return;
        var entry = _texts.Get(run);
        var placed = entry.Text.Glyphs;
        if (placed.Count == 0) return;
        var glyphs = entry.Glyphs ??= ResolveGlyphs(placed);

        float left = run.Rect.x;
        float top = height - run.Rect.yMax;
        uint texture = uint.MaxValue;
        for (int i = 0; i < placed.Count; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Width == 0) continue;
            var p = placed[i];
            if (g.Texture != texture)
            {
                if (texture != uint.MaxValue) Rlgl.End();
                texture = g.Texture;
                BeginBatch(DrawMode.Quads, texture);
            }
            float x0 = MathF.Round(left + p.X) + g.OffsetX;
            float baseline = MathF.Round(top + p.Baseline);
            float y0 = baseline + g.OffsetY, y1 = y0 + g.Height;
            // Italic leans the glyph about its baseline.
            float slantTop = p.Style.Italic ? (baseline - y0) * 0.2f : 0f, slantBottom = p.Style.Italic ? (baseline - y1) * 0.2f : 0f;
            var col = p.Style.Color;
            int passes = p.Style.Bold ? 2 : 1;
            float boldShift = Math.Max(1f, MathF.Round(p.Style.Size / 24f));
            for (int pass = 0; pass < passes; pass++)
            {
                float dx = pass * boldShift;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(col.r, col.g, col.b, col.a);
                Rlgl.TexCoord2f(g.U0, g.V0); Rlgl.Vertex2f(x0 + dx + slantTop, y0);
                Rlgl.TexCoord2f(g.U0, g.V1); Rlgl.Vertex2f(x0 + dx + slantBottom, y1);
                Rlgl.TexCoord2f(g.U1, g.V1); Rlgl.Vertex2f(x0 + dx + g.Width + slantBottom, y1);
                Rlgl.TexCoord2f(g.U1, g.V0); Rlgl.Vertex2f(x0 + dx + g.Width + slantTop, y0);
            }
        }
        if (texture != uint.MaxValue)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Finds each placed glyph in its atlas, rasterising the ones drawn for the first time.</summary>
    private AtlasGlyph[] ResolveGlyphs(List<PlacedGlyph> placed)
    {
        var atlases = new GlyphAtlas[placed.Count];
        _touched.Clear();
        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            var atlas = atlases[i] = _glyphs.AtlasFor(p.Source.Face, p.Style.Size);
            if (!atlas.TryGet(p.Codepoint, out _))
            {
                atlas.Request(p.Codepoint);
                _touched.Add(atlas);
            }
        }
        // Earlier quads of this frame may sit in the pending batch; new glyphs only fill unused atlas space.
        foreach (var atlas in _touched) atlas.RasterisePending();
        var result = new AtlasGlyph[placed.Count];
        for (int i = 0; i < placed.Count; i++) atlases[i].TryGet(placed[i].Codepoint, out result[i]);
        return result;
    }

    /// <summary>
    /// Starts vertices of one mode and texture. raylib's batcher resets the texture when the mode
    /// changes and a new draw call can inherit a stale mode when the texture changes, so the
    /// texture is set on both sides of the mode.
    /// </summary>
    private static void BeginBatch(DrawMode mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }

    private static void SetScissor(Rect clip, float scale)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        int x0 = (int)MathF.Round(clip.xMin * scale), y0 = (int)MathF.Round(clip.yMin * scale);
        int x1 = (int)MathF.Round(clip.xMax * scale), y1 = (int)MathF.Round(clip.yMax * scale);
        // The draw list's clip already has its origin at the bottom left, as the scissor box does.
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        _textures.Dispose();
        _glyphs.Dispose();
    }
}
