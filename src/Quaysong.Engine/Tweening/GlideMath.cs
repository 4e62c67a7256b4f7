using System.Numerics;

namespace Quaysong.Engine.Tweening;

/// <summary>Arithmetic a value glide needs on its value type.</summary>
/// <remarks>Instance members of empty structs, called on <c>default(TMath)</c>: code that calls static
/// abstract members is not compiled ahead of time, so every first glide of a process was compiled at run time.</remarks>
internal interface IGlideMath<T>
{
    T Lerp(T a, T b, float t);
    /// <summary>The change of <paramref name="passes"/> whole passes from <paramref name="from"/> to <paramref name="to"/>.</summary>
    T Step(T from, T to, int passes);
    T Add(T a, T b);
}

internal struct FloatMath : IGlideMath<float>
{
    public readonly float Lerp(float a, float b, float t) => a + (b - a) * t;
    public readonly float Step(float from, float to, int passes) => (to - from) * passes;
    public readonly float Add(float a, float b) => a + b;
}

internal struct IntMath : IGlideMath<int>
{
    public readonly int Lerp(int a, int b, float t) => (int)MathF.Round(a + (b - a) * t);
    public readonly int Step(int from, int to, int passes) => (to - from) * passes;
    public readonly int Add(int a, int b) => a + b;
}

internal struct Vector2Math : IGlideMath<Vector2>
{
    public readonly Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public readonly Vector2 Step(Vector2 from, Vector2 to, int passes) => (to - from) * passes;
    public readonly Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

internal struct Vector3Math : IGlideMath<Vector3>
{
    public readonly Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public readonly Vector3 Step(Vector3 from, Vector3 to, int passes) => (to - from) * passes;
    public readonly Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

internal struct ColorMath : IGlideMath<Color>
{
    public readonly Color Lerp(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public readonly Color Step(Color from, Color to, int passes)
        => new((to.r - from.r) * passes, (to.g - from.g) * passes, (to.b - from.b) * passes, (to.a - from.a) * passes);

    public readonly Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
}
