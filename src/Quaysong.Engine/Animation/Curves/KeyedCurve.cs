namespace Quaysong.Engine.Animation;

/// <summary>How a curve runs from a key to the next one.</summary>
public enum KeyShape
{
    /// <summary>Holds the key's value until the next key.</summary>
    Constant = 0,
    /// <summary>A straight line to the next key.</summary>
    Linear = 1,
    /// <summary>A cubic through both keys with the key's out-tangent and the next key's in-tangent.</summary>
    Cubic = 2,
}

/// <summary>One key of a <see cref="KeyedCurve"/>: a value at a time, the slopes around it, and the shape of the segment after it.</summary>
public struct CurveKey
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;
    public KeyShape shape;

    public CurveKey(float time, float value, KeyShape shape = KeyShape.Linear, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.shape = shape;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A value over time given by keys in time order. Before the first key the curve holds the first
/// value, after the last key the last value. Stored in templates and data assets as its key list;
/// clips and custom eases use it.
/// </summary>
[Serializable]
public sealed class KeyedCurve
{
    public CurveKey[] keys = Array.Empty<CurveKey>();

    public KeyedCurve() { }

    public KeyedCurve(params CurveKey[] keys) => this.keys = keys ?? Array.Empty<CurveKey>();

    /// <summary>A straight line from (0, from) to (1, to).</summary>
    public static KeyedCurve Line(float from = 0f, float to = 1f) => new(new CurveKey(0, from), new CurveKey(1, to));

    public int length => keys.Length;

    public float firstTime => keys.Length == 0 ? 0f : keys[0].time;
    public float lastTime => keys.Length == 0 ? 0f : keys[^1].time;

    /// <summary>Null when the keys are usable; else what is wrong and with which key.</summary>
    public string? Problem()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (!float.IsFinite(k.time)) return $"key {i}: the time is not a finite number";
            if (!float.IsFinite(k.value)) return $"key {i}: the value is not a finite number";
            if (!float.IsFinite(k.inTangent) || !float.IsFinite(k.outTangent)) return $"key {i}: a tangent is not a finite number";
            if (i > 0 && k.time < keys[i - 1].time) return $"key {i}: time {k.time} comes before the previous key's {keys[i - 1].time}";
        }
        return null;
    }

    public float Evaluate(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= k[0].time) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;
        // The last key whose time is at or before `time`.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        return Segment(in k[lo], in k[lo + 1], time);
    }

    /// <summary>The value of the last key at or before <paramref name="time"/>, as if every key were constant (flags switch at their keys).</summary>
    public float EvaluateHeld(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (time < k[0].time) return k[0].value;
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid - 1;
        }
        return k[lo].value;
    }

    private static float Segment(in CurveKey a, in CurveKey b, float time)
    {
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float t = (time - a.time) / span;
        switch (a.shape)
        {
            case KeyShape.Constant:
                return a.value;
            case KeyShape.Cubic:
                float t2 = t * t, t3 = t2 * t;
                float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
                return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
            default:
                return a.value + (b.value - a.value) * t;
        }
    }
}
