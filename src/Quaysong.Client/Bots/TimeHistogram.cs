namespace Quaysong.Client.Bots;

/// <summary>
/// Durations in milliseconds, counted in 10 µs steps below 100 ms and 1 ms steps up to 10 s
/// (beyond: the last step), so percentiles of any number of samples cost one walk of a small
/// array. Not thread-safe.
/// </summary>
public sealed class TimeHistogram
{
    private const double FineStep = 0.01;
    private const int FineSteps = 10_000;
    private const double CoarseStep = 1;
    private const int CoarseSteps = 9_900;

    private readonly int[] _counts = new int[FineSteps + CoarseSteps];
    private long _total;
    private double _max;

    public long Count => _total;

    public double Max => _max;

    public void Record(double milliseconds)
    {
        if (!double.IsFinite(milliseconds) || milliseconds < 0) return;
        _counts[StepOf(milliseconds)]++;
        _total++;
        if (milliseconds > _max) _max = milliseconds;
    }

    /// <summary>
    /// The duration at or below which a share <paramref name="p"/> (0..1) of the samples lie, read
    /// as the upper edge of its step (never above the largest sample); 0 without samples.
    /// </summary>
    public double Percentile(double p)
    {
        if (_total == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(Math.Clamp(p, 0, 1) * _total));
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return i == _counts.Length - 1 ? _max : Math.Min(_max, UpperEdge(i));
        }
        return _max;
    }

    public void Add(TimeHistogram other)
    {
        for (int i = 0; i < _counts.Length; i++) _counts[i] += other._counts[i];
        _total += other._total;
        _max = Math.Max(_max, other._max);
    }

    public void Clear()
    {
        Array.Clear(_counts);
        _total = 0;
        _max = 0;
    }

    private static int StepOf(double ms) => ms < FineSteps * FineStep
        ? (int)(ms / FineStep)
        : FineSteps + (int)Math.Min(CoarseSteps - 1, (ms - FineSteps * FineStep) / CoarseStep);

    private static double UpperEdge(int step) => step < FineSteps
        ? (step + 1) * FineStep
        : FineSteps * FineStep + (step - FineSteps + 1) * CoarseStep;
}
