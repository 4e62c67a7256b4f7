/*
 * Matches a client's acknowledgement to a waiting push of the same session by sequence number; one
 * that matches none is only logged.
 */
using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe.Sessions;
using Quaysong.Framework.Net;

namespace Quaysong.Tools.GameServe.Messages;

/// <summary>10046: the client handled a push; the sequence number names it. Not answered.</summary>
public sealed class PushAckHandler(FrameLog log) : IRequestHandler
{
    public MessageId RequestId => MessageId.MsgPushAck;
    /// <summary>
    /// Never sent: without a login check or payload parsing, no router refusal needs it.
    /// </summary>
    public MessageId ReplyId => MessageId.MsgPushAck;
    public bool NeedsLogin => false;

    public void Handle(ServerSession session, RequestFrame request)
    {
        if (!session.Pushes.Acknowledge(request.Header.Sid, out _))
            log.Event(session.Id, $"acknowledgement sid={request.Header.Sid} matches no push waiting for one");
    }
}
