/*
 * Times four date helpers on fixed inputs and reports their allocations.
 */
using BenchmarkDotNet.Attributes;

namespace Quaysong.Bench.ScriptLibrary;

/// <summary>The date formatting the scripts call every second for timers and labels.</summary>
[MemoryDiagnoser]
public class DateUtilsBench
{
    /// <summary>
    /// Holds .NET ticks of 100 ns, although the method that receives it is named for milliseconds.
    /// </summary>
    private readonly long _ticks = new DateTime(2024, 1, 2, 3, 4, 5).Ticks;

    [Benchmark]
    public string Millis2StringDefaultPattern() => DateUtils.Millis2String(_ticks, null);

    [Benchmark]
    public string CountdownText() => DateUtils.GetTimeFormat(3725);

    [Benchmark]
    public long String2Millis() => DateUtils.String2Millis("2024-01-02 03:04:05");

    [Benchmark]
    public string StarSign() => DateUtils.getZodiac(12, 31);
}
