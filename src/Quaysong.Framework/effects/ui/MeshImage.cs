using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>
/// A UI element that draws a mesh: an authored one (its vertices scaled by 100, as authored meshes
/// are in units of a hundred pixels), else a default mesh, else a 100 × 100 square, in its colour
/// with the UI material (or its own) and no texture.
/// </summary>
public class MeshImage : ClippableGraphic
{
    public static readonly Vector3[] VexPos = [new(50, 50, 0), new(50, -50, 0), new(-50, 50, 0), new(-50, -50, 0)];
    public static readonly Vector2[] uv = [new(1, 1), new(1, 0), new(0, 1), new(0, 0)];
    public static readonly int[] triangles = [0, 1, 2, 1, 2, 3];

    private Mesh? _mesh;
    private Mesh? _defMesh;

    /// <summary>The authored mesh, drawn scaled by 100; null draws <see cref="defMesh"/> or the square.</summary>
    public Mesh? mesh
    {
        get => _mesh;
        set { _mesh = value; SetVerticesDirty(); }
    }

    public Mesh? defMesh
    {
        get => _defMesh;
        set { _defMesh = value; SetVerticesDirty(); }
    }

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        vh.Clear();
        Color32 c = color;
        if (_mesh is not null && IsAlive(_mesh)) Add(vh, _mesh.vertices, _mesh.uv, _mesh.triangles, 100f, c);
        else if (_defMesh is not null && IsAlive(_defMesh)) Add(vh, _defMesh.vertices, _defMesh.uv, _defMesh.triangles, 1f, c);
        else Add(vh, VexPos, uv, triangles, 1f, c);
    }

    private void Add(UIMeshBuilder vh, Vector3[] vertices, Vector2[] uvs, int[] tris, float scale, Color32 c)
    {
        for (int i = 0; i < vertices.Length; i++)
            vh.AddVert(new Vector2(vertices[i].X, vertices[i].Y) * scale, c, i < uvs.Length ? uvs[i] : Vector2.Zero);
        int bad = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], d = tris[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)d >= (uint)vertices.Length) { bad++; continue; }
            vh.AddTriangle(a, b, d);
        }
        if (bad > 0 && !_warned)
        {
            _warned = true;
            GameCore.BaseLogger.LogWarning($"MeshImage \"{name}\": {bad} triangle(s) name vertices the mesh does not have; they are left out.");
        }
    }

    private bool _warned;
}
