namespace GameLogic;

/// <summary>A decoded incoming message on its way from the receive thread to the main thread.</summary>
public sealed class NetMsg
{
    public readonly int msgId;
    /// <summary>Sequence number (0 for a heartbeat reply).</summary>
    public readonly int sid;
    /// <summary>Result code (0 for a heartbeat reply).</summary>
    public readonly int result;
    /// <summary>Reading buffer over the whole plain body, positioned behind the header.</summary>
    public readonly ByteBuffer msg;
    /// <summary>When it was read off the socket (<see cref="System.Diagnostics.Stopwatch"/> ticks): replies are timed to here, not to the frame that handles them.</summary>
    public readonly long arrivedAt = System.Diagnostics.Stopwatch.GetTimestamp();

    public NetMsg(int msgId, int sid, int result, ByteBuffer msg)
    {
        this.msgId = msgId;
        this.sid = sid;
        this.result = result;
        this.msg = msg;
    }
}
