using System.Collections.Concurrent;

namespace Quaysong.Tools.GameServe.Sessions;

/// <summary>
/// The pushes one connection has written and not yet seen acknowledged. Each push carries its own
/// sequence number; the client answers it with an acknowledgement carrying that number.
/// </summary>
public sealed class PushLedger
{
    private readonly ConcurrentDictionary<int, Pending> _pending = new();
    private int _sequence;
    private long _acknowledged;
    private long _unexpected;
    private long _missed;

    public readonly record struct Pending(int MessageId, long SentTicks);

    /// <summary>The next push sequence number (1, 2, ...).</summary>
    public int NextSequence() => Interlocked.Increment(ref _sequence);

    public void Sent(int sequence, int messageId, long ticks) => _pending[sequence] = new Pending(messageId, ticks);

    /// <summary>Matches an acknowledgement; false when no push with that number waits.</summary>
    public bool Acknowledge(int sequence, out Pending push)
    {
        if (_pending.TryRemove(sequence, out push))
        {
            Interlocked.Increment(ref _acknowledged);
            return true;
        }
        Interlocked.Increment(ref _unexpected);
        return false;
    }

    /// <summary>Takes the pushes older than <paramref name="beforeTicks"/> out of the ledger as missed.</summary>
    public List<(int Sequence, Pending Push)> TakeOverdue(long beforeTicks)
    {
        var overdue = new List<(int, Pending)>();
        foreach (var (sequence, push) in _pending)
        {
            if (push.SentTicks < beforeTicks && _pending.TryRemove(sequence, out _))
            {
                overdue.Add((sequence, push));
                Interlocked.Increment(ref _missed);
            }
        }
        return overdue;
    }

    public int Waiting => _pending.Count;
    public long Acknowledged => Interlocked.Read(ref _acknowledged);
    public long Unexpected => Interlocked.Read(ref _unexpected);
    public long Missed => Interlocked.Read(ref _missed);
}
