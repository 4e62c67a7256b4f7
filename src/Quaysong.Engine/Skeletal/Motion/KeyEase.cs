namespace Quaysong.Engine.Skeletal;

/// <summary>How a key moves on to the next one.</summary>
public enum KeyEaseKind { Linear, Constant, Curve }

/// <summary>
/// A key's way to the next key: straight, held until the next key, or a cubic Bézier from (0, 0)
/// to (1, 1) through two control points (x within 0..1), time on x and progress on y.
/// </summary>
public readonly record struct KeyEase(KeyEaseKind Kind, float X1 = 0, float Y1 = 0, float X2 = 1, float Y2 = 1)
{
    public static readonly KeyEase Linear = new(KeyEaseKind.Linear);
    public static readonly KeyEase Constant = new(KeyEaseKind.Constant);

    /// <summary>Progress 0..1 (a curve may overshoot) at the fraction <paramref name="t"/> of the way between two keys.</summary>
    public float Progress(float t)
    {
        switch (Kind)
        {
            case KeyEaseKind.Constant: return 0f;
            case KeyEaseKind.Linear: return t;
        }
        // Find the curve parameter whose x is t (x is monotonic because X1, X2 lie in 0..1), then read y.
        float lo = 0f, hi = 1f, u = t;
        for (int i = 0; i < 20; i++)
        {
            float x = Bezier(u, X1, X2);
            if (MathF.Abs(x - t) < 1e-5f) break;
            if (x < t) lo = u; else hi = u;
            u = (lo + hi) * 0.5f;
        }
        return Bezier(u, Y1, Y2);
    }

    private static float Bezier(float u, float p1, float p2)
    {
        float v = 1f - u;
        return 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u;
    }
}

/// <summary>Key lookup shared by the channels: the last key at or before a time, and the fraction towards the next.</summary>
internal static class KeySearch
{
    /// <summary>Index of the last key whose time is at or before <paramref name="time"/>; -1 before the first key.</summary>
    public static int Before(float[] times, float time)
    {
        if (time < times[0]) return -1;
        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The eased fraction between key <paramref name="i"/> and the next at <paramref name="time"/>.</summary>
    public static float Between(float[] times, KeyEase[] eases, int i, float time)
    {
        if (i + 1 >= times.Length) return 0f;
        float span = times[i + 1] - times[i];
        if (span <= 0f) return 1f;
        return eases[i].Progress(Math.Clamp((time - times[i]) / span, 0f, 1f));
    }
}
