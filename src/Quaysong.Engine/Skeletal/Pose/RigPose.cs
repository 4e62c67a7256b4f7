using System.Numerics;

namespace Quaysong.Engine.Skeletal;

/// <summary>
/// One character's pose of a rig: every joint's local place (as motions left it) and world
/// transform, every mount's piece and tint, and the draw order. All arrays are made once;
/// posing and <see cref="UpdateWorld"/> allocate nothing.
/// </summary>
public sealed class RigPose
{
    private readonly RigOutfit _fallback;

    public RigPose(RigData rig, string? outfit = null)
    {
        Rig = rig;
        int j = rig.Joints.Count, m = rig.Mounts.Count;
        At = new Vector2[j];
        Turn = new float[j];
        Stretch = new Vector2[j];
        World = new Matrix3x2[j];
        Pieces = new RigPiece?[m];
        Tints = new Color[m];
        DrawOrder = new int[m];
        _fallback = rig.DefaultOutfit;
        Outfit = outfit is not null ? rig.FindOutfit(outfit) ?? _fallback : _fallback;
        SetToRest();
        UpdateWorld();
    }

    public RigData Rig { get; }

    /// <summary>Bumped by outfit and piece changes made from outside the motions.</summary>
    public int Version { get; private set; }

    /// <summary>The outfit pieces are looked up in (then the default one).</summary>
    public RigOutfit Outfit { get; private set; }

    public readonly Vector2[] At;
    public readonly float[] Turn;
    public readonly Vector2[] Stretch;

    /// <summary>Joint to rig space (pixels), after <see cref="UpdateWorld"/>.</summary>
    public readonly Matrix3x2[] World;

    public readonly RigPiece?[] Pieces;
    public readonly Color[] Tints;

    /// <summary>Mount indices in drawing order.</summary>
    public readonly int[] DrawOrder;

    /// <summary>Changes the outfit; mounts show their rest piece of the new one.</summary>
    public bool SetOutfit(string name)
    {
        var o = Rig.FindOutfit(name);
        if (o is null) return false;
        Outfit = o;
        SetPiecesToRest();
        Version++;
        return true;
    }

    /// <summary>The piece called <paramref name="piece"/> for a mount in the current outfit, else the default outfit.</summary>
    public RigPiece? FindPiece(int mount, string piece) => Outfit.Find(mount, piece) ?? _fallback.Find(mount, piece);

    /// <summary>Shows the named piece on a mount (null or empty: nothing). False when the outfit has no such piece.</summary>
    public bool SetPiece(string mount, string? piece)
    {
        int m = Rig.MountIndex(mount);
        if (m < 0) return false;
        if (string.IsNullOrEmpty(piece)) { Pieces[m] = null; Version++; return true; }
        var p = FindPiece(m, piece);
        if (p is null) return false;
        Pieces[m] = p;
        Version++;
        return true;
    }

    public void SetToRest()
    {
        SetJointsToRest();
        SetPiecesToRest();
        var mounts = Rig.Mounts;
        for (int i = 0; i < mounts.Count; i++) { Tints[i] = mounts[i].Tint; DrawOrder[i] = i; }
    }

    public void SetJointsToRest()
    {
        var joints = Rig.Joints;
        for (int i = 0; i < joints.Count; i++)
        {
            var jd = joints[i];
            At[i] = jd.At;
            Turn[i] = jd.Turn;
            Stretch[i] = jd.Stretch;
        }
    }

    public void SetPiecesToRest()
    {
        var mounts = Rig.Mounts;
        for (int i = 0; i < mounts.Count; i++)
            Pieces[i] = mounts[i].RestPiece is { } name ? FindPiece(i, name) : null;
    }

    /// <summary>Joint world transforms down the parent chain (parents come first in the rig).</summary>
    public void UpdateWorld()
    {
        var joints = Rig.Joints;
        for (int i = 0; i < joints.Count; i++)
        {
            float r = Turn[i] * (MathF.PI / 180f);
            float c = MathF.Cos(r), s = MathF.Sin(r);
            var st = Stretch[i];
            // Row vectors: p' = p × M, so the rows are the joint's x and y axes.
            var local = new Matrix3x2(c * st.X, s * st.X, -s * st.Y, c * st.Y, At[i].X, At[i].Y);
            int p = joints[i].Parent;
            World[i] = p < 0 ? local : local * World[p];
        }
    }

    /// <summary>A joint's world position and rotation in degrees, for attaching things to it.</summary>
    public Vector2 JointPosition(int joint) => new(World[joint].M31, World[joint].M32);

    public float JointWorldTurn(int joint) => MathF.Atan2(World[joint].M12, World[joint].M11) * (180f / MathF.PI);
}
