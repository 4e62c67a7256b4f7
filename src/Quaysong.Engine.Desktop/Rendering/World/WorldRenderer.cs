/*
 * Turns a prepared world frame into OpenGL calls and reports what that cost. Render flushes
 * raylib's queued batch, uploads the frame's loose geometry once, runs RenderPass for each camera
 * pass and finally puts back the state that raylib's 2D drawing expects. RenderPass picks the
 * target, clears it and sends the draw lists to Draw; with image effects the scene goes to a
 * scratch target first and ApplyImageEffects carries it to the real one. Draw and DrawFullScreen
 * both fill material uniforms through BindProperties. The passes share the draw counter, the frame
 * geometry and the texture being drawn into, so they must run one after another.
 */
using System.Diagnostics;
using System.Numerics;
using Quaysong.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Quaysong.Engine.BlendMode;

namespace Quaysong.Engine.Desktop.Rendering.World;

/// <summary>What the world half of the last frame did: camera passes, draw calls, and the milliseconds it took on the CPU side.</summary>
public readonly record struct WorldStats(int Passes, int DrawCalls, double Ms);

/// <summary>Objects the world renderer holds on the GPU, by kind.</summary>
public readonly record struct GpuObjectCounts(int Programs, int Meshes, int Targets, int Textures)
{
    public int Total => Programs + Meshes + Targets + Textures;
}

