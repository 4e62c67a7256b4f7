using System.Numerics;

namespace Quaysong.Engine.Rendering;

/// <summary>One vertex of the 2D pass, in screen pixels with the origin at the bottom left.</summary>
public struct WidgetVertex(Vector2 position, Vector2 uv, Color32 color)
{
    public Vector2 position = position;
    public Vector2 uv = uv;
    public Color32 color = color;
}

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A text to draw: the backend shapes and rasterises it inside the rectangle.</summary>
public readonly record struct TextRun(
    string Text, Font Font, int Size, Color32 Color, Rect Rect, TextAlign Alignment, bool Wrap,
    float LineSpacing, FontStyle Style, bool RichText, TextEffects Effects = default);

/// <summary>
/// What text effects ask of a run, in pixels: an outline of <see cref="OutlineWidth"/> in
/// <see cref="OutlineColor"/> drawn beneath the glyphs, a two-colour gradient over the run's
/// rectangle (multiplying the text's colour), and extra space after every character.
/// </summary>
public struct TextEffects
{
    public float OutlineWidth;
    public Color32 OutlineColor;
    public bool Gradient;
    public bool GradientHorizontal;
    public Color32 GradientStart;
    public Color32 GradientEnd;
    public float CharacterSpacing;
    /// <summary>Extra space between lines, in canvas units (the text turns it into pixels).</summary>
    public float ExtraLineSpacing;

    public readonly bool Any => OutlineWidth > 0f || Gradient || CharacterSpacing != 0f || ExtraLineSpacing != 0f;
}

public enum DrawKind : byte { Triangles, Text, PushClip, PopClip }

public readonly record struct DrawCommand(DrawKind Kind, Texture2D? Texture, int IndexStart, int IndexCount, int TextIndex, Rect Clip, Material? Material);

/// <summary>
/// Everything the 2D pass draws in a frame, in order: triangle batches over shared vertex and
/// index buffers, text runs, and clip rectangles. Consecutive triangles with the same texture
/// and clip merge into one command.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new(256);
    private WidgetVertex[] _vertices = new WidgetVertex[4096];
    private int[] _indices = new int[6144];
    private readonly List<TextRun> _texts = new(64);
    private readonly Stack<Rect> _clips = new();

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public IReadOnlyList<DrawCommand> Commands => _commands;
    public IReadOnlyList<TextRun> Texts => _texts;
    public ReadOnlySpan<WidgetVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>The clip in force, or null.</summary>
    public Rect? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    public void Clear()
    {
        _commands.Clear();
        _texts.Clear();
        _clips.Clear();
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Adds a quad: corners bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Texture2D? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvMin, Vector2 uvMax, Color32 color, Material? material = null)
    {
        int v = Reserve(texture, material, 4, 6);
        _vertices[v] = new WidgetVertex(bl, uvMin, color);
        _vertices[v + 1] = new WidgetVertex(tl, new Vector2(uvMin.X, uvMax.Y), color);
        _vertices[v + 2] = new WidgetVertex(tr, uvMax, color);
        _vertices[v + 3] = new WidgetVertex(br, new Vector2(uvMax.X, uvMin.Y), color);
        int i = IndexCount;
        _indices[i] = v; _indices[i + 1] = v + 1; _indices[i + 2] = v + 2;
        _indices[i + 3] = v; _indices[i + 4] = v + 2; _indices[i + 5] = v + 3;
        IndexCount += 6;
    }

    /// <summary>Adds arbitrary triangles (radial fills, meshes). Indices are relative to the given vertices.</summary>
    public void AddTriangles(Texture2D? texture, ReadOnlySpan<WidgetVertex> vertices, ReadOnlySpan<int> indices, Material? material = null)
    {
        int v = Reserve(texture, material, vertices.Length, indices.Length);
        vertices.CopyTo(_vertices.AsSpan(v));
        for (int k = 0; k < indices.Length; k++) _indices[IndexCount + k] = v + indices[k];
        IndexCount += indices.Length;
    }

    private int Reserve(Texture2D? texture, Material? material, int vCount, int iCount)
    {
        if (VertexCount + vCount > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vCount));
        if (IndexCount + iCount > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + iCount));
        int n = _commands.Count;
        if (n > 0 && _commands[n - 1] is { Kind: DrawKind.Triangles } last && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material))
            _commands[n - 1] = last with { IndexCount = last.IndexCount + iCount };
        else
            _commands.Add(new DrawCommand(DrawKind.Triangles, texture, IndexCount, iCount, -1, default, material));
        int v = VertexCount;
        VertexCount += vCount;
        return v;
    }

    public void AddText(in TextRun run)
    {
        _texts.Add(run);
        _commands.Add(new DrawCommand(DrawKind.Text, null, 0, 0, _texts.Count - 1, default, null));
    }

    /// <summary>Clips what follows to the rectangle (intersected with the clip in force).</summary>
    public void PushClip(Rect screenRect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(screenRect) : screenRect;
        _clips.Push(r);
        _commands.Add(new DrawCommand(DrawKind.PushClip, null, 0, 0, -1, r, null));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        _commands.Add(new DrawCommand(DrawKind.PopClip, null, 0, 0, -1, _clips.Count > 0 ? _clips.Peek() : default, null));
    }
}
