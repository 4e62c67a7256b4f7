/*
 * Collects a frame's 2D triangles as vertices plus a list of runs, then draws them through its own
 * shader. A frame goes Begin, then state setters mixed with Reserve and Put, then Flush. The
 * setters hold the current texture, style and clip; a real change closes the open run, so each run
 * keeps the state its vertices were added under. Flush closes the last run, uploads the vertices
 * and issues one draw call per run, in the order they were added.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Rendering;

/// <summary>
/// One frame's triangles in one vertex buffer: filled in managed memory (no native call per
/// vertex), uploaded once, then drawn as runs that share a texture and a scissor box. Positions
/// arrive in pixels with the origin at the bottom left and are stored in clip space, so the
/// same batch draws into the window or an off-screen target of the same size.
/// </summary>
public sealed unsafe class GpuBatch : IDisposable
{
    /// <summary>
    /// 20 bytes without padding: position at 0, texture coordinates at 8, colour at 16.
    /// EnsureBuffer passes these offsets to OpenGL, so a change here needs one there.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct GpuVertex
    {
        public float X, Y, U, V;
        public uint Rgba;
    }

    private readonly record struct Run(uint Texture, int Start, int Count, bool Clipped, int Sx, int Sy, int Sw, int Sh, MaterialStyle Style);

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private const string VertexShader = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform int gray;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (gray != 0)
            {
                // Greyed-out UI: the texture's luminance; the vertex colour only carries alpha.
                float l = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(vec3(l), texel.a * fragColor.a) * tint;
            }
            else
            {
                finalColor = texel * fragColor * tint;
            }
        }
        """;

    /// <summary>
    /// Grows on demand and is kept between frames, so later frames of a similar size allocate
    /// nothing.
    /// </summary>
    private GpuVertex[] _vertices = new GpuVertex[16 * 1024];
    private int _count;
    private readonly List<Run> _runs = new(256);
    private uint _texture;
    private bool _clipped;
    private int _sx, _sy, _sw, _sh;
    private float _sxScale, _syScale;

    private Raylib_cs.Shader _shader;
    private int _samplerLoc, _tintLoc, _grayLoc;
    private MaterialStyle _style = MaterialStyle.Plain;
    private uint _vao, _vbo;
    private int _vboCapacity;
    private int _posLoc, _uvLoc, _colorLoc;

    public GpuBatch()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // Raylib hands back its default shader when compiling fails, and that one counts as valid,
        // hence the comparison of ids.
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The 2D shader did not compile (OpenGL 3.3 is needed).");
        _samplerLoc = Raylib.GetShaderLocation(_shader, "texture0");
        _tintLoc = Raylib.GetShaderLocation(_shader, "tint");
        _grayLoc = Raylib.GetShaderLocation(_shader, "gray");
        _posLoc = Raylib.GetShaderLocationAttrib(_shader, "vertexPosition");
        _uvLoc = Raylib.GetShaderLocationAttrib(_shader, "vertexTexCoord");
        _colorLoc = Raylib.GetShaderLocationAttrib(_shader, "vertexColor");
    }

    /// <summary>
    /// Flush resets both counts, so read them before it. RunCount leaves out the run still open.
    /// </summary>
    public int VertexCount => _count;
    public int RunCount => _runs.Count;

    /// <summary>Starts a frame for a target of the given size in pixels.</summary>
    public void Begin(int width, int height)
    {
        _count = 0;
        _runs.Clear();
        _texture = 0;
        _clipped = false;
        _style = MaterialStyle.Plain;
        // Scales pixels to the clip-space span of 2, from -1 to 1. Max keeps a zero-sized target
        // from dividing by zero.
        _sxScale = 2f / Math.Max(1, width);
        _syScale = 2f / Math.Max(1, height);
    }

    public void SetTexture(uint texture)
    {
        if (texture == _texture) return;
        // Closes the run before the new value is stored, since CloseRun records the current
        // fields; the other setters keep the same order.
        CloseRun();
        _texture = texture;
    }

    /// <summary>The material effect of what follows.</summary>
    public void SetStyle(in MaterialStyle style)
    {
        if (style == _style) return;
        CloseRun();
        _style = style;
    }

    /// <summary>Clips what follows to a box in framebuffer pixels (origin bottom left), or stops clipping.</summary>
    public void SetClip(bool clipped, int x = 0, int y = 0, int w = 0, int h = 0)
    {
        // While clipping stays off the box is ignored, so differing coordinates don't split a run.
        if (clipped == _clipped && (!clipped || (x == _sx && y == _sy && w == _sw && h == _sh))) return;
        CloseRun();
        _clipped = clipped;
        (_sx, _sy, _sw, _sh) = (x, y, w, h);
    }

    /// <summary>Room for <paramref name="n"/> more vertices; returns the index of the first.</summary>
    public int Reserve(int n)
    {
        // At least doubles: 6 more vertices on a full 16384 give 32768. Reserved slots aren't
        // cleared, so the caller must Put every one or stale vertices get drawn.
        if (_count + n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + n));
        int at = _count;
        _count += n;
        return at;
    }

    public void Put(int at, float x, float y, float u, float v, Color32 c)
    {
        ref var g = ref _vertices[at];
        // With a width of 800, x = 200 becomes 200 * 0.0025 - 1 = -0.5.
        g.X = x * _sxScale - 1f;
        g.Y = y * _syScale - 1f;
        g.U = u;
        g.V = v;
        // Red goes in the lowest byte, so little-endian memory holds r, g, b, a as the colour
        // attribute reads them. Opaque red is 0xFF0000FF.
        g.Rgba = c.r | ((uint)c.g << 8) | ((uint)c.b << 16) | ((uint)c.a << 24);
    }

    /// <summary>
    /// Index of the first vertex not yet in a run.
    /// </summary>
    private int _runStart;

    private void CloseRun()
    {
        // State changes with no vertices between them add no run, and so no empty draw call.
        if (_count > _runStart)
            _runs.Add(new Run(_texture, _runStart, _count - _runStart, _clipped, _sx, _sy, _sw, _sh, _style));
        _runStart = _count;
    }

    /// <summary>Uploads the frame's vertices and draws every run in order; returns the number of draw calls.</summary>
    public int Flush()
    {
        CloseRun();
        _runStart = 0;
        int calls = _runs.Count;
        if (calls == 0) return 0;
        // Draws what raylib itself has queued first, so it stays beneath this batch.
        Rlgl.DrawRenderBatchActive();
        EnsureBuffer(_count);
        fixed (GpuVertex* p = _vertices) Rlgl.UpdateVertexBuffer(_vbo, p, _count * sizeof(GpuVertex), 0);

        // Triangles may arrive in either winding, so culling is off while they draw.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);
        int unit = 0;
        Rlgl.SetUniform(_samplerLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_vao);
        bool scissor = false;
        // Null differs from any style, so the first run sets the uniforms; later runs set them
        // only when the style changes.
        MaterialStyle? applied = null;
        foreach (var run in _runs)
        {
            if (applied != run.Style)
            {
                var tint = run.Style.Tint;
                int gray = run.Style.Gray ? 1 : 0;
                Rlgl.SetUniform(_tintLoc, &tint, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_grayLoc, &gray, (int)ShaderUniformDataType.Int, 1);
                applied = run.Style;
            }
            if (run.Clipped)
            {
                // The test is toggled only on a change, but the box is set for each clipped run,
                // as neighbours may differ.
                if (!scissor) { Rlgl.EnableScissorTest(); scissor = true; }
                Rlgl.Scissor(run.Sx, run.Sy, run.Sw, run.Sh);
            }
            else if (scissor) { Rlgl.DisableScissorTest(); scissor = false; }
            Rlgl.EnableTexture(run.Texture);
            Rlgl.DrawVertexArray(run.Start, run.Count);
        }
        // From here the state is put back, so a last clipped run doesn't cut off later drawing.
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        _runs.Clear();
        _count = 0;
        return calls;
    }

    private void EnsureBuffer(int vertices)
    {
        if (_vbo != 0 && vertices <= _vboCapacity) return;
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao == 0) _vao = Rlgl.LoadVertexArray();
        // Starts at 16384 vertices and at least doubles: a frame of 20000 then gets 32768. Old
        // contents are lost, which is fine because Flush uploads the whole frame afterwards.
        _vboCapacity = Math.Max(vertices, Math.Max(_vboCapacity * 2, 16 * 1024));
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _vboCapacity * sizeof(GpuVertex), true);
        int stride = sizeof(GpuVertex);
        // A vertex array remembers the buffer bound when each attribute was set, so a new buffer
        // needs all three set again while the array is bound.
        Attribute(_posLoc, 2, GlFloat, false, stride, 0);
        Attribute(_uvLoc, 2, GlFloat, false, stride, 8);
        Attribute(_colorLoc, 4, GlUnsignedByte, true, stride, 16);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(int location, int size, int type, bool normalised, int stride, int offset)
    {
        // A location of -1 means the linked shader has no such attribute; cast to uint it would
        // become a huge index.
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        // Both ids are still 0 if nothing was ever drawn, as the buffer is first made in Flush.
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _vao = 0;
        Raylib.UnloadShader(_shader);
    }
}
