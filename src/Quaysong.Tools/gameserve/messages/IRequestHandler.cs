using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe.Sessions;
using Quaysong.Framework.Net;

namespace Quaysong.Tools.GameServe.Messages;

/// <summary>What the server does with one request message id.</summary>
public interface IRequestHandler
{
    MessageId RequestId { get; }

    /// <summary>The id of the reply, also used for a refusal with result 0 (so the client's waiting callback is released).</summary>
    MessageId ReplyId { get; }

    /// <summary>Whether the request header must carry the connection's login.</summary>
    bool NeedsLogin { get; }

    void Handle(ServerSession session, RequestFrame request);
}
