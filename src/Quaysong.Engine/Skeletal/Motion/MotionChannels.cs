using System.Numerics;

namespace Quaysong.Engine.Skeletal;

/// <summary>
/// One keyed quantity of a motion. <see cref="Apply"/> blends the keyed value into the pose with
/// weight <c>alpha</c> (1 replaces what the pose holds). Joint keys are relative to the rest pose:
/// turns and moves add to it, stretches multiply it.
/// </summary>
public abstract class MotionChannel(float[] times, KeyEase[] eases)
{
    public float[] Times { get; } = times;
    public KeyEase[] Eases { get; } = eases;

    public float LastTime => Times[^1];

    public abstract void Apply(RigPose pose, float time, float alpha);

    private protected float Sample(float[] values, float time)
    {
        int i = KeySearch.Before(Times, time);
        if (i < 0) return values[0];
        float f = KeySearch.Between(Times, Eases, i, time);
        return i + 1 < values.Length ? values[i] + (values[i + 1] - values[i]) * f : values[i];
    }

    private protected Vector2 Sample(Vector2[] values, float time)
    {
        int i = KeySearch.Before(Times, time);
        if (i < 0) return values[0];
        float f = KeySearch.Between(Times, Eases, i, time);
        return i + 1 < values.Length ? Vector2.Lerp(values[i], values[i + 1], f) : values[i];
    }
}

public sealed class JointTurnChannel(int joint, float[] times, KeyEase[] eases, float[] degrees) : MotionChannel(times, eases)
{
    public int Joint { get; } = joint;
    public float[] Degrees { get; } = degrees;

    public override void Apply(RigPose pose, float time, float alpha)
    {
        float target = pose.Rig.Joints[Joint].Turn + Sample(Degrees, time);
        float current = pose.Turn[Joint];
        // The short way round, so a blend from 170° to -170° passes 180°, not 0°.
        float delta = target - current;
        delta -= 360f * MathF.Round(delta / 360f);
        pose.Turn[Joint] = alpha >= 1f ? target : current + delta * alpha;
    }
}

public sealed class JointMoveChannel(int joint, float[] times, KeyEase[] eases, Vector2[] offsets) : MotionChannel(times, eases)
{
    public int Joint { get; } = joint;

    public override void Apply(RigPose pose, float time, float alpha)
    {
        var target = pose.Rig.Joints[Joint].At + Sample(offsets, time);
        pose.At[Joint] = Vector2.Lerp(pose.At[Joint], target, alpha);
    }
}

public sealed class JointStretchChannel(int joint, float[] times, KeyEase[] eases, Vector2[] factors) : MotionChannel(times, eases)
{
    public int Joint { get; } = joint;

    public override void Apply(RigPose pose, float time, float alpha)
    {
        var target = pose.Rig.Joints[Joint].Stretch * Sample(factors, time);
        pose.Stretch[Joint] = Vector2.Lerp(pose.Stretch[Joint], target, alpha);
    }
}

public sealed class MountTintChannel(int mount, float[] times, KeyEase[] eases, Vector4[] colors) : MotionChannel(times, eases)
{
    public int Mount { get; } = mount;

    public override void Apply(RigPose pose, float time, float alpha)
    {
        int i = KeySearch.Before(Times, time);
        Vector4 v;
        if (i < 0) v = colors[0];
        else
        {
            float f = KeySearch.Between(Times, Eases, i, time);
            v = i + 1 < colors.Length ? Vector4.Lerp(colors[i], colors[i + 1], f) : colors[i];
        }
        var c = pose.Tints[Mount];
        var cur = new Vector4(c.r, c.g, c.b, c.a);
        var o = Vector4.Lerp(cur, v, alpha);
        pose.Tints[Mount] = new Color(o.X, o.Y, o.Z, o.W);
    }
}

/// <summary>Switches the piece a mount shows (a name, or null for nothing); discrete, so it applies whenever its weight is above zero.</summary>
public sealed class MountPieceChannel(int mount, float[] times, string?[] pieces) : MotionChannel(times, Constants(times.Length))
{
    public int Mount { get; } = mount;
    public string?[] PieceNames { get; } = pieces;

    public override void Apply(RigPose pose, float time, float alpha)
    {
        if (alpha <= 0f) return;
        int i = KeySearch.Before(Times, time);
        // Before its first key a discrete channel leaves the pose alone.
        if (i < 0) return;
        var name = PieceNames[i];
        pose.Pieces[Mount] = name is null ? null : pose.FindPiece(Mount, name);
    }

    internal static KeyEase[] Constants(int n)
    {
        var e = new KeyEase[n];
        Array.Fill(e, KeyEase.Constant);
        return e;
    }
}

/// <summary>Reorders the mounts' drawing; each key holds the whole order (null: the rest order).</summary>
public sealed class DrawOrderChannel(float[] times, int[]?[] orders) : MotionChannel(times, MountPieceChannel.Constants(times.Length))
{
    public int[]?[] Orders { get; } = orders;

    public override void Apply(RigPose pose, float time, float alpha)
    {
        if (alpha <= 0f) return;
        int i = KeySearch.Before(Times, time);
        if (i < 0) return;
        var order = Orders[i];
        var dst = pose.DrawOrder;
        if (order is null) for (int k = 0; k < dst.Length; k++) dst[k] = k;
        else Array.Copy(order, dst, dst.Length);
    }
}
