namespace Quaysong.Engine.UI;

/// <summary>
/// Runs every enabled layout controller once before drawing: widths first (sizes gathered from
/// the deepest controllers up, then set from the top down), then heights the same way, so a
/// text's height can follow the width it was given. Rectangles are only written when they
/// change, so a settled layout costs no redraw work.
/// </summary>
internal static class LayoutPass
{
    private static readonly List<(ILayoutDriver Controller, int Depth, int Order)> s_sorted = new();

    public static void Run(List<ILayoutDriver> controllers)
    {
        if (controllers.Count == 0) return;
        s_sorted.Clear();
        for (int i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            if (c is not Behaviour b || !b.isActiveAndEnabled) continue;
            int depth = 0;
            for (var t = b.transform.parent; t is not null; t = t.parent) depth++;
            // On one object the self-sizing controller goes before the group.
            s_sorted.Add((c, depth * 2 + (c is ISelfLayout ? 0 : 1), i));
        }
        s_sorted.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        try
        {
            for (int i = s_sorted.Count - 1; i >= 0; i--) Step(s_sorted[i].Controller, 0);
            for (int i = 0; i < s_sorted.Count; i++) Step(s_sorted[i].Controller, 1);
            for (int i = s_sorted.Count - 1; i >= 0; i--) Step(s_sorted[i].Controller, 2);
            for (int i = 0; i < s_sorted.Count; i++) Step(s_sorted[i].Controller, 3);
        }
        finally { s_sorted.Clear(); }
    }

    private static void Step(ILayoutDriver c, int phase)
    {
        try
        {
            switch (phase)
            {
                case 0: (c as ISizeSource)?.CalculateLayoutInputHorizontal(); break;
                case 1: c.SetLayoutHorizontal(); break;
                case 2: (c as ISizeSource)?.CalculateLayoutInputVertical(); break;
                default: c.SetLayoutVertical(); break;
            }
        }
        catch (Exception e) { Debug.LogException(e, c as EngineObject); }
    }
}
