/*
 * Checks and numbers chat lines before they are broadcast. Handle decodes and trims the text, then
 * runs the checks in order; the first that fails is answered through the router's Refuse and
 * nothing is broadcast. An accepted line takes the next id from a counter shared by all sessions,
 * and the reply and the push both carry it.
 */
using System.Text;
using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe.Sessions;
using Quaysong.Framework.Net;

namespace Quaysong.Tools.GameServe.Messages;

/// <summary>
/// 3001 → 3002, then the line goes to every logged-in connection (the sender's too) as a 3100 push.
/// A connection may send <see cref="LinesPerWindow"/> lines in <see cref="Window"/>: every line is
/// a push to everybody, so one client must not flood them all.
/// </summary>
public sealed class ChatHandler(GameServer server) : IRequestHandler
{
    public const int MaxText = 200;
    public const int LinesPerWindow = 5;
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Keyed weakly by session, so an entry does not keep a closed session alive and needs no
    /// removal.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<ServerSession, RateWindow> _rates = new();
    private long _chatId;

    public MessageId RequestId => MessageId.MsgChatSend;
    public MessageId ReplyId => MessageId.MsgChatSendReply;
    public bool NeedsLogin => true;

    public void Handle(ServerSession session, RequestFrame request)
    {
        var send = ChatSend.Parser.ParseFrom(request.Payload);
        string text = send.Text.Trim();
        // The rate check stays last because TryTake uses up a slot: an empty or overlong line
        // costs none. With five lines accepted at 0 ms, a sixth is refused at 1999 ms and accepted
        // at 2000 ms.
        string? refusal = text.Length == 0 ? "the line is empty"
            : text.Length > MaxText ? $"the line is longer than {MaxText} characters"
            : HasControl(text) ? "the line holds control characters"
            : !_rates.GetValue(session, static _ => new RateWindow(LinesPerWindow, Window)).TryTake(Environment.TickCount64) ? "too many lines, wait a moment"
            : null;
        if (refusal is not null)
        {
            server.Router.Refuse(session, request.Header, (int)ReplyId, ErrorCode.ErrorChatRefused, refusal);
            return;
        }
        long id = Interlocked.Increment(ref _chatId);
        session.Reply(request.Header, (int)ReplyId, ReplyResult.ReplyOk, new ChatSendResponse { ChatId = id });
        // Non-null relies on NeedsLogin, which makes the router check the login first.
        var player = session.Player!;
        server.Broadcast(MessageId.MsgChatMessage, new ChatMessage
        {
            ChatId = id,
            FromUserId = player.UserId,
            FromNickname = player.Nickname,
            Text = text,
            SentMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        });
    }

    private static bool HasControl(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (Rune.IsControl(rune)) return true;
        return false;
    }
}
