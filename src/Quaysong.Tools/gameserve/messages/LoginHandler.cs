using System.Security.Cryptography;
using System.Text;
using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe.Sessions;
using Quaysong.Framework.Net;

namespace Quaysong.Tools.GameServe.Messages;

/// <summary>
/// 2001 → 2002: checks the channel login, gives the connection a user id and a fresh session token
/// for the headers of its later requests, and sends an older connection of the same account away
/// with an error indication (10400).
/// </summary>
public sealed class LoginHandler(GameServer server, ILoginVerifier verifier) : IRequestHandler
{
    public const int MaxNickname = 24;

    public MessageId RequestId => MessageId.MsgLogin;
    public MessageId ReplyId => MessageId.MsgLoginReply;
    public bool NeedsLogin => false;

    public void Handle(ServerSession session, RequestFrame request)
    {
        var login = LoginRequest.Parser.ParseFrom(request.Payload);
        if (verifier.Refusal(login) is string refusal)
        {
            server.Router.Refuse(session, request.Header, (int)ReplyId, ErrorCode.ErrorLoginRefused, refusal);
            return;
        }
        var player = new PlayerIdentity(login.Account, server.Players.UserIdOf(login.Account),
            RandomNumberGenerator.GetInt32(1, int.MaxValue), Nickname(login));
        foreach (var other in server.Sessions)
        {
            if (other != session && other.Player?.Account == player.Account)
            {
                other.Push(MessageId.MsgErrorIndication,
                    new ErrorInfo { Code = ErrorCode.ErrorLoggedInElsewhere, Text = "this account logged in elsewhere" },
                    closeAfter: "the account logged in on connection #" + session.Id);
            }
        }
        session.Player = player;
        server.Frames.Event(session.Id, $"logged in: account {player.Account} user {player.UserId}");
        session.Reply(request.Header, (int)ReplyId, ReplyResult.ReplyOk, new LoginResponse
        {
            UserId = player.UserId,
            SessionToken = player.SessionToken,
            Nickname = player.Nickname,
            ServerTimeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            Online = server.Sessions.Count(s => s.Player is not null),
        });
    }

    // The given name without control characters, at most MaxNickname characters; else the account.
    private static string Nickname(LoginRequest login)
    {
        var text = new StringBuilder();
        foreach (var rune in login.Nickname.Trim().EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (text.Length + rune.Utf16SequenceLength > MaxNickname) break;
            text.Append(rune.ToString());
        }
        return text.Length > 0 ? text.ToString() : login.Account;
    }
}
