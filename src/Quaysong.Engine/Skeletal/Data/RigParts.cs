using System.Numerics;

namespace Quaysong.Engine.Skeletal;

/// <summary>A joint of a rig at rest: its parent (always listed before it) and its place relative to that parent.</summary>
public sealed class RigJoint(int index, string name, int parent, Vector2 at, float turn, Vector2 stretch)
{
    public int Index { get; } = index;
    public string Name { get; } = name;

    /// <summary>Index of the parent joint; -1 for the root.</summary>
    public int Parent { get; } = parent;

    /// <summary>Offset from the parent, in rig pixels.</summary>
    public Vector2 At { get; } = at;

    /// <summary>Rotation relative to the parent, degrees counter-clockwise.</summary>
    public float Turn { get; } = turn;

    public Vector2 Stretch { get; } = stretch;
}

/// <summary>
/// A place where one piece is drawn, riding on a joint. The mounts' order in the rig is the rest
/// draw order (first drawn first, so later mounts cover earlier ones).
/// </summary>
public sealed class RigMount(int index, string name, int joint, Color tint, string? restPiece)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public int Joint { get; } = joint;
    public Color Tint { get; } = tint;

    /// <summary>The piece shown at rest (looked up in the outfit), or null for nothing.</summary>
    public string? RestPiece { get; } = restPiece;
}

/// <summary>A rectangle of the atlas page, in page pixels with y from the bottom (as texture rows run).</summary>
public readonly record struct RigRegion(string Name, float X, float Y, float Width, float Height)
{
    public (Vector2 Min, Vector2 Max) UV(Texture2D? page)
    {
        float w = page?.width ?? 1, h = page?.height ?? 1;
        return (new Vector2(X / w, Y / h), new Vector2((X + Width) / w, (Y + Height) / h));
    }
}

/// <summary>Something a mount shows: a picture of the atlas placed in its joint's space.</summary>
public abstract class RigPiece(string name, RigRegion region)
{
    public string Name { get; } = name;
    public RigRegion Region { get; } = region;

    public abstract int VertexCount { get; }
    public abstract int[] Triangles { get; }

    /// <summary>Texture coordinates inside the region, 0..1 each way, one per vertex.</summary>
    public abstract Vector2[] RegionUV { get; }
}

/// <summary>A picture drawn as a quad: its centre placed, turned and stretched in its joint's space.</summary>
public sealed class CardPiece : RigPiece
{
    private static readonly int[] s_quad = [0, 1, 2, 2, 3, 0];
    private static readonly Vector2[] s_uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    public CardPiece(string name, RigRegion region, Vector2 at, float turn, Vector2 stretch, Vector2 size) : base(name, region)
    {
        At = at; Turn = turn; Stretch = stretch; Size = size;
        // Corners in the joint's space, computed once: bottom-left, top-left, top-right, bottom-right.
        float r = turn * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        var hx = size.X * stretch.X / 2f;
        var hy = size.Y * stretch.Y / 2f;
        Vector2 Corner(float x, float y) => new(at.X + x * c - y * s, at.Y + x * s + y * c);
        Corners = [Corner(-hx, -hy), Corner(-hx, hy), Corner(hx, hy), Corner(hx, -hy)];
    }

    public Vector2 At { get; }
    public float Turn { get; }
    public Vector2 Stretch { get; }
    public Vector2 Size { get; }
    public Vector2[] Corners { get; }

    public override int VertexCount => 4;
    public override int[] Triangles => s_quad;
    public override Vector2[] RegionUV => s_uv;
}

/// <summary>One joint's share of a weighted mesh vertex: the point in that joint's space and its weight.</summary>
public readonly record struct JointWeight(int Joint, Vector2 At, float Weight);

/// <summary>
/// A picture drawn as a triangle mesh. Unweighted vertices sit in the mount's joint space;
/// weighted ones are the weighted sum of points carried by several joints, so the mesh bends.
/// </summary>
public sealed class MeshPiece(string name, RigRegion region, Vector2[] regionUV, int[] triangles, Vector2[]? points, JointWeight[][]? weighted) : RigPiece(name, region)
{
    /// <summary>Vertices in the mount's joint space; null when the mesh is weighted.</summary>
    public Vector2[]? Points { get; } = points;

    /// <summary>Per vertex, its joints' shares; null when the mesh is not weighted.</summary>
    public JointWeight[][]? Weighted { get; } = weighted;

    public override int VertexCount => RegionUV.Length;
    public override int[] Triangles { get; } = triangles;
    public override Vector2[] RegionUV { get; } = regionUV;
}

/// <summary>A named set of pieces per mount. Pieces an outfit lacks come from the default outfit.</summary>
public sealed class RigOutfit(string name)
{
    private readonly Dictionary<(int Mount, string Piece), RigPiece> _pieces = new();

    public string Name { get; } = name;

    public int Count => _pieces.Count;

    internal void Add(int mount, RigPiece piece) => _pieces[(mount, piece.Name)] = piece;

    public RigPiece? Find(int mount, string piece) => _pieces.GetValueOrDefault((mount, piece));

    public IEnumerable<(int Mount, RigPiece Piece)> Pieces => _pieces.Select(p => (p.Key.Mount, p.Value));
}

/// <summary>A moment of a motion that listeners hear about: a hit frame, a footstep.</summary>
public sealed record MotionCue(float Time, string Name, int Int, float Float, string Text);
