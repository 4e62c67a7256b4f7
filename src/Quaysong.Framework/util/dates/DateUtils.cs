using System.Globalization;
using GameCore;

/// <summary>
/// Date and time arithmetic and formatting for the scripts: texts and tick counts (100 ns from
/// 0001-01-01, no time zone attached), parts of a date, spans between two instants, week numbers,
/// the zodiac animal of a year, the star sign of a day, countdown texts. Texts parse in the
/// current culture's forms, with the invariant culture's as a fallback, so "2024-1-5" and
/// "2024-01-05 10:00:00" read the same on every machine.
/// </summary>
public sealed class DateUtils
{
    public static readonly string DEFAULT_PATTERN = "yyyy-MM-dd HH:mm:ss";

    public static readonly string[] CHINESE_ZODIAC = ["猴", "鸡", "狗", "猪", "鼠", "牛", "虎", "兔", "龙", "蛇", "马", "羊"];

    public static readonly string[] ZODIAC = ["水瓶座", "双鱼座", "白羊座", "金牛座", "双子座", "巨蟹座", "狮子座", "处女座", "天秤座", "天蝎座", "射手座", "魔羯座"];

    public static readonly int[] ZODIAC_FLAGS = [20, 19, 21, 21, 21, 22, 23, 23, 23, 24, 23, 22];

    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static CultureInfo Culture => CultureInfo.CurrentCulture;

