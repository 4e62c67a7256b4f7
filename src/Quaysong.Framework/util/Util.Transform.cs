using System.Numerics;
using Quaysong.Engine;

namespace GameLogic;

// Transform helpers taking and giving plain numbers: a script that moves many objects each frame
// creates no vector table per call. Getters give the components as several results
// (`local x, y, z = Util.GetLocalPosition(tr)`: x is the return value, the others come back as
// the binding returns out parameters); setters take numbers. The one-axis setters read the
// current vector and replace one component.
public static partial class Util
{
    // ---- world position ----

    public static void SetPosition(Transform trans, float x, float y, float z) => Of(trans).position = new Vector3(x, y, z);

    public static void SetPositionX(Transform trans, float x) { var v = Of(trans).position; v.X = x; trans.position = v; }

    public static void SetPositionY(Transform trans, float y) { var v = Of(trans).position; v.Y = y; trans.position = v; }

    public static void SetPositionZ(Transform trans, float z) { var v = Of(trans).position; v.Z = z; trans.position = v; }

    public static float GetPosition(Transform trans, out float y, out float z) => Split(Of(trans).position, out y, out z);

    // ---- local position ----

    public static void SetLocalPosition(Transform trans, float x, float y, float z) => Of(trans).localPosition = new Vector3(x, y, z);

    public static void SetLocalPositionX(Transform trans, float x) { var v = Of(trans).localPosition; v.X = x; trans.localPosition = v; }

    public static void SetLocalPositionY(Transform trans, float y) { var v = Of(trans).localPosition; v.Y = y; trans.localPosition = v; }

    public static void SetLocalPositionZ(Transform trans, float z) { var v = Of(trans).localPosition; v.Z = z; trans.localPosition = v; }

    public static float GetLocalPosition(Transform trans, out float y, out float z) => Split(Of(trans).localPosition, out y, out z);

    // ---- world Euler angles (degrees) ----

    public static void SetEulerAngles(Transform trans, float x, float y, float z) => Of(trans).eulerAngles = new Vector3(x, y, z);

    public static void SetEulerAnglesX(Transform trans, float x) { var v = Of(trans).eulerAngles; v.X = x; trans.eulerAngles = v; }

    public static void SetEulerAnglesY(Transform trans, float y) { var v = Of(trans).eulerAngles; v.Y = y; trans.eulerAngles = v; }

    public static void SetEulerAnglesZ(Transform trans, float z) { var v = Of(trans).eulerAngles; v.Z = z; trans.eulerAngles = v; }

    public static float GetEulerAngles(Transform trans, out float y, out float z) => Split(Of(trans).eulerAngles, out y, out z);

    // ---- local Euler angles (degrees) ----

    public static void SetLocalEulerAngles(Transform trans, float x, float y, float z) => Of(trans).localEulerAngles = new Vector3(x, y, z);

    public static void SetLocalEulerAnglesX(Transform trans, float x) { var v = Of(trans).localEulerAngles; v.X = x; trans.localEulerAngles = v; }

    public static void SetLocalEulerAnglesY(Transform trans, float y) { var v = Of(trans).localEulerAngles; v.Y = y; trans.localEulerAngles = v; }

    public static void SetLocalEulerAnglesZ(Transform trans, float z) { var v = Of(trans).localEulerAngles; v.Z = z; trans.localEulerAngles = v; }

    public static float GetLocalEulerAngles(Transform trans, out float y, out float z) => Split(Of(trans).localEulerAngles, out y, out z);

    // ---- local scale ----

    public static void SetLocalScale(Transform trans, float x, float y, float z) => Of(trans).localScale = new Vector3(x, y, z);

    public static void SetLocalScaleX(Transform trans, float x) { var v = Of(trans).localScale; v.X = x; trans.localScale = v; }

    public static void SetLocalScaleY(Transform trans, float y) { var v = Of(trans).localScale; v.Y = y; trans.localScale = v; }

    public static void SetLocalScaleZ(Transform trans, float z) { var v = Of(trans).localScale; v.Z = z; trans.localScale = v; }

    public static float GetLocalScale(Transform trans, out float y, out float z) => Split(Of(trans).localScale, out y, out z);

    // ---- rotations built from Euler angles; read back as quaternion components ----

    public static void SetRotation(Transform trans, float x, float y, float z) => Of(trans).rotation = EulerMath.FromEuler(new Vector3(x, y, z));

    public static void SetLocalRotation(Transform trans, float x, float y, float z) => Of(trans).localRotation = EulerMath.FromEuler(new Vector3(x, y, z));

    public static float GetRotation(Transform trans, out float y, out float z, out float w) => Split(Of(trans).rotation, out y, out z, out w);

    public static float GetLocalRotation(Transform trans, out float y, out float z, out float w) => Split(Of(trans).localRotation, out y, out z, out w);

    // A script passing nil (or a destroyed object) gets an error at its own line.
    private static Transform Of(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        return trans;
    }

    private static float Split(Vector3 v, out float y, out float z)
    {
        (y, z) = (v.Y, v.Z);
        return v.X;
    }

    private static float Split(Quaternion q, out float y, out float z, out float w)
    {
        (y, z, w) = (q.Y, q.Z, q.W);
        return q.X;
    }
}
