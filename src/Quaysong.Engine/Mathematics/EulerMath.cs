/*
 * Converts between Euler degrees and quaternions. ToEuler undoes the exact product built in
 * FromEuler, so the multiplication order and the extraction formulas must change together. Its
 * angles come back in 0 to 360, so they may differ from those passed in while the rotation is the
 * same.
 */
using System.Numerics;

namespace Quaysong.Engine;

/// <summary>Euler angles in degrees, applied Z, then X, then Y (the usual game-engine order).</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Rad);
        // The right-hand factor acts first, which gives Z, X, Y.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of Y * X * Z.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        // Near 90 degrees of pitch, Y and Z turn about the same axis, so the turn is put into y
        // and z is set to 0. Snapping also keeps a sine rounded above 1 away from Asin, which
        // would return NaN.
        float x = MathF.Abs(sinX) >= 0.99999f ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // Rounding noise such as -0.0001 would otherwise read as 359.9999.
        if (a >= 359.9995f) a = 0f;
        return a;
    }
}
