using System.Numerics;

namespace Quaysong.Engine.Skeletal;

/// <summary>
/// Turns a posed rig into triangles: the pieces of the mounts in draw order, in rig space
/// (pixels), with atlas coordinates and colours (the character's tint times the mount's).
/// The buffers grow to the largest pose seen and are reused, so a steady pose allocates nothing.
/// <see cref="TopologyVersion"/> moves only when the vertex or index lists change shape.
/// </summary>
public sealed class RigMeshWriter
{
    private Vector2[] _positions = new Vector2[64];
    private Vector2[] _uv = new Vector2[64];
    private Color[] _colors = new Color[64];
    private int[] _indices = new int[96];
    private RigPiece?[] _lastPieces = [];
    private int _lastVertexCount = -1;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<Vector2> Positions => _positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> UV => _uv.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Bumped when the pieces drawn or their order changed since the last write.</summary>
    public int TopologyVersion { get; private set; }

    public void Write(RigPose pose, Color tint)
    {
        var rig = pose.Rig;
        var (uvMin, uvMax) = (Vector2.Zero, Vector2.One);
        var page = rig.page;
        int mounts = pose.DrawOrder.Length;
        if (_lastPieces.Length != mounts) { _lastPieces = new RigPiece?[mounts]; TopologyVersion++; }
        int v = 0, n = 0;
        bool changed = false;
        for (int k = 0; k < mounts; k++)
        {
            int m = pose.DrawOrder[k];
            var piece = pose.Pieces[m];
            var mt = pose.Tints[m];
            // A fully transparent mount draws nothing, so its piece is skipped.
            if (piece is not null && mt.a * tint.a <= 0f) piece = null;
            if (!ReferenceEquals(_lastPieces[k], piece)) { _lastPieces[k] = piece; changed = true; }
            if (piece is null) continue;
            int count = piece.VertexCount;
            var tris = piece.Triangles;
            Reserve(v + count, n + tris.Length);
            var color = new Color(tint.r * mt.r, tint.g * mt.g, tint.b * mt.b, tint.a * mt.a);
            (uvMin, uvMax) = piece.Region.UV(page);
            var span = uvMax - uvMin;
            var ruv = piece.RegionUV;
            for (int i = 0; i < count; i++)
            {
                _uv[v + i] = uvMin + ruv[i] * span;
                _colors[v + i] = color;
            }
            var world = pose.World[rig.Mounts[m].Joint];
            switch (piece)
            {
                case CardPiece card:
                    for (int i = 0; i < 4; i++) _positions[v + i] = Vector2.Transform(card.Corners[i], world);
                    break;
                case MeshPiece { Points: { } points }:
                    for (int i = 0; i < count; i++) _positions[v + i] = Vector2.Transform(points[i], world);
                    break;
                case MeshPiece { Weighted: { } weighted }:
                    for (int i = 0; i < count; i++)
                    {
                        var shares = weighted[i];
                        var p = Vector2.Zero;
                        for (int s = 0; s < shares.Length; s++)
                            p += Vector2.Transform(shares[s].At, pose.World[shares[s].Joint]) * shares[s].Weight;
                        _positions[v + i] = p;
                    }
                    break;
            }
            for (int i = 0; i < tris.Length; i++) _indices[n + i] = v + tris[i];
            v += count;
            n += tris.Length;
        }
        if (changed || v != _lastVertexCount) TopologyVersion++;
        _lastVertexCount = v;
        VertexCount = v;
        IndexCount = n;
    }

    private void Reserve(int vertices, int indices)
    {
        if (vertices > _positions.Length)
        {
            int size = Math.Max(vertices, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _uv, size);
            Array.Resize(ref _colors, size);
        }
        if (indices > _indices.Length) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }
}
