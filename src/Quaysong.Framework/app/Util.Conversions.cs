using System.Globalization;

namespace GameLogic;

public static partial class Util
{
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float rounded to two decimals, ties to even.</summary>
    public static float Float(object o) =>
        (float)Math.Round(Convert.ToDouble(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>An integer in [min, max).</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Random(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never reaches 1; stretch the last step so max itself can come out.
        double t = System.Random.Shared.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)Math.Min(max, min + (max - min) * t);
    }

    /// <summary>The part of the text after its last "_" (all of it when there is none).</summary>
    public static string Uid(string uid)
    {
        if (uid is null) return "";
        int at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static string GetDateTime() => DateTime.Now.ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// Compares dotted versions part by part as numbers (the first three parts; an unparsable part counts as 0).
    /// An empty or missing text falls back to a text comparison.
    /// </summary>
    public static int CompareGameVersion(string version1, string? version2)
    {
        if (string.IsNullOrEmpty(version1) || string.IsNullOrEmpty(version2))
            return Math.Sign(string.Compare(version1, version2, StringComparison.CurrentCulture));
        var a = version1.Split('.');
        var b = version2.Split('.');
        for (int i = 0; i < 3; i++)
        {
            double pa = VersionPart(a, i), pb = VersionPart(b, i);
            if (pa > pb) return 1;
            if (pa < pb) return -1;
        }
        return 0;
    }

    // An absent part (a version with fewer than three parts) counts as 0, like one that does not parse.
    private static double VersionPart(string[] parts, int index) =>
        index < parts.Length && double.TryParse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
