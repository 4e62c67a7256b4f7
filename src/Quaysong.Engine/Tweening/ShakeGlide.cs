using System.Numerics;

namespace Quaysong.Engine.Tweening;

/// <summary>
/// Shakes a UI rectangle's anchored position around where it stands and brings it back there. The
/// shake visits <c>vibrato × duration</c> points (at least two); each turns away from the previous
/// direction by up to <c>randomness</c> degrees either side of straight back, at <c>strength</c>
/// units (falling to 0 when fading out). The points come from a seeded generator, so a shake is the
/// same at the same time however the frames fall.
/// </summary>
internal sealed class ShakeGlide : Glide
{
    private static uint s_seed = 0x9E3779B9u;

    private RectTransform? _rect;
    private Vector2 _strength;
    private int _vibrato;
    private float _randomness;
    private bool _snapping;
    private bool _fadeOut;
    private Vector2 _origin;
    private Vector2[] _points = new Vector2[16];
    private int _count;

    public static ShakeGlide Of(RectTransform rect, float duration, Vector2 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!float.IsFinite(strength.X) || !float.IsFinite(strength.Y)) throw new ArgumentOutOfRangeException(nameof(strength), $"A shake's strength must be finite, not {strength}.");
        if (!float.IsFinite(randomness)) throw new ArgumentOutOfRangeException(nameof(randomness), $"A shake's randomness must be finite, not {randomness}.");
        var g = GlidePool<ShakeGlide>.Rent();
        g.SetDuration(duration);
        g._rect = rect;
        g._strength = strength;
        g._vibrato = Math.Clamp(vibrato, 1, 1000);
        g._randomness = Math.Clamp(randomness, 0f, 180f);
        g._snapping = snapping;
        g._fadeOut = fadeOut;
        g.Eased(EaseCurve.Linear);
        g.BoundTo(rect);
        return Launch(g);
    }

    private protected override void Begin()
    {
        _origin = _rect!.anchoredPosition;
        _count = Math.Clamp((int)(_vibrato * Duration), 2, 4096);
        if (_points.Length < _count) _points = new Vector2[_count];
        uint state = NextSeed();
        float angle = Random01(ref state) * 360f;
        for (int i = 0; i < _count - 1; i++)
        {
            if (i > 0) angle = angle + 180f + (Random01(ref state) * 2f - 1f) * _randomness;
            float fade = _fadeOut ? 1f - (float)i / (_count - 1) : 1f;
            float rad = angle * (MathF.PI / 180f);
            _points[i] = new Vector2(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y) * fade;
        }
        _points[_count - 1] = Vector2.Zero;
    }

    private static uint NextSeed()
    {
        s_seed = s_seed * 1664525u + 1013904223u;
        return s_seed | 1u;
    }

    private static float Random01(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / 16777216f;
    }

    private protected override void Render(int pass, float eased)
    {
        float f = Math.Clamp(eased, 0f, 1f) * _count;
        int i = Math.Min((int)f, _count - 1);
        float local = f - i;
        var a = i == 0 ? Vector2.Zero : _points[i - 1];
        var b = _points[i];
        if (eased >= 1f) { a = b = Vector2.Zero; }
        var offset = Vector2.Lerp(a, b, local);
        var p = _origin + offset;
        if (_snapping) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        _rect!.anchoredPosition = p;
    }

    private protected override void ResetState()
    {
        base.ResetState();
        _rect = null;
        _count = 0;
        _origin = _strength = Vector2.Zero;
    }

    private protected override void ReturnToPool() => GlidePool<ShakeGlide>.Return(this);
}
