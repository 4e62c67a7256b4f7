using System.Numerics;
using Quaysong.Engine;

/// <summary>
/// A lightning strip through a chain of points: each link is cut into jagged segments offset at
/// random across the link (up to <see cref="amplitude"/>, none at the points themselves), drawn
/// as a textured band of <see cref="width"/> facing the main camera, and re-randomised every
/// <see cref="refreshInterval"/> seconds while the texture's coordinates slide along it. Draws
/// through a mesh renderer on its object (added with an additive material when missing).
/// </summary>
public sealed class UVChainLightning : ScriptBehaviour
{
    public List<Transform> points = new();
    public int segmentsPerLink = 8;
    public float amplitude = 0.4f;
    public float width = 0.25f;
    public float refreshInterval = 0.05f;
    public float uvSpeed = 2f;
    public uint seed = 7;

    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private float _sinceRefresh = float.MaxValue;
    private float _uv;
    private uint _rng;
    private readonly List<Vector3> _path = new();

    /// <summary>The jagged path of the last refresh, in world space.</summary>
    public IReadOnlyList<Vector3> Path => _path;

    protected override void Start()
    {
        _renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        if (_renderer.sharedMaterial is null) _renderer.sharedMaterial = new Material("Particles/Additive") { name = "Lightning" };
        _mesh = new Mesh(name + " lightning");
        _renderer.mesh = _mesh;
        _rng = seed == 0 ? 1u : seed;
    }

    /// <summary>Sets the chain's points (scripts call this when a skill picks its targets).</summary>
    public void SetPoints(List<Transform> chain)
    {
        points = chain ?? new List<Transform>();
        _sinceRefresh = float.MaxValue;
    }

    protected override void LateUpdate()
    {
        if (_mesh is null) return;
        _sinceRefresh += Time.deltaTime;
        _uv += uvSpeed * Time.deltaTime;
        if (_sinceRefresh >= refreshInterval)
        {
            _sinceRefresh = 0;
            BuildPath();
        }
        BuildMesh();
    }

    private void BuildPath()
    {
        _path.Clear();
        var live = points.Where(p => p is not null && IsAlive(p)).Select(p => p.position).ToList();
        if (live.Count < 2) return;
        int segments = Math.Clamp(segmentsPerLink, 1, 256);
        for (int link = 0; link + 1 < live.Count; link++)
        {
            var a = live[link];
            var b = live[link + 1];
            var dir = b - a;
            var side = Vector3.Cross(dir, Vector3.UnitY);
            if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(dir, Vector3.UnitX);
            side = Vector3.Normalize(side);
            var up = Vector3.Normalize(Vector3.Cross(side, dir));
            for (int s = link == 0 ? 0 : 1; s <= segments; s++)
            {
                float t = s / (float)segments;
                var p = a + dir * t;
                if (s != 0 && s != segments) p += (side * (Next() * 2 - 1) + up * (Next() * 2 - 1)) * amplitude;
                _path.Add(p);
            }
        }
    }

    private void BuildMesh()
    {
        if (_path.Count < 2) { _mesh!.Clear(); return; }
        var cam = Camera.FindMain();
        var eye = cam is not null ? cam.transform.position : transform.position - Vector3.UnitZ * 10;
        var toLocal = transform.worldToLocalMatrix;
        int n = _path.Count;
        var v = new Vector3[n * 2];
        var uv = new Vector2[n * 2];
        var t = new int[(n - 1) * 6];
        for (int i = 0; i < n; i++)
        {
            var along = _path[Math.Min(i + 1, n - 1)] - _path[Math.Max(i - 1, 0)];
            var across = Vector3.Cross(along, eye - _path[i]);
            across = across.LengthSquared() > 1e-10f ? Vector3.Normalize(across) * (width * 0.5f) : Vector3.UnitY * (width * 0.5f);
            v[i * 2] = Vector3.Transform(_path[i] - across, toLocal);
            v[i * 2 + 1] = Vector3.Transform(_path[i] + across, toLocal);
            float u = i / (float)(n - 1) - _uv;
            uv[i * 2] = new Vector2(u, 0);
            uv[i * 2 + 1] = new Vector2(u, 1);
        }
        for (int i = 0; i + 1 < n; i++)
        {
            int a = i * 2;
            t[i * 6] = a; t[i * 6 + 1] = a + 1; t[i * 6 + 2] = a + 3;
            t[i * 6 + 3] = a; t[i * 6 + 4] = a + 3; t[i * 6 + 5] = a + 2;
        }
        _mesh!.vertices = v;
        _mesh.uv = uv;
        _mesh.triangles = t;
    }

    private float Next()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }

    protected override void OnDestroy()
    {
        if (_mesh is not null) DestroyImmediate(_mesh);
        _mesh = null;
    }
}
