/*
 * Checks a weighted text limiter, first as a pure function on strings and then as a component that
 * trims an input field, followed by small helpers for text, delegates, scale and layers. xUnit
 * builds a new instance of the class for each case, so each case gets its own host, and Dispose
 * ends it. The string cases need no scene objects, while the others build theirs under the running
 * host.
 */
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Utility;

/// <summary>The input-length limiter and the plain extension helpers.</summary>
public sealed class TextLimitAndExtensionTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("abcdefghijklm", SplitType.ASCII, "abcdefghijkl")]          // 13 letters keep 12
    [InlineData("你好世界再见abc", SplitType.ASCII, "你好世界再见")]           // 6 Chinese characters fill it
    [InlineData("你好世界再abc", SplitType.ASCII, "你好世界再ab")]            // 5 characters and 2 letters
    [InlineData("what?what?ab", SplitType.ASCII, "what?what?")]             // a real "?" weighs 2
    [InlineData("ééééééééééééé", SplitType.Unicode, "éééééééééééé")]        // below 256: 1
    [InlineData("ééééééééééééé", SplitType.UTF8, "éééééé")]                 // two UTF-8 bytes: 2
    [InlineData("abcdefghij😀x", SplitType.ASCII, "abcdefghij")]           // a pair is kept or dropped whole
    [InlineData("abc", (SplitType)9, "")]                                    // unknown split: empty
    [InlineData("", SplitType.ASCII, "")]
    public void TheKeptPrefixStaysWithinTheWeightedLimit(string text, SplitType split, string kept)
    {
        // The limit of 12 counts weight, not characters. For "你好世界再abc" five Chinese characters
        // cost 2 apiece, "ab" brings the sum to 12, and "c" would make 13. In the emoji case the
        // pair does not fit in the 2 left after ten letters, and the "x" behind it is lost too,
        // because the result is a prefix.
        Assert.Equal(kept, CheckInputLength.Limit(text, 12, split));
    }

    [Fact]
    public void TheLimiterCutsWhatIsTypedIntoItsField()
    {
        var go = GameObject.CreateUI("name");
        var input = go.AddComponent<InputField>();
        var limiter = go.AddComponent<CheckInputLength>();
        limiter.input = input;
        _host.Step();
        // No frame runs between this assignment and the check, so the cut has to happen while the
        // text is being set.
        input.text = "你好世界再abc";
        Assert.Equal("你好世界再ab", input.text);
    }

    [Theory]
    [InlineData("a\\nb@c", "a\nb\u3000c", "a\nb@c")]
    [InlineData("x y", "x y", "x\u3000y")]
    public void FormattersReplaceEscapedBreaksAndSpaces(string source, string text, string chatName)
    {
        Assert.Equal(text, source.FormatText());
        // The two formatters differ on purpose: FormatText turns "@" into the wide space U+3000
        // and leaves a plain space alone, while FormatChatName does the reverse.
        Assert.Equal(chatName, source.FormatChatName());
    }

    [Fact]
    public void CallbacksOnDestroyedObjectsAreNotNormalAndDoSkipsThem()
    {
        var go = GameObject.CreateUI("holder");
        var button = go.AddComponent<Button>();
        Action bound = button.Select;
        Action targetless = StaticNoop;   // a static method: no target object
        Assert.True(bound.IsNormal());
        Assert.False(targetless.IsNormal());
        EngineObject.DestroyImmediate(go);
        // The delegate still holds its target, so a plain null test on the target would not notice
        // the destruction.
        Assert.False(bound.IsNormal());
        bound.Do();   // would throw on a destroyed button
    }

    private static void StaticNoop() { }

    [Fact]
    public void ScaleAndLayerHelpers()
    {
        var go = GameObject.CreateUI("root");
        var child = GameObject.CreateUI("child", go.transform);
        // The child is switched off so that the layer checks below also prove that inactive
        // children are reached.
        child.SetActive(false);
        go.SetActiveByScale(false);
        Assert.Equal(System.Numerics.Vector3.Zero, go.transform.localScale);
        go.HideByXScale();
        // The scale was zero before this call, so y and z being 1 shows that the helper writes the
        // whole vector and not just x.
        Assert.Equal(new System.Numerics.Vector3(0, 1, 1), go.transform.localScale);
        go.ShowByXScale();
        Assert.Equal(System.Numerics.Vector3.One, go.transform.localScale);
        go.SetLayer("UI");
        Assert.Equal(5, child.layer);
        go.SetLayer(3);
        Assert.Equal(3, child.layer);
        // An unknown layer name must leave the child on layer 3, the one set just before.
        go.SetLayer("no such layer");
        Assert.Equal(3, child.layer);
    }
}
