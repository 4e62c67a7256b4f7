/*
 * Turns linear progress into eased progress with pure functions that keep no state. Evaluate picks
 * the formula; the elastic and bounce families each build their three forms from one helper by
 * mirroring and halving. The in-out forms switch at 0.5, where the two halves meet at 0.5. Input
 * is mostly not clamped here: Glide.EasedProgress limits it to 0..1 before calling.
 */
namespace Quaysong.Engine.Tweening;

/// <summary>The ease functions: progress 0..1 in, eased progress out (back and elastic leave 0..1 on the way).</summary>
public static class Eases
{
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// About 2.595, a stronger pull because each half of the in-out form is scaled down by two.
    /// </summary>
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    private const float ElasticPeriod = 0.3f;
    private const float HalfPi = MathF.PI / 2f;

    public static float Evaluate(EaseCurve ease, float t)
    {
        switch (ease)
        {
            case EaseCurve.Linear: return t;
            case EaseCurve.SineIn: return 1f - MathF.Cos(t * HalfPi);
            case EaseCurve.SineOut: return MathF.Sin(t * HalfPi);
            case EaseCurve.SineInOut: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case EaseCurve.QuadIn: return t * t;
            case EaseCurve.QuadOut: return -t * (t - 2f);
            // The second half mirrors the first: 0.25 gives 0.125 and 0.75 gives 0.875.
            case EaseCurve.QuadInOut: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case EaseCurve.CubicIn: return t * t * t;
            case EaseCurve.CubicOut: { float u = t - 1f; return u * u * u + 1f; }
            // At 0.75 the base is -0.5, its cube -0.125, and the result 0.9375.
            case EaseCurve.CubicInOut: return t < 0.5f ? 4f * t * t * t : Pow(2f * t - 2f, 3) / 2f + 1f;
            case EaseCurve.QuartIn: return t * t * t * t;
            case EaseCurve.QuartOut: { float u = t - 1f; return 1f - u * u * u * u; }
            case EaseCurve.QuartInOut: return t < 0.5f ? 8f * t * t * t * t : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case EaseCurve.QuintIn: return t * t * t * t * t;
            case EaseCurve.QuintOut: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case EaseCurve.QuintInOut: return t < 0.5f ? 16f * t * t * t * t * t : 1f - Pow(-2f * t + 2f, 5) / 2f;
            // The power alone would give about 0.001 at 0, so the start is pinned to exactly 0.
            // ExpoOut pins its end for the same reason.
            case EaseCurve.ExpoIn: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case EaseCurve.ExpoOut: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseCurve.ExpoInOut:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps the root's argument from going negative, which would yield NaN.
            case EaseCurve.CircIn: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case EaseCurve.CircOut: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case EaseCurve.CircInOut:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow(-2f * t + 2f, 2))) + 1f) / 2f;
            // Dips below 0 before rising: at 0.5 it gives about -0.088.
            case EaseCurve.BackIn: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case EaseCurve.BackOut: { float u = t - 1f; return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f; }
            case EaseCurve.BackInOut:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackOvershootInOut + 1f) * 2f * t - BackOvershootInOut) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackOvershootInOut + 1f) * (t * 2f - 2f) + BackOvershootInOut) + 2f) / 2f;
            case EaseCurve.ElasticIn: return ElasticIn(t);
            // An out form is the in form run from the other end, 1 - In(1 - t).
            case EaseCurve.ElasticOut: return 1f - ElasticIn(1f - t);
            case EaseCurve.ElasticInOut: return t < 0.5f ? ElasticIn(2f * t) / 2f : 1f - ElasticIn(2f - 2f * t) / 2f;
            case EaseCurve.BounceIn: return 1f - BounceOut(1f - t);
            case EaseCurve.BounceOut: return BounceOut(t);
            case EaseCurve.BounceInOut: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            // A value outside the enum eases linearly.
            default: return t;
        }
    }

    /// <summary>
    /// Repeated multiplication keeps the sign of a negative base for odd powers, which the cubic
    /// and quintic in-out forms rely on.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float ElasticIn(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // A quarter period of phase shift puts the sine at its peak when t reaches 1, so the swing
        // ends at 1. At 0 the formula leaves a small remainder, which the early return removes.
        const float s = ElasticPeriod / 4f;
        float u = t - 1f;
        return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / ElasticPeriod));
    }

    /// <summary>
    /// Four parabolas of equal steepness, each centred on its own low point. The first reaches 1 at
    /// 1/2.75, about 0.364; the later ones dip only to 0.75, 0.9375 and 0.984375, and each meets
    /// the next at 1.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        // At t = 1 the offset is about 0.0455, which adds 0.015625 and ends at 1.
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
