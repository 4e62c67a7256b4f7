using System.Numerics;
using Quaysong.Engine;

/// <summary>
/// A decaying momentum for flick scrolling: <see cref="LerpMomentum"/> starts it at the flick's
/// offset × <see cref="MomentumAmount"/>, and it falls to 0 along (1 − t)² over
/// <see cref="MomentumAmount"/> / <see cref="Strength"/> seconds of real time.
/// </summary>
public class UITweenSpring : ScriptBehaviour
{
    public float MomentumAmount = 0.35f;
    public float Strength = 9f;
    public bool IsUseCallBack;
    public Vector3 Momentum;
    public Action<Vector3>? OnUpdate;
    public Action? OnMoveEnd;
    private Vector3 _startMomentum;
    private float _duration;
    private float _startTime;

    /// <summary>Starts a decay from <paramref name="offset"/> × <see cref="MomentumAmount"/> (and enables the component, which a finished decay with callbacks switched off).</summary>
    public void LerpMomentum(Vector3 offset)
    {
        Momentum = _startMomentum = offset * MomentumAmount;
        _startTime = 0f;
        _duration = MomentumAmount / Strength;
        enabled = true;
    }

    /// <summary>Reverses and scales the start momentum on the axes of <paramref name="type"/> (1 = x, 2 = y, 4 = z).</summary>
    public void Rebound(int type, float strength)
    {
        if (type is < 1 or > 7) return;
        if ((type & 1) != 0) _startMomentum.X *= -strength;
        if ((type & 2) != 0) _startMomentum.Y *= -strength;
        if ((type & 4) != 0) _startMomentum.Z *= -strength;
    }

    public static float ease(float progress) => progress * progress - 2f * progress + 1f;

    protected override void Update()
    {
        _startTime += Time.unscaledDeltaTime;
        // No decay started, or a strength that gives no finite length: the momentum is spent.
        float a = _duration > 0f && float.IsFinite(_duration) ? Math.Min(1f, _startTime / _duration) : 1f;
        if (!IsUseCallBack)
        {
            Momentum = _startMomentum * ease(a);
            return;
        }
        if (_startTime < _duration)
        {
            Momentum = _startMomentum * ease(a);
            OnUpdate?.Invoke(Momentum);
            return;
        }
        enabled = false;
        Momentum = Vector3.Zero;
        OnMoveEnd?.Invoke();
    }
}
