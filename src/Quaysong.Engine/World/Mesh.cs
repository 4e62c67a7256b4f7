using System.Numerics;

namespace Quaysong.Engine;

/// <summary>
/// Triangles over vertices with optional normals, colours and texture coordinates. Built in code
/// or read from a mesh file (<see cref="MeshFormat"/>). Triangles that name a vertex that does not
/// exist are dropped when the mesh is drawn, with one error line naming the mesh.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private Bounds _bounds;
    private int[]? _checked;
    private int _checkedVersion = -1;

    public Mesh() { name = "Mesh"; }

    public Mesh(string name) { this.name = name; }

    /// <summary>Bumped on every change; the backend uploads again when it moves.</summary>
    public int Version { get; private set; }

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; FitBounds(); Version++; }
    }

    public Vector3[] normals { get => _normals; set { _normals = value ?? []; Version++; } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? []; Version++; } }
    public Color[] colors { get => _colors; set { _colors = value ?? []; Version++; } }
    public int[] triangles { get => _triangles; set { _triangles = value ?? []; Version++; } }

    public int vertexCount => _vertices.Length;

    /// <summary>The local box around the vertices.</summary>
    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public void FitBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var lo = _vertices[0];
        var hi = lo;
        foreach (var v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        _bounds = b;
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals.</summary>
    public void ComputeNormals()
    {
        var n = new Vector3[_vertices.Length];
        var tris = DrawTriangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    public void Clear()
    {
        _vertices = []; _normals = []; _uv = []; _colors = []; _triangles = [];
        _bounds = default;
        Version++;
    }

    /// <summary>
    /// The triangles that can be drawn: whole triangles whose three indices name existing vertices.
    /// Checked once per change; what is dropped is logged once, naming the mesh.
    /// </summary>
    public int[] DrawTriangles
    {
        get
        {
            if (_checkedVersion == Version && _checked is not null) return _checked;
            _checkedVersion = Version;
            int whole = _triangles.Length - _triangles.Length % 3;
            int n = _vertices.Length, bad = 0, firstBad = -1;
            if (whole == _triangles.Length && AllInRange(_triangles, n)) return _checked = _triangles;
            var kept = new List<int>(whole);
            for (int i = 0; i < whole; i += 3)
            {
                int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
                if ((uint)a < (uint)n && (uint)b < (uint)n && (uint)c < (uint)n) { kept.Add(a); kept.Add(b); kept.Add(c); }
                else { bad++; if (firstBad < 0) firstBad = i / 3; }
            }
            if (bad > 0)
                Debug.LogError($"Mesh \"{name}\": {bad} of {whole / 3} triangles name vertices beyond its {n} (first: triangle {firstBad}); they are not drawn.");
            if (whole != _triangles.Length)
                Debug.LogError($"Mesh \"{name}\": {_triangles.Length} triangle indices is not a multiple of 3; the last {_triangles.Length - whole} are not drawn.");
            _checked = bad == 0 && whole == _triangles.Length ? _triangles : kept.ToArray();
            return _checked;
        }
    }

    // Meshes rewritten every frame (rigged characters) are checked without allocating.
    private static bool AllInRange(int[] indices, int n)
    {
        foreach (int i in indices)
            if ((uint)i >= (uint)n) return false;
        return true;
    }
}
