/*
 * Checks that a type contract can set and read members for which no generated accessor exists, on
 * a component and on a struct, and that the engine's Camera does have generated ones. Each test
 * finds a member through TypeContract.For and Find, then reads, writes or inspects it through the
 * object returned. A fresh headless host surrounds each test.
 */
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Tests.Serialization;

/// <summary>This assembly is built without the accessor generator: its members take the compiled and reflected path.</summary>
public sealed class AccessorFallbackTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("number", 5, 5)]
    [InlineData("mood", 2, Mood.Sleepy)] // a boxed number into an enum, as the compiled conversion allows
    [InlineData("_secret", 4, 4)]
    [InlineData("Property", 1.5f, 1.5f)]
    [InlineData("label", null, null)]
    public void Members_of_a_class_the_build_did_not_cover_are_set_and_read_all_the_same(string name, object? value, object? expected)
    {
        var kitchen = new GameObject("k").AddComponent<Kitchen>();
        var member = TypeContract.For(typeof(Kitchen)).Find(name)!;
        Assert.False(member.IsGenerated);
        Assert.Null(GeneratedAccessors.FindFactory(typeof(Kitchen)));
        member.Set(kitchen, value);
        Assert.Equal(expected, member.Get(kitchen));
    }

    [Fact]
    public void A_struct_member_is_written_into_the_boxed_copy()
    {
        // Set writes into this one box, and the cast below reads the same box. With a variable of
        // type Range the call would box a temporary copy and the 3 would be lost.
        object range = new Range();
        TypeContract.For(typeof(Range)).Find("max")!.Set(range, 3f);
        Assert.Equal(3f, ((Range)range).max);
        Assert.Equal(new Range(), TypeContract.For(typeof(Range)).CreateInstance());
    }

    [Fact]
    public void The_engines_own_classes_are_covered()
    {
        Assert.True(TypeContract.For(typeof(Camera)).Find("_aspect")!.IsGenerated);
        Assert.NotNull(GeneratedAccessors.FindFactory(typeof(Camera)));
    }
}
