using System.Numerics;
using System.Runtime.InteropServices;

namespace Quaysong.Engine.Rendering;

/// <summary>One vertex of world geometry that is rebuilt each frame (sprites, particles, strips), already in world space.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct WorldVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
{
    public Vector3 position = position;
    public Vector3 normal = normal;
    public Vector2 uv = uv;
    public Color32 color = color;
}

public enum WorldDrawKind : byte
{
    /// <summary>A mesh with its model matrix.</summary>
    Mesh,
    /// <summary>A range of the frame's shared world-space triangles (sprites and particles that share a material and texture merge).</summary>
    Geometry,
}

/// <summary>One draw call of a camera pass.</summary>
public struct WorldDraw
{
    public WorldDrawKind Kind;
    public Renderer Renderer;
    public Mesh? Mesh;
    public Matrix4x4 Model;
    /// <summary>Whose property values apply.</summary>
    public Material Material;
    /// <summary>The program that draws: the material's, or the camera's replacement.</summary>
    public Shader Shader;
    public PropertyBlock? Block;
    /// <summary>Drawn as "_MainTex" in place of the material's (a sprite's texture).</summary>
    public Texture? MainTexture;
    public int IndexStart, IndexCount;
    public int Queue;
    /// <summary>Set for a projector's pass over a receiver.</summary>
    public Projector? Projector;
    public Matrix4x4 ProjectorMatrix;
}

/// <summary>What one camera draws: its matrices, target, clear, the draws by queue, projector passes and image effects.</summary>
public sealed class CameraPass
{
    public Camera Camera = null!;
    public Matrix4x4 View, Projection, ViewProjection;
    public RenderTexture? Target;
    /// <summary>Pixels of the target (or the screen) the camera covers, origin bottom left.</summary>
    public Rect PixelRect;
    public CameraClear Clear;
    public Color ClearColor;
    public bool DepthTexture;
    /// <summary>Opaque queues (up to 2500) front to back, then projector passes, then transparent ones back to front.</summary>
    public readonly List<WorldDraw> Opaque = new(64);
    public readonly List<WorldDraw> Projected = new(16);
    public readonly List<WorldDraw> Transparent = new(64);
    public readonly List<Material> ImageEffects = new(2);

    public int DrawCount => Opaque.Count + Projected.Count + Transparent.Count;

    internal void Reset()
    {
        Opaque.Clear();
        Projected.Clear();
        Transparent.Clear();
        ImageEffects.Clear();
        Target = null;
    }
}

/// <summary>
/// The world half of a frame: one pass per camera, in the order they render (cameras with a
/// target texture first, then the screen's, each group by depth), and the shared triangles of
/// the frame's sprites and particles.
/// </summary>
public sealed class WorldFrame
{
    private readonly List<CameraPass> _passes = new(4);
    private readonly List<CameraPass> _pool = new(4);
    private WorldVertex[] _vertices = new WorldVertex[8192];
    private int[] _indices = new int[12288];

    public IReadOnlyList<CameraPass> Passes => _passes;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<WorldVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public float Time { get; internal set; }
    public int FrameCount { get; internal set; }

    internal void Clear()
    {
        foreach (var p in _passes) { p.Reset(); _pool.Add(p); }
        _passes.Clear();
        VertexCount = IndexCount = 0;
    }

    internal CameraPass NewPass()
    {
        CameraPass p;
        if (_pool.Count > 0) { p = _pool[^1]; _pool.RemoveAt(_pool.Count - 1); }
        else p = new CameraPass();
        _passes.Add(p);
        return p;
    }

    /// <summary>Room for quads: returns the first vertex; indices are written by <see cref="AddQuadIndices"/>.</summary>
    internal Span<WorldVertex> ReserveVertices(int count, out int first)
    {
        if (VertexCount + count > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + count));
        first = VertexCount;
        VertexCount += count;
        return _vertices.AsSpan(first, count);
    }

    internal Span<int> ReserveIndices(int count, out int first)
    {
        if (IndexCount + count > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + count));
        first = IndexCount;
        IndexCount += count;
        return _indices.AsSpan(first, count);
    }

    /// <summary>Two triangles over four vertices from <paramref name="v"/> (bl, tl, tr, br).</summary>
    internal void AddQuadIndices(int v)
    {
        var i = ReserveIndices(6, out _);
        i[0] = v; i[1] = v + 2; i[2] = v + 1;
        i[3] = v; i[4] = v + 3; i[5] = v + 2;
    }
}
