/*
 * Runs the number-based transform helpers from Lua chunks against a child object whose parent is
 * moved and scaled, and compares the plain numbers that come back. The constructor registers the
 * bindings, builds the pair and stores the child's transform in the Lua global tr, which the
 * chunks then use. Further tests measure the Lua memory that a long loop of calls takes and the
 * error raised for a nil transform.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Utility;

/// <summary>The number-based transform helpers as the scripts call them.</summary>
public sealed class TransformHelperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the host exists before the Lua state and the
    /// two game objects are created.
    /// </summary>
    private readonly FrameworkHost _host = new();
    private readonly LuaState _lua = new();
    private readonly GameObject _parent = new("Parent");
    private readonly GameObject _child = new("Child");

    public TransformHelperTests()
    {
        LuaBindings.Register(_lua);
        _child.transform.SetParent(_parent.transform, false);
        // With this offset and scale, world = parent + 2 * local: local (1, 2, 3) stands at (12,
        // 24, 36). A helper that mixed up the two spaces would therefore give visibly different
        // numbers.
        _parent.transform.localPosition = new Vector3(10, 20, 30);
        _parent.transform.localScale = new Vector3(2, 2, 2);
        _lua.DoString("tr = GameObject.Find('Parent/Child').transform");
    }

    public void Dispose()
    {
        // The Lua state goes first, while the host that its scripts reach into still exists.
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Turns each Lua return value into one array element, so three separate results give length 3.
    /// </summary>
    private double[] Numbers(string chunk) => _lua.DoString(chunk).Select(Convert.ToDouble).ToArray();

    /// <summary>
    /// Quaternions come back as x, y, z, w: 90 degrees about z gives sin 45 and cos 45, both
    /// 0.7071, in the last two places. The parent is not turned, so local and world rotations
    /// agree.
    /// </summary>
    [Theory]
    [InlineData("Util.SetLocalPosition(tr, 1, 2, 3) return Util.GetLocalPosition(tr)", new[] { 1.0, 2, 3 })]
    [InlineData("Util.SetLocalPosition(tr, 1, 2, 3) Util.SetLocalPositionY(tr, 7) return Util.GetLocalPosition(tr)", new[] { 1.0, 7, 3 })]
    [InlineData("Util.SetLocalPosition(tr, 1, 2, 3) return Util.GetPosition(tr)", new[] { 12.0, 24, 36 })]
    [InlineData("Util.SetPosition(tr, 12, 24, 36) return Util.GetLocalPosition(tr)", new[] { 1.0, 2, 3 })]
    [InlineData("Util.SetPosition(tr, 12, 24, 36) Util.SetPositionZ(tr, 10) return Util.GetPosition(tr)", new[] { 12.0, 24, 10 })]
    [InlineData("Util.SetLocalScale(tr, 1, 2, 3) Util.SetLocalScaleX(tr, 5) return Util.GetLocalScale(tr)", new[] { 5.0, 2, 3 })]
    [InlineData("Util.SetLocalEulerAngles(tr, 0, 90, 0) return Util.GetLocalEulerAngles(tr)", new[] { 0.0, 90, 0 })]
    [InlineData("Util.SetLocalEulerAngles(tr, 10, 20, 30) Util.SetLocalEulerAnglesZ(tr, 45) return Util.GetLocalEulerAngles(tr)", new[] { 10.0, 20, 45 })]
    [InlineData("Util.SetEulerAngles(tr, 0, 0, 90) return Util.GetLocalRotation(tr)", new[] { 0.0, 0, 0.70710677, 0.70710677 })]
    [InlineData("Util.SetLocalRotation(tr, 0, 180, 0) return Util.GetRotation(tr)", new[] { 0.0, 1, 0, 0 })]
    [InlineData("Util.SetRotation(tr, 90, 0, 0) return Util.GetEulerAngles(tr)", new[] { 90.0, 0, 0 })]
    public void Helpers_set_and_give_plain_numbers(string chunk, double[] expected)
    {
        var got = Numbers(chunk);
        Assert.Equal(expected.Length, got.Length);
        // Three decimals are compared, since single-precision values widened to double rarely
        // match exactly.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], got[i], 3);
    }

    [Fact]
    public void Moving_an_object_each_call_creates_no_table()
    {
        // With the collector stopped the count can only grow, so garbage made by the loop stays
        // visible. Even 16 bytes a pass would add about 156 KiB over 10000 passes, far above the 1
        // KiB allowed.
        var grown = Numbers(@"
            collectgarbage('stop')
            local before = collectgarbage('count')
            for i = 1, 10000 do
              local x, y, z = Util.GetLocalPosition(tr)
              Util.SetLocalPosition(tr, x + 1, y, z - 1)
            end
            local grown = collectgarbage('count') - before
            collectgarbage('restart')
            return grown, Util.GetLocalPosition(tr)");
        Assert.True(grown[0] < 1, $"the loop allocated {grown[0]:F1} KiB of Lua memory");
        // Index 0 is the memory growth, so x is at 1 and z at 3. Both start at 0 and move by 1 a
        // pass; whole numbers of this size are exact in single precision.
        Assert.Equal((10000.0, -10000.0), (grown[1], grown[3]));
    }

    [Fact]
    public void A_missing_transform_is_an_error_at_the_script_line()
    {
        // The second argument names the chunk, and the error text must carry that name so that a
        // script author can find the call.
        var e = Assert.ThrowsAny<Exception>(() => _lua.DoString("Util.SetLocalPosition(nil, 1, 2, 3)", "mover"));
        Assert.Contains("mover", e.Message);
    }
}
