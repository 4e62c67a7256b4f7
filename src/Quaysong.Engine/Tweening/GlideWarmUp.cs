using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quaysong.Engine.Tweening;

/// <summary>
/// Compiles the value glides the first screens use (positions, scales, colours) on the calling
/// thread. Their code is not among the ahead-of-time code, so the first glide of a process compiled
/// them on the main thread (a few ms in the frame that opens the first screen). Nothing runs.
/// </summary>
public static class GlideWarmUp
{
    public static void Prepare()
    {
        Prepare(typeof(ValueGlide<Vector3, Vector3Math>));
        Prepare(typeof(ValueGlide<Color, ColorMath>));
        Prepare(typeof(ValueGlide<float, FloatMath>));
    }

    private static void Prepare(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
            if (!method.IsAbstract && !method.ContainsGenericParameters) RuntimeHelpers.PrepareMethod(method.MethodHandle);
        foreach (var ctor in type.GetConstructors(all)) RuntimeHelpers.PrepareMethod(ctor.MethodHandle);
    }
}
