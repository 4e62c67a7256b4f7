/*
 * Tests the timed text counter, the timed image fill, the loose value conversions and the role
 * attribute table. The timed tests build a UI object, start a helper on it and then advance the
 * engine by hand, so no real waiting is involved. Labels and fill amounts are read between steps
 * and compared with worked-out values. The conversion tests need no host, since they call static
 * methods on plain values.
 */
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.ScriptLibrary;

public sealed class TextAndImageHelperTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    private (TextHelper helper, Text label) Label()
    {
        var go = GameObject.CreateUI("Count");
        var label = go.AddComponent<Text>();
        return (go.AddComponent<TextHelper>(), label);
    }

    /// <summary>The label after each second, sampled just after each step.</summary>
    private List<string> Seconds(Text label, int count)
    {
        // The first sample is taken before any step, so the list holds count + 1 entries. Callers
        // therefore pass the expected length minus one.
        var seen = new List<string> { label.text };
        for (int i = 0; i < count; i++)
        {
            _host.Engine.StepSeconds(1f, 0.1f);
            seen.Add(label.text);
        }
        return seen;
    }

    /// <summary>
    /// Each second adds (to - from) / time: from 10 to 0 in 2 seconds is -5, from 1 to 2 in 4
    /// seconds is 0.25. The over text follows one second after the target value, not together with
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 3f, new[] { "0", "1", "2", "3", "done", "done" })]
    [InlineData(10f, 0f, 2f, new[] { "10", "5", "0", "done" })]
    [InlineData(1f, 2f, 4f, new[] { "1", "1.25", "1.5", "1.75", "2", "done" })]
    [InlineData(5f, 9f, 0f, new[] { "5", "9", "done" })] // no time: one step
    public void CountsOneStepASecondThenShowsTheOverText(float from, float to, float time, string[] expected)
    {
        var (helper, label) = Label();
        helper.AddNumberText(from, to, "done", time);
        Assert.Equal(expected, Seconds(label, expected.Length - 1));
    }

    [Fact]
    public void ANewCountReplacesTheOldAndResetStopsIt()
    {
        var (helper, label) = Label();
        helper.AddNumberText(0, 100, "x", 100);
        // The old count is stopped between two ticks, so a leftover coroutine would overwrite the
        // new numbers in the samples below.
        _host.Engine.StepSeconds(2.05f, 0.1f);
        helper.AddNumberText(50, 52, "y", 2);
        Assert.Equal(["50", "51", "52", "y"], Seconds(label, 3));
        helper.AddNumberText(0, 100, "z", 100);
        helper.ResetText("stopped");
        // Three more seconds would show several ticks if the reset had only changed the text and
        // left the count running.
        _host.Engine.StepSeconds(3f, 0.1f);
        Assert.Equal("stopped", label.text);
    }

    [Fact]
    public void NothingStartsOnAnInactiveObject()
    {
        var (helper, label) = Label();
        label.text = "before";
        helper.gameObject.SetActive(false);
        helper.AddNumberText(0, 3, "done", 3);
        // No coroutine is stored and not even the start value is written, so the label keeps its
        // old text.
        Assert.Null(helper.cur_Co);
        Assert.Equal("before", label.text);
    }

    private ImageHelper Fill()
    {
        var go = GameObject.CreateUI("Bar");
        var image = go.AddComponent<Image>();
        image.type = Image.Type.Filled;
        // Starting from zero makes any fill seen later the work of the helper.
        image.fillAmount = 0f;
        return go.AddComponent<ImageHelper>();
    }

    [Fact]
    public void FillStepsByGameTimeAndEndsExactlyByRealTime()
    {
        var helper = Fill();
        helper.FillImage(0f, 1f, 0.5f);
        _host.Engine.Step(0.1f);
        // One step of 0.1 seconds out of 0.5 gives a fill of 0.2.
        Assert.Equal(0.2f, helper.img!.fillAmount, 4); // the first frame already shows a step
        // Total time is now 0.55 seconds, past the 0.5 second duration, so the value must be
        // exactly 1 and the coroutine field cleared.
        _host.Engine.StepSeconds(0.45f, 0.1f);
        Assert.Equal(1f, helper.img.fillAmount);
        Assert.Null(helper.img_Co);
    }

    [Fact]
    public void APausedGameHoldsTheFillThenJumpsToTheTarget()
    {
        var helper = Fill();
        helper.FillImage(0f, 0.8f, 1f);
        // The time scale is static and would freeze later tests, so the finally block sets it back
        // to 1.
        Time.timeScale = 0f;
        try
        {
            _host.Engine.StepSeconds(0.5f, 0.1f);
            // Half of the duration has passed in unscaled time, but scaled time stands still, so
            // the fill has not moved.
            Assert.Equal(0f, helper.img!.fillAmount);
            _host.Engine.StepSeconds(0.6f, 0.1f);
            // At 1.1 seconds of unscaled time the 1 second duration is over, and the fill goes to
            // 0.8 in one go.
            Assert.Equal(0.8f, helper.img.fillAmount);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void FillOnAnInactiveObjectDoesNothing()
    {
        var helper = Fill();
        helper.gameObject.SetActive(false);
        helper.FillImage(0f, 1f, 0.5f);
        Assert.Null(helper.img_Co);
        // A direct reset needs no coroutine, so it works on an inactive object too.
        helper.ResetFillImage(0.3f);
        Assert.Equal(0.3f, helper.img!.fillAmount);
    }
}

public sealed class ConvertUtilTests
{
    /// <summary>
    /// A leading underscore stands for the minus sign, outer spaces are ignored, and blank or null
    /// text gives 0.
    /// </summary>
    [Theory]
    [InlineData("_12", -12)]
    [InlineData("  ", 0)]
    [InlineData(null, 0)]
    [InlineData(" 42 ", 42)]
    public void StrToIntReadsUnderscoreAsMinus(string? text, int expected) => Assert.Equal(expected, ConvertUtil.StrToInt(text));

    [Fact]
    public void TextsOfEveryWidth()
    {
        Assert.Equal(-2.5f, ConvertUtil.StrToFloat("_2.5"));
        Assert.Equal(-9_000_000_000L, ConvertUtil.StrToLong("_9000000000"));
        Assert.Equal((short)-7, ConvertUtil.StrToShort("_7"));
        Assert.Equal((byte)200, ConvertUtil.StrToByte("200"));
        // Bytes get no underscore rule: "_1" read as -1 would overflow, but the exception is about
        // the format.
        Assert.Throws<FormatException>(() => ConvertUtil.StrToByte("_1"));
        Assert.Throws<FormatException>(() => ConvertUtil.StrToInt("twelve"));
        // 70000 is above the short limit of 32767, and it throws instead of wrapping round.
        Assert.Throws<OverflowException>(() => ConvertUtil.StrToShort("70000"));
    }

    /// <summary>
    /// Floats lose their fraction towards zero, so -2.9 gives -2. Doubles round with halves to
    /// even, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static TheoryData<object?, int> Ints => new()
    {
        { 2.9f, 2 }, { -2.9f, -2 }, { 2.5, 2 }, { 3.5, 4 }, { "_3", -3 }, { (byte)7, 7 }, { 5L, 5 }, { null, 0 },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void ObjToIntTruncatesFloatsAndRoundsDoubles(object? value, int expected) => Assert.Equal(expected, ConvertUtil.ObjToInt(value));

    [Fact]
    public void LooseValuesToFloatTextAndProgress()
    {
        Assert.Equal(3f, ConvertUtil.ObjToFloat(3));
        Assert.Equal(1.5f, ConvertUtil.ObjToFloat("1.5"));
        Assert.Equal(0f, ConvertUtil.ObjToFloat(null));
        Assert.Equal(0.25f, ConvertUtil.ObjToFloat(0.25));
        Assert.Equal("1.5", ConvertUtil.ObjToString(1.5));
        // A value of another type gives null and no cast exception; a matching one is returned as
        // the same instance.
        Assert.Null(ConvertUtil.ObjToUpdateProgress("not a progress record"));
        var progress = new global::ResUpdate.ResUpdateProgress();
        Assert.Same(progress, ConvertUtil.ObjToUpdateProgress(progress));
    }
}

public sealed class RolePropertyTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AttributesByIdUnderTheirNames()
    {
        var role = new GameObject("hero").AddComponent<RoleProperty>();
        Assert.Equal(46, RoleProperty.ERoleProperty.Length);
        Assert.Equal("伤害加成系数（%）", RoleProperty.ERoleProperty[7]);
        // Setting an id that was not added yet is ignored, so the name list stays empty.
        role.SetValue(2, 100);
        Assert.Empty(role.GetNames());
        role.AddProperty(2, 80);
        // Once the id has been added with 80, setting it replaces the value, which is then read by
        // name.
        role.SetValue(2, 100);
        Assert.Equal(100f, role.GetValue("生命"));
        // Ids 39 and 40 share the name "other", so it is listed once and the later value 7
        // replaces 5.
        role.AddProperty(39, 5);
        role.AddProperty(40, 7);
        Assert.Equal(["生命", "other"], role.GetNames());
        Assert.Equal(7f, role.GetValue("other"));
        // Reading a name that was never added throws, while setting an id that was never added
        // does not.
        Assert.Throws<KeyNotFoundException>(() => role.GetValue("攻击力"));
        // 47 is one above the number of names and 0 lies below the first id; both throw and are
        // not ignored.
        Assert.Throws<ArgumentOutOfRangeException>(() => role.AddProperty(47, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => role.SetValue(0, 1));
    }
}
