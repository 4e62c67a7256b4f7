/*
 * Pins down how DateUtils parses, formats, measures and compares dates, both called directly and
 * through Lua. Each test gets its own host and log capture, and the capture is used to check that
 * tolerated bad input leaves an error line. Expected values that depend on the time zone are
 * computed from TimeZoneInfo.Local instead of being written out, so the tests hold in any zone.
 * Some methods report bad input by -1 or null and others throw, and the tests fix which does
 * which.
 */
using System.Globalization;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.ScriptLibrary;

/// <summary>Dates and times. CI runs this class under TZ=UTC and TZ=Asia/Shanghai, so a hidden dependence on the machine's zone shows.</summary>
public sealed class DateUtilsTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void TextsAndTicksRoundTrip()
    {
        // Despite the method's name the number is DateTime ticks of 100 ns, not milliseconds, as
        // the next assertion shows.
        long ticks = DateUtils.String2Millis("2024-01-02 03:04:05");
        Assert.Equal(new DateTime(2024, 1, 2, 3, 4, 5).Ticks, ticks);
        // An empty or null pattern falls back to the same default layout that String2Millis uses
        // when it gets no pattern.
        Assert.Equal("2024-01-02 03:04:05", DateUtils.Millis2String(ticks, ""));
        Assert.Equal("2024-01-02 03:04:05", DateUtils.Millis2String(ticks, null));
        Assert.Equal("02/01 03h", DateUtils.Millis2String(ticks, "dd/MM HH'h'"));
        Assert.Equal(ticks, DateUtils.String2Millis("02.01.2024 03:04:05", "dd.MM.yyyy HH:mm:ss"));
    }

    [Fact]
    public void ATextNotMatchingThePatternIsMinusOneAndOneErrorLine()
    {
        Assert.Equal(-1, DateUtils.String2Millis("2024/01/02"));
        Assert.Single(_log.Texts("error"));
    }

    [Fact]
    public void SpansMeasureTheDistanceEitherWay()
    {
        // Both orders of the same 36-hour span run through the same assertions, so the result must
        // not turn negative when the first date is the later one.
        foreach (var (a, b) in new[] { ("2024-01-01 00:00:00", "2024-01-02 12:00:00"), ("2024-01-02 12:00:00", "2024-01-01 00:00:00") })
        {
            // The span is 1 day and 12 hours: "Days" and "Hours" give the parts 1 and 12, while
            // the "Total" names give the whole span as 36 hours or 1.5 days.
            Assert.Equal(1, DateUtils.GetTimeIntInfo(a, b, "Days", false));
            Assert.Equal(12, DateUtils.GetTimeIntInfo(a, b, "Hours", false));
            Assert.Equal(36, DateUtils.GetTimeIntInfo(a, b, "TotalHours", false));
            Assert.Equal(1.5, DateUtils.GetTimeDoubleInfo(a, b, "TotalDays", false));
            Assert.Equal(0, DateUtils.GetTimeIntInfo(a, b, "Weekday", false)); // other names: the millisecond part
        }
        // The span is 2.5 seconds, and rounding halves to even gives 2 where rounding up would
        // give 3.
        Assert.Equal(2, DateUtils.GetTimeIntInfo("2024-01-01 00:00:02.500", "2024-01-01 00:00:00", "TotalSeconds", false)); // halves to even
        // A null unit also selects the millisecond part, 500 of the 2.5 seconds.
        Assert.Equal(500, DateUtils.GetTimeIntInfo("2024-01-01 00:00:02.500", "2024-01-01 00:00:00", null, false));
    }

    [Fact]
    public void SpanFromTheEpochFollowsTheClockAndTheZone()
    {
        // The clock is read here and again inside the call, so the ranges below allow two seconds
        // either way.
        long unix = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(DateUtils.GetTimeIntInfo("", "", "TotalSeconds", true), unix - 2, unix + 2);
        long offset = (long)TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow).TotalSeconds;
        // With false the span is measured on the local clock, so the zone's offset is added: at
        // UTC+8 the result is 28800 seconds larger than with true.
        Assert.InRange(DateUtils.GetTimeIntInfo("", "", "TotalSeconds", false), Math.Abs(unix + offset) - 2, Math.Abs(unix + offset) + 2);
    }

    /// <summary>
    /// 3725 seconds are 1 hour, 2 minutes and 5 seconds; 90061 are 1 day, 1 hour, 1 minute and 1
    /// second. The clock form leaves out whole days and the worded form leaves out seconds, so 59
    /// becomes zero minutes.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05", "0天1小时2分钟")]
    [InlineData(90061, "01:01:01", "1天1小时1分钟")]
    [InlineData(59, "00:00:59", "0天0小时0分钟")]
    public void CountdownTexts(int seconds, string clock, string words)
    {
        Assert.Equal(clock, DateUtils.GetTimeFormat(seconds));
        Assert.Equal(words, DateUtils.GetTimeFormatV2(seconds));
    }

    /// <summary>
    /// The animal changes on 1 January and not at the lunar new year: 2024-02-09 is the last day of
    /// the old lunar year, yet it already gives the dragon of 2024.
    /// </summary>
    [Theory]
    [InlineData("2016-03-04", "猴")]
    [InlineData("2016-12-31 23:59:59", "猴")]
    [InlineData("2020-1-1", "鼠")]
    [InlineData("2024-02-09", "龙")]
    public void ChineseZodiacByGregorianYear(string date, string animal) => Assert.Equal(animal, DateUtils.getChineseZodiac(date));

    /// <summary>
    /// The pairs sit on both sides of a boundary, such as 19 and 20 January. Capricorn spans the
    /// turn of the year, so late December and early January must give the same sign.
    /// </summary>
    [Theory]
    [InlineData(1, 19, "魔羯座")]
    [InlineData(1, 20, "水瓶座")]
    [InlineData(12, 21, "射手座")]
    [InlineData(12, 22, "魔羯座")]
    [InlineData(12, 31, "魔羯座")]
    [InlineData(1, 1, "魔羯座")]
    [InlineData(3, 21, "白羊座")]
    public void StarSigns(int month, int day, string sign)
    {
        Assert.Equal(sign, DateUtils.getZodiac(month, day));
        // Month and day are not padded, so this also checks that "2023-1-1" is parsed when the
        // pattern is empty.
        var text = $"2023-{month}-{day}";
        Assert.Equal(sign, DateUtils.getZodiac(text, ""));
        Assert.Equal(sign, DateUtils.getZodiac(new DateTime(2023, month, day).Ticks));
    }

    [Fact]
    public void WeeksAndDayIndexes()
    {
        Assert.Equal(0, DateUtils.GetDateIndex("2024-03-03", "DayOfWeek")); // a Sunday
        Assert.Equal(-1, DateUtils.GetDateIndex("2024-03-03", "Weekday"));
        Assert.Equal(-1, DateUtils.GetDateIndex("2024-03-03", null));
        // 2024 is a leap year, so 3 March is day 31 + 29 + 3 = 63.
        Assert.Equal(63, DateUtils.GetDateIndex("2024-03-03", "DayOfYear"));
        Assert.Equal(3, DateUtils.GetDateIndex("2024-03-03", "DayOfMonth"));
        // An unknown part name alone gives -1, but an unreadable date throws even with such a
        // name.
        Assert.Throws<FormatException>(() => DateUtils.GetDateIndex("not a date", "Weekday"));
        // 2024 began on a Monday; 2023 on a Sunday (its 2 January already starts week 2).
        Assert.Equal(1, DateUtils.GetWeekOfYear("2024-01-07"));
        // Weeks start on Monday and week 1 begins on 1 January however short it is, so Monday 8
        // January opens week 2.
        Assert.Equal(2, DateUtils.GetWeekOfYear("2024-01-08"));
        Assert.Equal(2, DateUtils.GetWeekOfYear("2023-01-02"));
        var utils = new DateUtils();
        Assert.Equal(1, utils.GetWeekOfMonth("2024-09-01")); // a Sunday: week 1 is that one day
        // The month follows the same Monday rule: 1 September 2024 fills week 1 alone, and the 2nd
        // is already in week 2.
        Assert.Equal(2, utils.GetWeekOfMonth("2024-09-02"));
        Assert.Equal(1, utils.GetWeekOfMonth("2024-07-07")); // July 2024 begins on a Monday
        Assert.Equal(2, utils.GetWeekOfMonth("2024-07-08"));
    }

    [Theory]
    [InlineData(1900, false)]
    [InlineData(2000, true)]
    [InlineData(2024, true)]
    [InlineData(2023, false)]
    public void LeapYears(int year, bool leap) => Assert.Equal(leap, DateUtils.IsLeapYear(year));

    [Fact]
    public void ComparisonsAndCompositeFormats()
    {
        var utils = new DateUtils();
        // Two empty texts compare as -1 and not as equal, so a caller cannot read -1 as proof that
        // the first date is earlier.
        Assert.Equal(-1, utils.DateTimeCompareTo("", ""));
        Assert.Equal(-1, utils.DateTimeCompareTo("2024-01-01", null));
        Assert.Equal(-1, utils.DateTimeCompareTo("2024-01-01", "2024-01-02"));
        // The texts differ but name the same moment, so parsed dates are compared and not strings.
        Assert.Equal(0, utils.DateTimeCompareTo("2024-01-01 00:00:00", "2024-1-1"));
        Assert.Equal(1, utils.DateTimeCompareTo("", "2000-01-01"));
        Assert.Equal(-1, utils.DateTimeCompareTo("garbage", "2000-01-01"));
        Assert.Equal("on 2024-01-02", utils.DateTimeFormat(new DateTime(2024, 1, 2).Ticks, "on {0:yyyy-MM-dd}"));
        Assert.Equal("2024/01/02", utils.DateTimeFormat("2024-01-02 10:00:00", "{0:yyyy'/'MM'/'dd}"));
        // The date is the only format argument, at index 0, so "{1}" cannot be filled and the
        // result is null.
        Assert.Null(utils.DateTimeFormat("2024-01-02", "{1}"));
        // The count covers all calls above, so an additional error line from any of them fails the
        // test.
        Assert.Equal(2, _log.Texts("error").Count());
    }

    [Fact]
    public void DatePartsAndZoneConversions()
    {
        Assert.Equal("Tuesday", DateUtils.GetDateInfo("DayOfWeek", "2024-01-02 03:04:05", false));
        Assert.Equal("2", DateUtils.GetDateInfo("DayOfYear", "2024-01-02 03:04:05", false));
        Assert.Equal("03:04:05", DateUtils.GetDateInfo("TimeOfDay", "2024-01-02 03:04:05", false));
        // The fraction is written with seven digits, and only when it is not zero.
        Assert.Equal("03:04:05.2500000", DateUtils.GetDateInfo("TimeOfDay", "2024-01-02 03:04:05.25", false));
        Assert.Equal(new DateTime(2024, 1, 2, 3, 4, 5).Ticks.ToString(CultureInfo.InvariantCulture), DateUtils.GetDateInfo("Ticks", "2024-01-02 03:04:05", true));
        // Part names are case-sensitive; an unknown or null name gives null.
        Assert.Null(DateUtils.GetDateInfo("dayofweek", "2024-01-02", false));
        Assert.Null(DateUtils.GetDateInfo(null, "2024-01-02", false));
        var t = new DateTime(2024, 6, 1, 12, 0, 0);
        var offset = TimeZoneInfo.Local.GetUtcOffset(t);
        // "LocalTime" reads the text as UTC and adds the offset, and "UniversalTime" reads it as
        // local and subtracts it. At UTC+8, 12:00 becomes 20:00 and 04:00.
        Assert.Equal((t + offset).ToString(CultureInfo.CurrentCulture), DateUtils.GetDateInfo("LocalTime", "2024-06-01 12:00:00", false));
        Assert.Equal((t - offset).ToString(CultureInfo.CurrentCulture), DateUtils.GetDateInfo("UniversalTime", "2024-06-01 12:00:00", false));
        // The offset is taken at the epoch itself, because a zone's offset in 1970 can differ from
        // today's.
        var epochOffset = TimeZoneInfo.Local.GetUtcOffset(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // 86400 seconds are one day, so the result is 2 January 1970 shifted to local time:
        // 00:00:00 in UTC.
        Assert.Equal((new DateTime(1970, 1, 2) + epochOffset).ToString("yyyy-MM-dd HH:mm:ss"), DateUtils.GetDateTime(86_400));
    }

    [Fact]
    public void ScriptsCallTheStaticAndInstanceForms()
    {
        using var lua = new LuaState();
        LuaBindings.Register(lua);
        // Static methods are called with a dot and GetWeekOfMonth with a colon on an instance from
        // New, so both kinds of binding are exercised.
        var r = lua.DoString("""
            local d = DateUtils.New()
            return DateUtils.getZodiac(12, 31), d:GetWeekOfMonth("2024-09-02"), DateUtils.GetTimeFormat(3725),
                   DateUtils.Millis2String(DateUtils.String2Millis("2024-01-02 03:04:05"), "")
            """);
        // Lua integers come back as long, hence 2L although the C# method compares equal to an
        // int.
        Assert.Equal(["魔羯座", 2L, "01:02:05", "2024-01-02 03:04:05"], r);
        var e = Assert.Throws<LuaException>(() => lua.DoString("local z = DateUtils.getChineseZodiac('soon') return z", "dates.lua"));
        // The exception raised in C# must reach the script side with chunk name, line and the
        // function called.
        Assert.Contains("dates.lua:1: DateUtils.getChineseZodiac", e.LuaMessage);
    }
}
