using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Tweening;
using Quaysong.Engine.UI;

namespace GameLogic;

// Tween shorthands on the engine's glides. None sets an ease unless it says so (the glides'
// default applies) and none hands the glide back: a script that wants control uses the glides.
public static partial class Util
{
    public static void DoLocalMove(Transform trans, float x, float y, float z, float duration) =>
        Alive(trans).GlideLocalPosition(new Vector3(x, y, z), duration);

    /// <summary>To the local position of the moment of the call plus (x, y, z).</summary>
    public static void DoLocalMoveAdd(Transform trans, float x, float y, float z, float duration) =>
        Alive(trans).GlideLocalPosition(trans.localPosition + new Vector3(x, y, z), duration);

    /// <summary>Moves <paramref name="trans"/> under <paramref name="target"/> where it stands, then glides it to (x, y, z) there.</summary>
    public static void DoMoveToTarget(Transform trans, Transform target, float x, float y, float z, float duration)
    {
        Alive(trans).SetParent(Alive(target), true);
        trans.GlideLocalPosition(new Vector3(x, y, z), duration);
    }

    /// <summary>Turns by (x, y, z) degrees about the object's own axes.</summary>
    public static void DoLocalRotate(Transform trans, float x, float y, float z, float duration) =>
        Alive(trans).GlideLocalRotation(new Vector3(x, y, z), duration, RotationPath.AddLocalAxes);

    public static void DoLocalScale(Transform trans, float x, float y, float z, float duration) =>
        Alive(trans).GlideScale(new Vector3(x, y, z), duration);

    /// <summary>Stops the transform's glides, then turns it to (x, y, z) the short way, linearly, for ever.</summary>
    public static void DoLoopRotate(Transform trans, float x, float y, float z, float duration)
    {
        Glides.KillAllOf(Alive(trans), false);
        trans.GlideLocalRotation(new Vector3(x, y, z), duration, RotationPath.Shortest)
            .Looped(-1, LoopMode.Restart)
            .Eased(EaseCurve.Linear);
    }

    public static void DoColor(Graphic graphic, Color start, Color end, float duration)
    {
        Glides.KillAllOf(Alive(graphic), false);
        graphic.color = start;
        graphic.GlideColor(end, duration);
    }

    /// <summary>Keeps the colour, starts at <paramref name="startAlpha"/> and glides the alpha to <paramref name="endAlpha"/>.</summary>
    public static void DoColor_Alpha(Graphic graphic, float startAlpha, float endAlpha, float duration)
    {
        Glides.KillAllOf(Alive(graphic), false);
        var c = graphic.color;
        graphic.color = new Color(c.r, c.g, c.b, startAlpha);
        graphic.GlideColor(new Color(c.r, c.g, c.b, endAlpha), duration);
    }

    // A script passing nil or a destroyed object gets an error at its own line.
    private static T Alive<T>(T? obj) where T : EngineObject
    {
        if (!EngineObject.IsAlive(obj)) throw new ArgumentNullException(typeof(T).Name, "the " + typeof(T).Name + " is null or destroyed");
        return obj!;
    }
}
