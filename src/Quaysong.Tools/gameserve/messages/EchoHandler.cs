using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe.Sessions;

namespace Quaysong.Tools.GameServe.Messages;

/// <summary>1100 → 1101 with the same bytes, before and after login: diagnostics and round-trip measurements.</summary>
public sealed class EchoHandler : IRequestHandler
{
    public MessageId RequestId => MessageId.MsgEcho;
    public MessageId ReplyId => MessageId.MsgEchoReply;
    public bool NeedsLogin => false;

    public void Handle(ServerSession session, RequestFrame request) =>
        session.ReplyRaw(request.Header, (int)ReplyId, ReplyResult.ReplyOk, request.Payload);
}
