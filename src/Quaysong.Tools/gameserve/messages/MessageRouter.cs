/*
 * Looks up the handler by message id, checks the login where the handler asks for it, then runs
 * the handler. Refuse is the common way to turn a request down, used here and by handlers for
 * their own rules; it logs the reason and sends the same text to the client.
 */
using Google.Protobuf;
using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe.Sessions;
using Quaysong.Framework.Net;

namespace Quaysong.Tools.GameServe.Messages;

/// <summary>
/// Hands each request to the handler for its id. Unknown ids, requests without the connection's
/// login and bodies that do not decode are answered with result 0 and an <see cref="ErrorInfo"/>.
/// </summary>
public sealed class MessageRouter
{
    private readonly Dictionary<int, IRequestHandler> _handlers = new();
    private readonly FrameLog _log;

    public MessageRouter(FrameLog log, IEnumerable<IRequestHandler> handlers)
    {
        _log = log;
        // Add throws on a duplicate request id, so two handlers for one message fail at
        // construction.
        foreach (var h in handlers) _handlers.Add((int)h.RequestId, h);
    }

    public void Dispatch(ServerSession session, RequestFrame request)
    {
        var header = request.Header;
        if (!_handlers.TryGetValue(header.MsgId, out var handler))
        {
            // Without a handler there is no reply id to use, so the refusal goes out under the
            // request's own id.
            Refuse(session, header, header.MsgId, ErrorCode.ErrorUnknownMessage, "unknown message id " + header.MsgId);
            return;
        }
        if (handler.NeedsLogin && !session.IsSignedIn(header))
        {
            Refuse(session, header, (int)handler.ReplyId, ErrorCode.ErrorNotLoggedIn, "log in first");
            return;
        }
        try
        {
            // Only protobuf decoding errors become a refusal; other exceptions pass to the caller.
            // Handlers should parse before replying, or a bad body would get two answers.
            handler.Handle(session, request);
        }
        catch (InvalidProtocolBufferException e)
        {
            Refuse(session, header, (int)handler.ReplyId, ErrorCode.ErrorBadBody, "the body does not decode: " + e.Message);
        }
    }

    public void Refuse(ServerSession session, in RequestHeader header, int replyId, ErrorCode code, string text)
    {
        _log.Event(session.Id, $"refused msg={header.MsgId} sid={header.Sid}: {text}");
        session.Reply(header, replyId, ReplyResult.ReplyFailed, new ErrorInfo { Code = code, MessageId = header.MsgId, Text = text });
    }
}
