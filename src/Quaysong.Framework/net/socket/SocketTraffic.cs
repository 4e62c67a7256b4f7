namespace GameLogic;

/// <summary>
/// Sees what the game's socket client sends and dispatches (main thread), for load tests and
/// diagnostics that time replies: a request names the reply it waits for (0 for none); a
/// heartbeat is a request 1000 waiting for 1001.
/// </summary>
public interface ISocketTrafficObserver
{
    void Sent(int msgId, int replyMsgId);

    /// <param name="arrivedAt">When it was read off the socket (<see cref="System.Diagnostics.Stopwatch"/> ticks); it is handled on a later frame.</param>
    void Received(int msgId, long arrivedAt);
}

/// <summary>The observer of this client process (none by default: nothing is recorded).</summary>
public static class SocketTraffic
{
    public static ISocketTrafficObserver? Observer { get; set; }
}
