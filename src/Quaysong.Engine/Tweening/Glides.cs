using System.Numerics;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tweening;

/// <summary>
/// Starting glides through a getter and a setter, building timelines, and acting on every glide
/// of a target. Glides of transforms, rectangles, graphics and materials are in
/// <see cref="GlideShortcuts"/>. Main thread only.
/// </summary>
public static class Glides
{
    /// <summary>The ease a new glide starts with.</summary>
    public static EaseCurve DefaultEase { get; set; } = EaseCurve.QuadOut;

    private static GlideRunner Runner => EngineState.Current.Glides;

    /// <summary>Glides now running on their own (timelines count once).</summary>
    public static int RunningCount => Runner.Count;

    public static Glide FloatValue(Func<float> getter, Action<float> setter, float end, float duration)
        => ValueGlide<float, FloatMath>.Of(getter, setter, end, duration);

    public static Glide IntValue(Func<int> getter, Action<int> setter, int end, float duration)
        => ValueGlide<int, IntMath>.Of(getter, setter, end, duration);

    public static Glide Vector2Value(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => ValueGlide<Vector2, Vector2Math>.Of(getter, setter, end, duration);

    public static Glide Vector3Value(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => ValueGlide<Vector3, Vector3Math>.Of(getter, setter, end, duration);

    public static Glide ColorValue(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => ValueGlide<Color, ColorMath>.Of(getter, setter, end, duration);

    /// <summary>An empty timeline; place glides and callbacks on it before the next frame.</summary>
    public static GlideTimeline Timeline() => GlideTimeline.Create();

    /// <summary>Kills every running glide whose target is <paramref name="target"/>; with <paramref name="finish"/> each completes first. The number killed.</summary>
    public static int KillAllOf(object? target, bool finish = false)
        => target is null ? 0 : Runner.ForEachOf(target, static (g, f) => g.Kill(f), finish);

    public static int PauseAllOf(object? target)
        => target is null ? 0 : Runner.ForEachOf(target, static (g, _) => g.Pause(), false);

    public static int PlayAllOf(object? target)
        => target is null ? 0 : Runner.ForEachOf(target, static (g, _) => g.Play(), false);

    /// <summary>How many running glides have <paramref name="target"/> as their target.</summary>
    public static int CountOf(object? target)
        => target is null ? 0 : Runner.ForEachOf(target, static (_, _) => { }, false);

    public static void KillAll(bool finish = false) => Runner.KillAll(finish);
}
