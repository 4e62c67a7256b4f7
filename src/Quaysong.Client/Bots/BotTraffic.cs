using System.Diagnostics;
using GameLogic;

namespace Quaysong.Client.Bots;

/// <summary>
/// Times the replies of one bot's socket client: a request that waits for a reply id is matched
/// with the next message of that id (the client keeps one callback per reply id, so that is the
/// reply it waits for); a heartbeat waits for 1001. Timed from the send to the reply's arrival on
/// the socket, so the bot's frame rate does not add to it.
/// </summary>
public sealed class BotTraffic(Action<string, double, string?> report) : ISocketTrafficObserver
{
    // At most this many unanswered requests per reply id are remembered (a server that never answers).
    private const int MaxPendingPerReply = 64;

    private readonly Dictionary<int, Queue<long>> _pending = new();

    public void Sent(int msgId, int replyMsgId)
    {
        report(BotReport.Sent, msgId, null);
        if (replyMsgId == 0) return;
        if (!_pending.TryGetValue(replyMsgId, out var queue)) _pending[replyMsgId] = queue = new Queue<long>();
        if (queue.Count >= MaxPendingPerReply) queue.Dequeue();
        queue.Enqueue(Stopwatch.GetTimestamp());
    }

    public void Received(int msgId, long arrivedAt)
    {
        report(BotReport.Received, msgId, null);
        if (!_pending.TryGetValue(msgId, out var queue) || queue.Count == 0) return;
        var since = Stopwatch.GetElapsedTime(queue.Dequeue(), arrivedAt);
        report(BotReport.Reply, since.TotalMilliseconds, msgId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A lost connection forgets what was waiting (those replies will not come).</summary>
    public void Forget() => _pending.Clear();
}
