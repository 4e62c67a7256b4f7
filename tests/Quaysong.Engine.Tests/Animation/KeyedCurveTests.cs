/*
 * Checks how keyed curves are evaluated, stored and validated. The first test samples a single
 * segment directly, the second sends curves held by a CurveHolder component through template JSON
 * and back, and the third expects unordered keys to be reported and then refused by a tween.
 */
using Quaysong.Engine.Animation;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Animation;

public sealed class KeyedCurveTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(KeyShape.Constant, 0.5f, 2f)]
    [InlineData(KeyShape.Linear, 0.5f, 3f)]
    [InlineData(KeyShape.Cubic, 0.5f, 2.75f)]  // flat start, slope 2 at the end: below the line
    [InlineData(KeyShape.Linear, -1f, 2f)]     // held before the first key
    [InlineData(KeyShape.Linear, 9f, 4f)]      // and after the last
    public void SegmentsFollowTheShapeOfTheirFirstKey(KeyShape shape, float at, float expected)
    {
        var curve = new KeyedCurve(new CurveKey(0, 2, shape, 0, 0), new CurveKey(1, 4, KeyShape.Linear, 0, 0));
        // With values 2 and 4, tangents 0 and 2 and a width of 1, the Hermite form at 0.5 gives 3
        // - 0.125 * 2 = 2.75.
        if (shape == KeyShape.Cubic) curve.keys[1].inTangent = 2f;
        Assert.Equal(expected, curve.Evaluate(at), 4);
    }

    [Fact]
    public void CurvesAreStoredInTemplates()
    {
        var go = new GameObject("holder");
        var holder = go.AddComponent<CurveHolder>();
        holder.ease = new KeyedCurve(new CurveKey(0, 0, KeyShape.Cubic, 0, 3), new CurveKey(1, 1));
        holder.curves.Add(KeyedCurve.Line(1, 0));
        // The template passes through JSON text, so the copy can hold only what was written there.
        // The falling line from 1 to 0 then gives 0.25 at 0.75.
        var copy = EngineObject.Instantiate(GameObjectTemplate.FromJson(GameObjectTemplate.FromGameObject(go).ToJson(), "holder"));
        var read = copy.GetComponent<CurveHolder>()!;
        Assert.Equal(holder.ease.keys, read.ease.keys);
        Assert.Equal(0.25f, read.curves[0].Evaluate(0.75f), 4);
    }

    [Fact]
    public void KeysOutOfOrderAreReported()
    {
        var curve = new KeyedCurve(new CurveKey(0.5f, 0), new CurveKey(0.2f, 1));
        Assert.Equal("key 1: time 0.2 comes before the previous key's 0.5", curve.Problem());
        Assert.Throws<ArgumentException>(() => Quaysong.Engine.Tweening.Glides.FloatValue(() => 0, _ => { }, 1, 1).Curved(curve));
    }
}

internal sealed class CurveHolder : ScriptBehaviour
{
    public KeyedCurve ease = new();
    /// <summary>
    /// A list checks that curves nested in a collection are stored like a single field.
    /// </summary>
    public List<KeyedCurve> curves = new();
}
