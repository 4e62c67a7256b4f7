/*
 * Keeps meshes on the GPU as plain triangle lists. GpuMeshes.Resolve compares a mesh's version
 * with the one last uploaded; when they differ it expands the indexed mesh into a shared scratch
 * array and passes that to the mesh's GpuVertexArray, which owns the GL objects. ReleaseDestroyed
 * and Dispose give those objects back. The work goes straight to OpenGL, so it needs the thread
 * whose context is current.
 */
using Quaysong.Engine.Rendering;
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Rendering.World;

/// <summary>
/// Vertex arrays in the world layout (position, normal, texture coordinate, colour: 36 bytes),
/// bound to the attribute locations raylib gives "vertexPosition" (0), "vertexTexCoord" (1),
/// "vertexNormal" (2) and "vertexColor" (3). Triangles are expanded, so draws need no index buffer.
/// </summary>
internal sealed unsafe class GpuVertexArray : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    public const int Stride = 36;

    public uint Vao { get; private set; }
    private uint _vbo;
    private int _capacity;
    public int Count { get; private set; }

    /// <summary>Uploads the vertices (growing the buffer when needed).</summary>
    public void Upload(ReadOnlySpan<WorldVertex> vertices, bool dynamic)
    {
        Count = vertices.Length;
        if (Vao == 0) Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        if (_vbo == 0 || vertices.Length > _capacity)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            // A dynamic array first given 100 vertices reserves 4096, and 5000 later make it 8192;
            // a static one takes the exact size, but at least 1.
            _capacity = dynamic ? Math.Max(vertices.Length, Math.Max(_capacity * 2, 4096)) : Math.Max(1, vertices.Length);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * Stride, dynamic);
            // A vertex array remembers the buffer that was bound when an attribute was set, so a
            // new buffer needs all four set again. Offsets follow from 12 + 12 + 8 + 4 = 36 bytes.
            Attribute(0, 3, GlFloat, false, 0);
            Attribute(2, 3, GlFloat, false, 12);
            Attribute(1, 2, GlFloat, false, 24);
            Attribute(3, 4, GlUnsignedByte, true, 32);
        }
        // An empty span pins to null, so nothing is copied and only Count drops to 0.
        fixed (WorldVertex* p = vertices)
            if (vertices.Length > 0) Rlgl.UpdateVertexBuffer(_vbo, p, vertices.Length * Stride, 0);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(uint location, int size, int type, bool normalised, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalised, Stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        _vbo = 0;
        Vao = 0;
    }
}

/// <summary>GPU copies of meshes: uploaded on first draw and again when the mesh changes, freed once the mesh is destroyed.</summary>
internal sealed class GpuMeshes : IDisposable
{
    private sealed class Entry
    {
        public readonly GpuVertexArray Array = new();
        /// <summary>
        /// Differs from any non-negative mesh version, which forces the first upload.
        /// </summary>
        public int Version = -1;
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _dead = new();
    private WorldVertex[] _scratch = new WorldVertex[1024];

    public int Count => _entries.Count;

    public GpuVertexArray Resolve(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e)) _entries[mesh] = e = new Entry();
        if (e.Version != mesh.Version)
        {
            var tris = mesh.DrawTriangles;
            // Grows at least twofold and is shared by all meshes, so entries past the current
            // triangle count are stale and the upload takes a slice.
            if (_scratch.Length < tris.Length) _scratch = new WorldVertex[Math.Max(tris.Length, _scratch.Length * 2)];
            var v = mesh.vertices;
            // An attribute array counts only if it has one element per vertex; otherwise normals
            // point up, texture coordinates are zero and colours white.
            var n = mesh.normals.Length == v.Length ? mesh.normals : null;
            var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
            var c = mesh.colors.Length == v.Length ? mesh.colors : null;
            var white = new Color32(255, 255, 255, 255);
            for (int i = 0; i < tris.Length; i++)
            {
                int k = tris[i];
                _scratch[i] = new WorldVertex(v[k], n?[k] ?? System.Numerics.Vector3.UnitY, uv?[k] ?? default, c is null ? white : c[k].ToColor32());
            }
            e.Array.Upload(_scratch.AsSpan(0, tris.Length), dynamic: false);
            // Set last, so an index out of range that throws above leaves the mesh due for another
            // try.
            e.Version = mesh.Version;
        }
        return e.Array;
    }

    public void ReleaseDestroyed()
    {
        _dead.Clear();
        foreach (var m in _entries.Keys) if (!EngineObject.IsAlive(m)) _dead.Add(m);
        foreach (var m in _dead) { _entries[m].Array.Dispose(); _entries.Remove(m); }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Array.Dispose();
        _entries.Clear();
    }
}