/// <summary>
/// Executes the engine's world frame with OpenGL through rlgl: each camera pass draws into its
/// render texture or the screen (clearing as the camera says), opaque draws, then projector
/// passes multiplied over the surfaces they cover, then transparent draws, each with its
/// program's uniforms set from the engine (matrices, time) and from the material, its property
/// block and the global properties; then the camera's image effects, each a full-target pass
/// through its material. GPU copies are made on first use and freed when the engine object is
/// destroyed.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly GpuPrograms _programs = new();
    private readonly GpuMeshes _meshes = new();
    private readonly GpuTargets _targets = new();
    private readonly GpuVertexArray _frameGeometry = new();
    private readonly GpuVertexArray _fullScreen = new();
    /// <summary>
    /// Reused from frame to frame and never shrunk, so a steady scene allocates nothing here.
    /// Entries past the current index count are leftovers and are not uploaded.
    /// </summary>
    private WorldVertex[] _expanded = new WorldVertex[4096];
    private uint _currentTarget;
    /// <summary>
    /// The render texture of the pass in progress, or null for the screen. TextureId compares
    /// against it so that a draw does not sample the texture it is writing to.
    /// </summary>
    private RenderTexture? _currentTexture;
    private int _drawCalls;

    public WorldRenderer(TextureCache textures)
    {
        _textures = textures;
        NativeLog.Install();
        var white = new Color32(255, 255, 255, 255);
        var n = Vector3.UnitZ;
        // Two triangles that cover clip space from -1 to 1, so DrawFullScreen needs no matrices.
        // Texture coordinate (0, 0) sits at the bottom left, where OpenGL textures begin, which
        // keeps the source image upright. The data never changes, hence not dynamic.
        _fullScreen.Upload(
        [
            new(new(-1, -1, 0), n, new(0, 0), white), new(new(1, 1, 0), n, new(1, 1), white), new(new(-1, 1, 0), n, new(0, 1), white),
            new(new(-1, -1, 0), n, new(0, 0), white), new(new(1, -1, 0), n, new(1, 0), white), new(new(1, 1, 0), n, new(1, 1), white),
        ], dynamic: false);
    }

    /// <summary>
    /// Replaced by each call to Render, including a call that redraws the screen alone, and reset
    /// to zeros by a frame without passes.
    /// </summary>
    public WorldStats LastFrame { get; private set; }

    /// <summary>
    /// The texture count comes from the cache handed to the constructor, so it covers whatever else
    /// that cache holds. The two vertex arrays owned here are not counted.
    /// </summary>
    public GpuObjectCounts LiveObjects => new(_programs.Count, _meshes.Count, _targets.Count, _textures.Count);

    /// <summary>
    /// Draws the frame's camera passes. Screen passes go to framebuffer <paramref name="screenFbo"/>
    /// (0: the window) of <paramref name="width"/>×<paramref name="height"/> pixels, with
    /// <paramref name="scale"/> framebuffer pixels per screen pixel; passes into render textures only when
    /// <paramref name="includeTexturePasses"/> (a screenshot redraws the screen alone).
    /// </summary>
    public void Render(WorldFrame frame, uint screenFbo, int width, int height, float scale, bool includeTexturePasses)
    {
        // An empty frame leaves before any OpenGL call, so the state stays as it was and needs no
        // restoring.
        if (frame.Passes.Count == 0) { LastFrame = default; return; }
        long start = Stopwatch.GetTimestamp();
        _drawCalls = 0;
        // Shapes raylib has queued but not yet drawn must go out now, under the state they were
        // queued for; later they would land on top of the world or in the wrong target.
        Rlgl.DrawRenderBatchActive();
        UploadFrameGeometry(frame);
        int passes = 0;
        foreach (var pass in frame.Passes)
        {
            if (pass.Target is not null && !includeTexturePasses) continue;
            // An exception is logged against its camera and the loop goes on, so one failing
            // camera does not stop the others. Only passes that return true are counted.
            try { if (RenderPass(frame, pass, screenFbo, width, height, scale)) passes++; }
            catch (Exception e) { Debug.LogException(e, pass.Camera); }
        }
        RestoreState(screenFbo, (int)(width * scale), (int)(height * scale));
        LastFrame = new WorldStats(passes, _drawCalls, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>Frees the GPU copies of destroyed meshes, shaders and render textures.</summary>
    public void ReleaseDestroyed()
    {
        _programs.ReleaseDestroyed();
        _meshes.ReleaseDestroyed();
        _targets.ReleaseDestroyed();
    }

    private void UploadFrameGeometry(WorldFrame frame)
    {
        var indices = frame.Indices;
        var vertices = frame.Vertices;
        // Growth is at least double, which keeps reallocations rare: 5000 indices against 4096
        // slots give 8192, while 20000 give exactly 20000.
        if (_expanded.Length < indices.Length) _expanded = new WorldVertex[Math.Max(indices.Length, _expanded.Length * 2)];
        for (int i = 0; i < indices.Length; i++)
        {
            int k = indices[i];
            // Indices are resolved here, so the array is drawn without an index buffer and a
            // draw's IndexStart and IndexCount serve directly as first vertex and vertex count.
            // The unsigned comparison catches negative indices as well as those past the end; both
            // yield a default vertex instead of an exception.
            _expanded[i] = (uint)k < (uint)vertices.Length ? vertices[k] : default;
        }
        _frameGeometry.Upload(_expanded.AsSpan(0, indices.Length), dynamic: true);
    }

    private bool RenderPass(WorldFrame frame, CameraPass pass, uint screenFbo, int width, int height, float scale)
    {
        uint fbo;
        int tw, th;
        // Framebuffer pixels per unit of the camera's pixel rectangle: 1 for a render texture, the
        // display scale for the screen.
        float px = 1f;
        if (pass.Target is { } rt)
        {
            var t = _targets.Resolve(rt, pass.DepthTexture);
            // Without a usable target the pass is skipped and not counted.
            if (t is null) return false;
            (fbo, tw, th) = (t.Fbo, t.Width, t.Height);
            rt.lastRenderedFrame = frame.FrameCount;
        }
        else
        {
            (fbo, tw, th) = (screenFbo, (int)(width * scale), (int)(height * scale));
            px = scale;
        }
        var r = pass.PixelRect;
        // With a scale of 1.5, a rectangle at x 10 and 100 wide becomes x 15 and width 150. The
        // size is kept at 1 or more, so a tiny or empty rectangle still gives a valid viewport.
        int vx = (int)(r.x * px), vy = (int)(r.y * px), vw = Math.Max(1, (int)(r.width * px)), vh = Math.Max(1, (int)(r.height * px));
        bool effects = pass.ImageEffects.Count > 0;
        // Scratch targets have the size of the whole target, not of the viewport, so the same
        // viewport numbers work in both. If none can be had, the scene is drawn straight to the
        // destination and the effects are left out.
        GpuTarget? scratch = effects ? _targets.Scratch(0, tw, th) : null;
        uint drawFbo = scratch?.Fbo ?? fbo;
        _currentTexture = pass.Target;
        Bind(drawFbo);
        Rlgl.Viewport(vx, vy, vw, vh);
        Clear(pass, vx, vy, vw, vh, tw, th);

        // RestoreState and ApplyImageEffects both turn the depth test off, so each pass has to
        // turn it on again.
        Rlgl.EnableDepthTest();
        foreach (var d in pass.Opaque) Draw(frame, pass, d);
        foreach (var d in pass.Projected) Draw(frame, pass, d);
        foreach (var d in pass.Transparent) Draw(frame, pass, d);

        if (scratch is not null) ApplyImageEffects(pass, scratch, fbo, tw, th, vx, vy, vw, vh);
        _currentTexture = null;
        return true;
    }

    private void Bind(uint fbo)
    {
        _currentTarget = fbo;
        if (fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(fbo);
    }

    private static void Clear(CameraPass pass, int x, int y, int w, int h, int tw, int th)
    {
        // Whatever the target already holds stays, depth included, so this camera draws over
        // earlier passes.
        if (pass.Clear == CameraClear.Nothing) return;
        // OpenGL clears ignore the viewport. A camera that covers only part of its target needs
        // the scissor, or it would wipe what other cameras drew beside it.
        bool partial = x != 0 || y != 0 || w != tw || h != th;
        if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(x, y, w, h); }
        // Depth is cleared only while depth writes are on, and the last draw of an earlier pass
        // may have turned them off.
        Rlgl.EnableDepthMask();
        if (pass.Clear == CameraClear.SolidColor)
        {
            var c = pass.ClearColor.ToColor32();
            Rlgl.ClearColor(c.r, c.g, c.b, c.a);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // ClearScreenBuffers clears colour and depth together. Masking the colour channels
            // leaves a depth-only clear, and the mask must be opened again or later draws would
            // write no colour.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        if (partial) Rlgl.DisableScissorTest();
    }

    private void ApplyImageEffects(CameraPass pass, GpuTarget scratch, uint finalFbo, int tw, int th, int vx, int vy, int vw, int vh)
    {
        Rlgl.DisableDepthTest();
        var source = scratch;
        for (int i = 0; i < pass.ImageEffects.Count; i++)
        {
            bool last = i == pass.ImageEffects.Count - 1;
            // Two scratch targets alternate so that no effect reads the one it writes. With three
            // effects, the first reads 0 and writes 1, the second reads 1 and writes 0, and the
            // third reads 0 and writes the final target.
            GpuTarget? next = last ? null : _targets.Scratch(i % 2 == 0 ? 1 : 0, tw, th);
            if (!last && next is null) break;
            Bind(last ? finalFbo : next!.Fbo);
            Rlgl.Viewport(vx, vy, vw, vh);
            var material = pass.ImageEffects[i];
            var program = _programs.Resolve(material.shader);
            if (program is not null) DrawFullScreen(program, material, source.Color);
            if (!last) source = next!;
        }
    }

    private void DrawFullScreen(GpuProgram program, Material material, uint sourceTexture)
    {
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(program.Id);
        // The source texture id takes the place of the material's own _MainTex, which is how an
        // effect receives the image of the step before it.
        BindProperties(program, material, null, null, sourceTexture);
        Rlgl.EnableVertexArray(_fullScreen.Vao);
        Rlgl.DrawVertexArray(0, 6);
        _drawCalls++;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private void Draw(WorldFrame frame, CameraPass pass, in WorldDraw d)
    {
        // Engine objects may be destroyed after the frame was collected, so material and mesh are
        // checked again here and such a draw is dropped.
        if (!EngineObject.IsAlive(d.Material)) return;
        var program = _programs.Resolve(d.Shader);
        if (program is null) return;
        GpuVertexArray array;
        int first, count;
        if (d.Kind == WorldDrawKind.Mesh)
        {
            if (d.Mesh is null || !EngineObject.IsAlive(d.Mesh)) return;
            array = _meshes.Resolve(d.Mesh);
            (first, count) = (0, array.Count);
        }
        else (array, first, count) = (_frameGeometry, d.IndexStart, d.IndexCount);
        if (count <= 0) return;

        // When the fallback program stands in, blending, depth writes and culling follow the
        // fallback's shader too, so state and program match.
        var shader = _programs.IsFallback(program) ? program.Source : d.Shader;
        // Blend changes flush raylib's own batch, which unbinds the program: state first, program after.
        ApplyRenderState(shader);
        Rlgl.EnableShader(program.Id);
        SetMatrix(program.Model, d.Model);
        SetMatrix(program.ViewProj, pass.ViewProjection);
        SetMatrix(program.View, pass.View);
        SetMatrix(program.Projection, pass.Projection);
        if (d.Projector is not null) SetMatrix(program.Projector, d.ProjectorMatrix);
        // Four speeds of the same clock: at 2 seconds the shader sees (0.1, 2, 4, 6). A negative
        // location means the program does not use the uniform, here and in the lines below.
        if (program.Time >= 0) { var t = new Vector4(frame.Time / 20f, frame.Time, frame.Time * 2, frame.Time * 3); Rlgl.SetUniform(program.Time, &t, (int)ShaderUniformDataType.Vec4, 1); }
        if (program.CameraPos >= 0) { var p = new Vector4(pass.Camera.transform.position, 1); Rlgl.SetUniform(program.CameraPos, &p, (int)ShaderUniformDataType.Vec4, 1); }
        if (program.Clip >= 0) { var c = new Vector4(pass.Camera.nearClipPlane, pass.Camera.farClipPlane, pass.Camera.orthographic ? 1 : 0, 0); Rlgl.SetUniform(program.Clip, &c, (int)ShaderUniformDataType.Vec4, 1); }
        BindProperties(program, d.Material, d.Block, d.MainTexture, 0);
        Rlgl.EnableVertexArray(array.Vao);
        Rlgl.DrawVertexArray(first, count);
        _drawCalls++;
        Rlgl.DisableVertexArray();
        // BindProperties leaves the last texture unit it used active, while raylib's own code
        // expects unit 0.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    private static void ApplyRenderState(Shader shader)
    {
        // Blending, depth writes and culling are set for each draw, so nothing carries over from
        // the previous shader. A blend value outside these four cases would leave blending as it
        // was.
        switch (shader.blend)
        {
            case EngineBlend.Opaque: Rlgl.DisableColorBlend(); break;
            case EngineBlend.Alpha: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
            case EngineBlend.Additive: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            case EngineBlend.Multiply: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Multiplied); break;
        }
        if (shader.zWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        switch (shader.cull)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            // rlgl numbers the faces 0 for front and 1 for back.
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(1); break;
        }
    }

    private static void SetMatrix(int location, in Matrix4x4 m)
    {
        // rlgl uploads the math matrix column by column; shaders compute matrix × vector, so the
        // row-vector matrices of the engine go up transposed.
        if (location >= 0) Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(m));
    }

    private void BindProperties(GpuProgram program, Material material, PropertyBlock? block, Texture? mainTexture, uint mainTextureId)
    {
        // Texture units are handed out in the order the program lists its texture properties,
        // starting at 0; other kinds of property take none.
        int unit = 0;
        foreach (var (u, loc) in program.Properties)
        {
            var v = UniformValues.Resolve(u, material, block, mainTexture);
            switch (v.Kind)
            {
                case UniformKind.Float:
                    if (u.GlslType == "float") Rlgl.SetUniform(loc, &v.Float, (int)ShaderUniformDataType.Float, 1);
                    else { int i = (int)v.Float; Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1); }
                    break;
                case UniformKind.Vector:
                    var type = u.GlslType switch { "vec2" => ShaderUniformDataType.Vec2, "vec3" => ShaderUniformDataType.Vec3, _ => ShaderUniformDataType.Vec4 };
                    Rlgl.SetUniform(loc, &v.Vector, (int)type, 1);
                    break;
                case UniformKind.Matrix:
                    SetMatrix(loc, v.Matrix);
                    break;
                case UniformKind.Texture:
                    uint id = mainTextureId != 0 && u.Name == "_MainTex" ? mainTextureId : TextureId(v.Texture);
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(id);
                    Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
                    unit++;
                    break;
            }
        }
    }

    private uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t2 when EngineObject.IsAlive(t2):
                return _textures.Resolve(t2);
            // A render texture that is destroyed, or is the one being drawn into, falls through to
            // the default texture, since OpenGL leaves reading and writing the same texture
            // undefined.
            case RenderTexture rt when EngineObject.IsAlive(rt) && !ReferenceEquals(rt, _currentTexture):
                uint id = _targets.SampleId(rt);
                return id != 0 ? id : Rlgl.GetTextureIdDefault();
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    /// <summary>
    /// Returns to what raylib's batch assumes: whole viewport, no depth test, alpha blending, back
    /// faces culled, unit 0. Anything left out here would show up as broken 2D drawing after the
    /// world.
    /// </summary>
    private void RestoreState(uint screenFbo, int width, int height)
    {
        Bind(screenFbo);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// The texture cache was handed in through the constructor, so it is left to its owner.
    /// </summary>
    public void Dispose()
    {
        _programs.Dispose();
        _meshes.Dispose();
        _targets.Dispose();
        _frameGeometry.Dispose();
        _fullScreen.Dispose();
    }
}
