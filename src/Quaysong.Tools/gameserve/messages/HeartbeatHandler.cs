/*
 * Answers heartbeats from the server's UTC clock in Unix milliseconds, reading the fault rule anew
 * for each one, so setting or clearing it affects the next heartbeat on connections already open.
 */
using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe.Faults;
using Quaysong.Tools.GameServe.Sessions;
using Quaysong.Framework.Net;

namespace Quaysong.Tools.GameServe.Messages;

/// <summary>1000 → 1001 with the server's clock, before and after login, unless the switch says to stay silent.</summary>
public sealed class HeartbeatHandler(GameFaultSwitches faults, FrameLog log) : IRequestHandler
{
    public MessageId RequestId => MessageId.MsgHeartbeat;
    public MessageId ReplyId => MessageId.MsgHeartbeatReply;
    public bool NeedsLogin => false;

    public void Handle(ServerSession session, RequestFrame request)
    {
        // With no rule in force the comparison is null == true, which is false, so the heartbeat
        // is answered.
        if (faults.Current?.NoHeartbeat == true)
        {
            log.Event(session.Id, "fault: heartbeat left unanswered");
            return;
        }
        session.ReplyHeartbeat(new HeartbeatReply { ServerTimeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
    }
}
