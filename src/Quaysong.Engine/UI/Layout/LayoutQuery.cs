/*
 * Answers how wide or tall an object wants to be by asking the ISizeSource components on it. The
 * per-axis methods (0 is width, anything else height) choose a named getter, which hands Get a
 * selector for one property and 0 as the fallback. Nothing is cached, so a result reflects the
 * components as they stand at the call. RectPadding is a plain value holder that takes no part in
 * the query.
 */
namespace Quaysong.Engine.UI;

/// <summary>Reads the layout sizes of an object: for each size, the highest-priority element that gives one wins.</summary>
public static class LayoutQuery
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.minWidth, 0);
    /// <summary>
    /// Preferred never comes out below minimum: a minimum of 50 with a preferred width of 30 gives
    /// 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, static e => e.preferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.flexibleWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.minHeight, 0);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, static e => e.preferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.flexibleHeight, 0);

    /// <summary>Negative values mean "no opinion"; among the elements of the top priority the largest value wins.</summary>
    public static float Get(RectTransform? rect, Func<ISizeSource, float> property, float defaultValue)
    {
        if (rect is null || !EngineObject.IsAlive(rect)) return defaultValue;
        float result = defaultValue;
        int priority = int.MinValue;
        foreach (var c in rect.gameObject.Components)
        {
            if (c is not ISizeSource e) continue;
            if (c is Behaviour { enabled: false }) continue;
            // An object taken out of layout through this component gets no sizes from it either.
            if (c is ILayoutExempt { ignoreLayout: true }) continue;
            int p = e.layoutPriority;
            if (p < priority) continue;
            float v;
            // A getter that throws is logged and passed over, so the remaining components can
            // still answer.
            try { v = property(e); }
            catch (Exception ex) { Debug.LogException(ex, c); continue; }
            // This comes before the priority is raised, so a source without an opinion does not
            // block lower ones: priority 1 answering -1 and priority 0 answering 40 give 40 in
            // either order.
            if (v < 0) continue;
            if (p > priority) { result = v; priority = p; }
            else if (v > result) result = v;
        }
        return result;
    }
}

/// <summary>Padding inside a child layout.</summary>
[Serializable]
public class RectPadding
{
    public RectPadding() { }
    public RectPadding(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int left { get; set; }
    public int right { get; set; }
    public int top { get; set; }
    public int bottom { get; set; }
    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"RectPadding (l:{left} r:{right} t:{top} b:{bottom})";
}
