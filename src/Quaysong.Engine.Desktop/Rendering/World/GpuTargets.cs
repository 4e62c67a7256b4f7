using Raylib_cs;

namespace Quaysong.Engine.Desktop.Rendering.World;

/// <summary>A framebuffer with a colour texture and, when wanted, a depth buffer or depth texture.</summary>
internal sealed class GpuTarget
{
    public uint Fbo, Color, Depth;
    public bool DepthIsTexture;
    public int Width, Height, Generation;
    public bool Valid => Fbo != 0;
}

/// <summary>
/// The GPU side of render textures (made on first use, remade after <see cref="RenderTexture.Release"/>,
/// freed once the texture is destroyed) and the renderer's own scratch targets for image effects.
/// </summary>
internal sealed class GpuTargets : IDisposable
{
    private const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, Linear = 0x2601, Nearest = 0x2600, ClampToEdge = 0x812F;

    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _dead = new();
    private readonly List<GpuTarget> _scratch = new();
    private readonly HashSet<RenderTexture> _failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Framebuffers alive on the GPU (render textures and scratch targets).</summary>
    public int Count => _targets.Count + _scratch.Count;

    /// <summary>The target of a render texture, or null when the GPU refused it (logged once).</summary>
    public GpuTarget? Resolve(RenderTexture rt, bool needDepth)
    {
        if (_targets.TryGetValue(rt, out var t))
        {
            if (t.Generation == rt.Generation && (t.Depth != 0 || !needDepth)) return t;
            Free(t);
            _targets.Remove(rt);
        }
        bool depth = needDepth || rt.depth > 0 || rt.isDepthTexture;
        t = Create(rt.width, rt.height, depth, depthAsTexture: rt.isDepthTexture, rt.filterMode);
        if (t is null)
        {
            if (_failed.Add(rt)) Debug.LogError($"Render texture \"{rt.name}\" ({rt.width}x{rt.height}) could not be made on the GPU; cameras drawing into it are skipped.");
            return null;
        }
        t.Generation = rt.Generation;
        _targets[rt] = t;
        return t;
    }

    /// <summary>The texture a material samples for a render texture: its colour, or its depth for a depth texture; 0 when it has none yet.</summary>
    public uint SampleId(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var t) && Resolve(rt, false) is not { } made) return 0;
        t ??= _targets[rt];
        return rt.isDepthTexture && t.DepthIsTexture ? t.Depth : t.Color;
    }

    /// <summary>A scratch target of the size with a depth buffer: index 0 or 1, for drawing a camera before its image effects.</summary>
    public GpuTarget? Scratch(int index, int width, int height)
    {
        while (_scratch.Count <= index) _scratch.Add(new GpuTarget());
        var t = _scratch[index];
        if (t.Valid && t.Width == width && t.Height == height) return t;
        if (t.Valid) Free(t);
        var made = Create(width, height, true, false, FilterMode.Bilinear);
        if (made is null) { _scratch[index] = new GpuTarget(); return null; }
        _scratch[index] = made;
        return made;
    }

    private static unsafe GpuTarget? Create(int w, int h, bool depth, bool depthAsTexture, FilterMode filter)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        var t = new GpuTarget { Fbo = fbo, Width = w, Height = h, DepthIsTexture = depthAsTexture };
        t.Color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (t.Color != 0)
        {
            int f = filter == FilterMode.Point ? Nearest : Linear;
            Rlgl.TextureParameters(t.Color, MinFilter, f);
            Rlgl.TextureParameters(t.Color, MagFilter, f);
            Rlgl.TextureParameters(t.Color, WrapS, ClampToEdge);
            Rlgl.TextureParameters(t.Color, WrapT, ClampToEdge);
            Rlgl.FramebufferAttach(fbo, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (depth)
        {
            t.Depth = Rlgl.LoadTextureDepth(w, h, !depthAsTexture);
            if (t.Depth != 0)
                Rlgl.FramebufferAttach(fbo, t.Depth, FramebufferAttachType.Depth, depthAsTexture ? FramebufferAttachTextureType.Texture2D : FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (t.Color == 0 || (depth && t.Depth == 0) || !Rlgl.FramebufferComplete(fbo))
        {
            Free(t);
            return null;
        }
        return t;
    }

    private static void Free(GpuTarget t)
    {
        // Unloading the framebuffer deletes its depth attachment too; the colour texture is ours.
        if (t.Fbo != 0) Rlgl.UnloadFramebuffer(t.Fbo);
        if (t.Color != 0) Rlgl.UnloadTexture(t.Color);
        t.Fbo = t.Color = t.Depth = 0;
    }

    public void ReleaseDestroyed()
    {
        _dead.Clear();
        foreach (var rt in _targets.Keys) if (!EngineObject.IsAlive(rt)) _dead.Add(rt);
        foreach (var rt in _dead) { Free(_targets[rt]); _targets.Remove(rt); }
        _failed.RemoveWhere(rt => !EngineObject.IsAlive(rt));
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values) Free(t);
        foreach (var t in _scratch) if (t.Valid) Free(t);
        _targets.Clear();
        _scratch.Clear();
    }
}
