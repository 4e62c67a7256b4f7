using System.Collections;
using System.Numerics;
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Tweening;

/// <summary>
/// An endless drift of its object (typically a camera): one second after it starts, it moves by
/// each of three offsets and back to where it began, <see cref="duration"/> seconds a move, eased
/// in and out, over and over.
/// </summary>
public class CameraTween : ScriptBehaviour
{
    public Vector3 randomTargetPos1;
    public Vector3 randomTargetPos2;
    public Vector3 randomTargetPos3;
    public float duration = 4f;

    private Glide? _drift;

    protected override void Start() => StartCoroutine(Drift());

    private IEnumerator Drift()
    {
        var origin = transform.position;
        yield return new WaitSeconds(1f);
        if (!float.IsFinite(duration) || duration < 0f)
        {
            BaseLogger.LogError("CameraTween on \"" + ObjectPaths.Of(transform) + "\": the move duration " + duration + " is not a finite, non-negative number of seconds; the object stays where it is.");
            yield break;
        }
        var t = transform;
        _drift = Glides.Timeline()
            .Then(t.GlidePositionBy(randomTargetPos1, duration).Eased(EaseCurve.QuadInOut))
            .Then(t.GlidePosition(origin, duration).Eased(EaseCurve.QuadInOut))
            .Then(t.GlidePositionBy(randomTargetPos2, duration).Eased(EaseCurve.QuadInOut))
            .Then(t.GlidePosition(origin, duration).Eased(EaseCurve.QuadInOut))
            .Then(t.GlidePositionBy(randomTargetPos3, duration).Eased(EaseCurve.QuadInOut))
            .Then(t.GlidePosition(origin, duration).Eased(EaseCurve.QuadInOut))
            .BoundTo(t)
            .Looped(-1, LoopMode.Restart)
            .Unpooled();
    }

    protected override void OnDestroy()
    {
        _drift?.Kill();
        _drift = null;
    }
}
