namespace Quaysong.Framework.Helpers;

/// <summary>Layer numbers by name for <c>SetLayer</c>: "Default" (0) and "UI" (5), plus what the game registers; a number as text names itself.</summary>
public static class LayerNames
{
    private static readonly Dictionary<string, int> s_byName = new(StringComparer.Ordinal) { ["Default"] = 0, ["UI"] = 5 };

    public static void Register(string name, int layer)
    {
        lock (s_byName) s_byName[name] = layer;
    }

    public static int? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_byName)
            if (s_byName.TryGetValue(name, out int layer)) return layer;
        return int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n is >= 0 and < 32 ? n : null;
    }
}
