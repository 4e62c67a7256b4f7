/*
 * Collects vertices and triangle indices in two growing arrays, each with its own count of filled
 * entries. Quads are appended through AddVert and AddTriangle, after which ReadVertex and
 * WriteVertex can alter single vertices in place. Clear starts the next mesh in the same arrays,
 * so a refill of similar size allocates nothing. Vertices and Indices are views of the filled
 * part; take them after the last add, because growing an array moves the data to new storage.
 */
using System.Numerics;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.UI;

/// <summary>
/// The mesh a graphic builds in its own rectangle's space: vertices (position, texture
/// coordinate, colour) and triangles. Rebuilt only when the graphic or its size changes.
/// </summary>
public sealed class UIMeshBuilder
{
    /// <summary>
    /// Starts with room for one quad: four vertices here and six indices below.
    /// </summary>
    private WidgetVertex[] _vertices = new WidgetVertex[4];
    private int[] _indices = new int[6];
    private int _vertexCount;
    private int _indexCount;

    public int currentVertCount => _vertexCount;
    public int currentIndexCount => _indexCount;

    internal ReadOnlySpan<WidgetVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public void Clear()
    {
        // Resetting the counts is enough: old entries stay in the arrays but lie outside the spans
        // and get overwritten.
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(new WidgetVertex(new Vector2(position.X, position.Y), uv0, color));

    public void AddVert(Vector2 position, Color32 color, Vector2 uv0) => AddVert(new WidgetVertex(position, uv0, color));

    public void AddVert(WidgetVertex v)
    {
        // Doubles when full (4, 8, 16...), so appending stays cheap on average.
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = v;
    }

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        // With 6 of 6 used, the next triangle grows the array to 12. Indices are not checked
        // against the vertex count here.
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + 3));
        _indices[_indexCount++] = idx0;
        _indices[_indexCount++] = idx1;
        _indices[_indexCount++] = idx2;
    }

    /// <summary>Adds a quad from four vertices: bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddVertexQuad(ReadOnlySpan<WidgetVertex> verts)
    {
        // Taken before the vertices are added, so the quad's indices are offset correctly: a
        // second quad starts at 4 and gives triangles 4,5,6 and 6,7,4. The span must hold at least
        // four vertices; further ones are ignored.
        int start = _vertexCount;
        for (int i = 0; i < 4; i++) AddVert(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned quad.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        // Same corner order and diagonal as AddVertexQuad, so both kinds of quad wind the same
        // way.
        int start = _vertexCount;
        AddVert(new WidgetVertex(min, uvMin, color));
        AddVert(new WidgetVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color));
        AddVert(new WidgetVertex(max, uvMax, color));
        AddVert(new WidgetVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void ReadVertex(ref WidgetVertex vertex, int i)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends. The limit is the filled count, not the array length, which keeps leftovers from
        // before Clear out of reach.
        if ((uint)i >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(i));
        vertex = _vertices[i];
    }

    public void WriteVertex(WidgetVertex vertex, int i)
    {
        if ((uint)i >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(i));
        _vertices[i] = vertex;
    }

    /// <summary>The triangle indices as a copy.</summary>
    public int[] GetIndices() => _indices.AsSpan(0, _indexCount).ToArray();
}