    /// <summary>Parses in the current culture's forms, then the invariant ones; a text neither reads fails with a format error.</summary>
    private static DateTime Parse(string? time)
    {
        if (time is null) throw new ArgumentNullException(nameof(time), "a date text is needed");
        if (DateTime.TryParse(time, Culture, DateTimeStyles.AllowWhiteSpaces, out var d)) return d;
        if (DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out d)) return d;
        throw new FormatException($"\"{time}\" is not a date and time");
    }

    private static DateTime ParseExact(string time, string pattern) =>
        DateTime.ParseExact(time, pattern, Culture, DateTimeStyles.None);

    public static string Millis2String(long millis, string? format) =>
        new DateTime(millis).ToString(string.IsNullOrEmpty(format) ? DEFAULT_PATTERN : format, Culture);

    public static long String2Millis(string time) => String2Millis(time, DEFAULT_PATTERN);

    public static long String2Millis(string time, string pattern)
    {
        try { return ParseExact(time, pattern).Ticks; }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            BaseLogger.LogError(e.Message);
            return -1;
        }
    }

    public static string? GetDateInfo(string? timeType, string? time, bool isUtc)
    {
        var t = !string.IsNullOrEmpty(time) ? Parse(time) : isUtc ? DateTime.UtcNow : DateTime.Now;
        return timeType switch
        {
            "Date" => t.Date.ToString(Culture),
            "DayOfWeek" => t.DayOfWeek.ToString(),
            "DayOfYear" => t.DayOfYear.ToString(CultureInfo.InvariantCulture),
            "Hour" => t.Hour.ToString(CultureInfo.InvariantCulture),
            "LongDate" => t.ToString("D", Culture),
            "LocalTime" => DateTime.SpecifyKind(t, DateTimeKind.Utc).ToLocalTime().ToString(Culture),
            "Millisecond" => t.Millisecond.ToString(CultureInfo.InvariantCulture),
            "Minute" => t.Minute.ToString(CultureInfo.InvariantCulture),
            "Month" => t.Month.ToString(CultureInfo.InvariantCulture),
            "Second" => t.Second.ToString(CultureInfo.InvariantCulture),
            "ShortTime" => t.ToString("t", Culture),
            "TimeOfDay" => t.TimeOfDay.ToString("c", CultureInfo.InvariantCulture),
            "Ticks" => t.Ticks.ToString(CultureInfo.InvariantCulture),
            "UniversalTime" => DateTime.SpecifyKind(t, DateTimeKind.Local).ToUniversalTime().ToString(Culture),
            "Year" => t.Year.ToString(CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    /// <summary><paramref name="format"/> is a composite format whose placeholder 0 is the instant (now when <paramref name="ticks"/> is -1).</summary>
    public string? DateTimeFormat(long ticks, string format)
    {
        try { return string.Format(Culture, format, ticks == -1 ? DateTime.Now : new DateTime(ticks)); }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            BaseLogger.LogError(e.Message);
            return null;
        }
    }

    public string? DateTimeFormat(string? time, string format)
    {
        try { return string.Format(Culture, format, string.IsNullOrEmpty(time) ? DateTime.Now : Parse(time)); }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            BaseLogger.LogError(e.Message);
            return null;
        }
    }

    public int DateTimeCompareTo(string? dateTime1, string? dateTime2)
    {
        if (string.IsNullOrEmpty(dateTime2)) return -1;
        try
        {
            var first = string.IsNullOrEmpty(dateTime1) ? DateTime.Now : Parse(dateTime1);
            return Math.Sign(first.Ticks - Parse(dateTime2).Ticks);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            BaseLogger.LogError(e.Message);
            return -1;
        }
    }

    private static TimeSpan Span(string? beginTime, string? endTime, bool isUtc)
    {
        var begin = !string.IsNullOrEmpty(beginTime) ? Parse(beginTime) : isUtc ? DateTime.UtcNow : DateTime.Now;
        var end = !string.IsNullOrEmpty(endTime) ? Parse(endTime) : UnixEpoch;
        return TimeSpan.FromTicks(Math.Abs(begin.Ticks - end.Ticks));
    }

    public static double GetTimeDoubleInfo(string? beginTime, string? endTime, string? spanType, bool isUtc)
    {
        var s = Span(beginTime, endTime, isUtc);
        return Total(s, spanType) ?? Part(s, spanType);
    }

    public static long GetTimeIntInfo(string? beginTime, string? endTime, string? spanType, bool isUtc)
    {
        var s = Span(beginTime, endTime, isUtc);
        return Total(s, spanType) is { } total ? (long)Math.Round(total, MidpointRounding.ToEven) : Part(s, spanType);
    }

    /// <summary>The span in the unit a "Total…" name asks for; null for other names.</summary>
    private static double? Total(TimeSpan s, string? spanType) => spanType switch
    {
        "TotalSeconds" => s.TotalSeconds,
        "TotalDays" => s.TotalDays,
        "TotalHours" => s.TotalHours,
        "TotalMilliseconds" => s.TotalMilliseconds,
        "TotalMinutes" => s.TotalMinutes,
        _ => null,
    };

    /// <summary>A whole part of the span; unknown names give the millisecond part.</summary>
    private static long Part(TimeSpan s, string? spanType) => spanType switch
    {
        "Days" => s.Days,
        "Hours" => s.Hours,
        "Minutes" => s.Minutes,
        "Seconds" => s.Seconds,
        "Ticks" => s.Ticks,
        _ => s.Milliseconds,
    };

    public static bool IsLeapYear(int year) => year % 4 == 0 && year % 100 != 0 || year % 400 == 0;

    /// <summary>Week 1 holds 1 January; weeks begin on Monday.</summary>
    public static int GetWeekOfYear(string time) =>
        CultureInfo.InvariantCulture.Calendar.GetWeekOfYear(Parse(time), CalendarWeekRule.FirstDay, DayOfWeek.Monday);

    public static int GetDateIndex(string time, string? dateIndexType)
    {
        var t = Parse(time);
        return dateIndexType switch
        {
            "DayOfMonth" => t.Day,
            "DayOfWeek" => (int)t.DayOfWeek,
            "DayOfYear" => t.DayOfYear,
            "WeekOfYear" => CultureInfo.InvariantCulture.Calendar.GetWeekOfYear(t, CalendarWeekRule.FirstDay, DayOfWeek.Monday),
            _ => -1,
        };
    }

    /// <summary>The week of the month, weeks beginning on Monday: week 1 holds the 1st.</summary>
    public int GetWeekOfMonth(string time)
    {
        var t = Parse(time);
        var first = Parse($"{t.Year}-{t.Month}-01");
        int lead = ((int)first.DayOfWeek + 6) % 7; // days of the first week before the 1st (Monday: 0)
        return (t.Day + lead - 1) / 7 + 1;
    }

    public static string getChineseZodiac(string time) => CHINESE_ZODIAC[Parse(time).Year % 12];

    public static string getChineseZodiac(string time, string pattern) => CHINESE_ZODIAC[ParseExact(time, pattern).Year % 12];

    public static string getZodiac(int month, int day)
    {
        if (month is < 1 or > 12) throw new ArgumentOutOfRangeException(nameof(month), month, "the month is 1 to 12");
        int index = day < ZODIAC_FLAGS[month - 1] ? (month + 10) % 12 : month - 1;
        return ZODIAC[index];
    }

    public static string getZodiac(string time, string? pattern)
    {
        var t = string.IsNullOrEmpty(pattern) ? Parse(time) : ParseExact(time, pattern);
        return getZodiac(t.Month, t.Day);
    }

    public static string getZodiac(long millis)
    {
        var t = new DateTime(millis);
        return getZodiac(t.Month, t.Day);
    }

    public static string GetTimeFormat(int remainTime)
    {
        var s = TimeSpan.FromSeconds(remainTime);
        return string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", s.Hours, s.Minutes, s.Seconds);
    }

    public static string GetTimeFormatV2(int remainTime)
    {
        var s = TimeSpan.FromSeconds(remainTime);
        return string.Format(CultureInfo.InvariantCulture, "{0}天{1}小时{2}分钟", s.Days, s.Hours, s.Minutes);
    }

    /// <summary>The Unix timestamp as local wall-clock time (the zone's offset at 1970, as the offset of that date).</summary>
    public static string GetDateTime(int timeStamp)
    {
        var start = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        return start.AddTicks(timeStamp * 10_000_000L).ToString(DEFAULT_PATTERN, CultureInfo.InvariantCulture);
    }
}
