namespace Quaysong.Tools.GameServe.Messages;

/// <summary>At most <c>count</c> events in any <c>window</c>: the timestamps of the last ones, oldest first.</summary>
public sealed class RateWindow(int count, TimeSpan window)
{
    private readonly Queue<long> _recent = new();

    /// <summary>Counts an event at <paramref name="nowMilliseconds"/>; false when it would exceed the rate.</summary>
    public bool TryTake(long nowMilliseconds)
    {
        lock (_recent)
        {
            long since = nowMilliseconds - (long)window.TotalMilliseconds;
            while (_recent.Count > 0 && _recent.Peek() <= since) _recent.Dequeue();
            if (_recent.Count >= count) return false;
            _recent.Enqueue(nowMilliseconds);
            return true;
        }
    }
}
