/*
 * Checks the game server's wire behaviour by driving it with raw socket clients: heartbeats,
 * logins, chat, pushes with their acknowledgements, refusals and the frame log. Each test runs
 * against a fresh server that admits guests, and tests that need other options start a second one.
 * Requests carry the user id and session token in their header, which the client holds after a
 * login, so the order is connect, log in, send. The server reads, writes and logs on its own time,
 * so tests wait with Eventually for whatever no reply announces.
 */
using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe;

namespace Quaysong.Tools.Tests.GameServe;

/// <summary>The development game server's protocol, over real sockets on loopback.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by the server while the test runs, so tests read it through Lines. One test also
    /// gives it to its second server.
    /// </summary>
    private readonly List<string> _log = new();
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await TestAccounts.StartAsync(o => o with { AllowGuests = true }, _log);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<RawGameClient> Connect() => RawGameClient.ConnectAsync(_server.Port, TestAccounts.Key);

    /// <summary>
    /// Returns a snapshot: ToArray runs the lazy query while the lock is held. An empty argument
    /// matches every line, which tests use to search the whole log.
    /// </summary>
    private string[] Lines(string contains)
    {
        lock (_log) return _log.Where(l => l.Contains(contains, StringComparison.Ordinal)).ToArray();
    }

    [Fact]
    public async Task Heartbeats_are_answered_before_and_after_login_without_sequence_or_result()
    {
        using var client = await Connect();
        await client.HeartbeatAsync();
        var reply = await client.ReadAsync();
        Assert.Equal((1001, 0, 0), (reply.MsgId, reply.Sid, reply.Result));
        // A heartbeat reply has the short 12-byte header, with no room for a sequence number or
        // result, so both read as 0 above.
        Assert.Equal(12, reply.Header.Length);
        // Five seconds either way leave room for a slow run while still catching a time in the
        // wrong unit.
        Assert.InRange(reply.Body(HeartbeatReply.Parser).ServerTimeMs, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 5000);

        await client.LoginAsync(TestAccounts.Account(1), TestAccounts.Token());
        await client.HeartbeatAsync();
        var after = await client.ReadAsync();
        Assert.Equal(1001, after.MsgId);
        // The first header word holds the user id once the connection is logged in.
        Assert.Equal(client.UserId, after.Header.Word0);
    }

    [Fact]
    public async Task Replies_carry_the_request_sequence_number_and_a_result_code()
    {
        using var client = await Connect();
        // Sent by hand instead of through LoginAsync, to choose the sequence number and a nickname
        // with outer spaces and a control character, which the server strips down to "Ann".
        await client.SendAsync(MessageId.MsgLogin, 77, new LoginRequest { Account = TestAccounts.Account(2), Token = TestAccounts.Token(), Nickname = " Ann\u0007 " });
        var login = await client.ReadAsync();
        Assert.Equal(((int)MessageId.MsgLoginReply, 77, 1), (login.MsgId, login.Sid, login.Result));
        var body = login.Body(LoginResponse.Parser);
        Assert.Equal("Ann", body.Nickname);
        Assert.True(body.SessionToken > 0);
        // LoginAsync was not used, so the test stores both values itself. Without them the chat
        // request below would carry no valid session and be refused.
        client.UserId = body.UserId;
        client.Token = body.SessionToken;

        // A negative sequence number shows that the server returns it as it came and expects no
        // particular range or order.
        await client.SendAsync(MessageId.MsgChatSend, -5, new ChatSend { Text = "hello" });
        var (reply, _) = await client.ReadUntilAsync(MessageId.MsgChatSendReply);
        Assert.Equal((-5, 1), (reply.Sid, reply.Result));

        // The same account keeps its user id over logins.
        using var again = await Connect();
        Assert.Equal(body.UserId, (await again.LoginAsync(TestAccounts.Account(2), TestAccounts.Token())).UserId);
    }

    [Fact]
    public async Task Echo_returns_the_same_bytes_with_the_sequence_number_before_login()
    {
        using var client = await Connect();
        // The cast wraps at 256, so the payload holds every byte value once and then 0 to 43
        // again.
        byte[] payload = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        await client.SendAsync((int)MessageId.MsgEcho, 41, payload);
        var reply = await client.ReadAsync();
        Assert.Equal(((int)MessageId.MsgEchoReply, 41, 1), (reply.MsgId, reply.Sid, reply.Result));
        Assert.Equal(payload, reply.Payload);
    }

    [Fact]
    public void The_frame_log_keeps_the_most_recent_lines_in_order()
    {
        var sunk = new List<string>();
        // Four lines go into a log of capacity 3: the oldest drops out of Lines, while the sink
        // still receives all four. In a written frame's line a sequence number or result of 0 is
        // left out, so the second call prints only the message id and length.
        var log = new Quaysong.Tools.GameServe.Sessions.FrameLog(sunk.Add, capacity: 3);
        log.Read(1, 2001, 5, 0, 40);
        log.Wrote(1, 1001, 0, 0, 19);
        log.Event(1, "closed: x");
        log.Server("stopped");
        Assert.Equal(["gameserver #1 -> msg=1001 len=19", "gameserver #1 closed: x", "gameserver stopped"], log.Lines);
        Assert.Equal("gameserver #1 <- msg=2001 sid=5 user=0 len=40", sunk[0]);
        Assert.Equal(4, sunk.Count);
    }

    [Theory]
    [InlineData(4321, 9)]
    [InlineData(0, 1)]
    [InlineData(-1, int.MaxValue)]
    public async Task Unknown_message_ids_are_answered_with_result_0(int msgId, int sid)
    {
        using var client = await Connect();
        await client.SendAsync(msgId, sid, [1, 2, 3]);
        var reply = await client.ReadAsync();
        // There is no reply id to answer an unknown message on, so the error comes back under the
        // request's own id.
        Assert.Equal((msgId, sid, 0), (reply.MsgId, reply.Sid, reply.Result));
        var error = reply.Body(ErrorInfo.Parser);
        Assert.Equal((ErrorCode.ErrorUnknownMessage, msgId), (error.Code, error.MessageId));
    }

    /// <summary>
    /// Each row gives a name, a header change, a text and the expected code. An empty text means
    /// the test sends "hi" instead, so the first two rows can fail only for the session; the blank
    /// line is therefore written as a single space.
    /// </summary>
    public static TheoryData<string, string, string, ErrorCode> Refusals => new()
    {
        { "no login", "", "", ErrorCode.ErrorNotLoggedIn },
        { "wrong token in the header", "token", "", ErrorCode.ErrorNotLoggedIn },
        { "empty line", "", " ", ErrorCode.ErrorChatRefused },
        { "control characters", "", "a\u0001b", ErrorCode.ErrorChatRefused },
        { "too long", "", new string('x', 201), ErrorCode.ErrorChatRefused },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_chat_is_answered_on_the_reply_id_with_result_0(string what, string header, string text, ErrorCode code)
    {
        using var client = await Connect();
        if (what != "no login") await client.LoginAsync(TestAccounts.Account(3), TestAccounts.Token());
        // One more than the real token, so the user id is right and only the token is wrong.
        if (header == "token") client.Token++;
        await client.SendAsync(MessageId.MsgChatSend, 12, new ChatSend { Text = text.Length == 0 ? "hi" : text });
        var (reply, _) = await client.ReadUntilAsync(MessageId.MsgChatSendReply);
        Assert.Equal((12, 0), (reply.Sid, reply.Result));
        Assert.Equal(code, reply.Body(ErrorInfo.Parser).Code);
        // Message 3100 is the chat push: a refused line must not reach anyone, the sender
        // included.
        Assert.Empty(Lines("-> msg=3100"));
    }

    [Fact]
    public async Task A_client_that_floods_the_chat_is_refused_past_the_rate()
    {
        using var client = await Connect();
        await client.LoginAsync(TestAccounts.Account(12), TestAccounts.Token());
        // Sends all lines without waiting for replies, to keep them within one rate window.
        for (int i = 0; i < Quaysong.Tools.GameServe.Messages.ChatHandler.LinesPerWindow + 2; i++)
            await client.SendAsync(MessageId.MsgChatSend, 100 + i, new ChatSend { Text = "spam" + i });
        var results = new List<int>();
        while (results.Count < Quaysong.Tools.GameServe.Messages.ChatHandler.LinesPerWindow + 2)
        {
            var r = await client.ReadAsync();
            // Accepted lines also come back to the sender as pushes, which are skipped so that
            // only the replies are counted.
            if (r.MsgId == (int)MessageId.MsgChatSendReply) results.Add(r.Result);
        }
        // The order matters as well as the count: the first LinesPerWindow lines pass and the two
        // after them are refused.
        Assert.Equal(Enumerable.Repeat(1, Quaysong.Tools.GameServe.Messages.ChatHandler.LinesPerWindow).Concat([0, 0]), results);
    }

    [Fact]
    public void The_rate_window_lets_events_in_again_as_old_ones_leave_it()
    {
        // Two events per 100 ms, with the time passed in, so nothing here depends on a real clock.
        // At 100 the event from 0 is exactly 100 ms old and has left; at 105 those from 10 and 100
        // fill the window; at 111 the one from 10 is gone. Refused tries are not recorded: had 50
        // counted, 100 would be refused.
        var rate = new Quaysong.Tools.GameServe.Messages.RateWindow(2, TimeSpan.FromMilliseconds(100));
        Assert.Equal([true, true, false], new[] { rate.TryTake(0), rate.TryTake(10), rate.TryTake(50) });
        Assert.True(rate.TryTake(100));   // the first left the window
        Assert.False(rate.TryTake(105));
        Assert.True(rate.TryTake(111));
    }

    /// <summary>
    /// The rows hold a badly formed account, a token that is too short, a token in upper case, and
    /// a name that is neither a channel account nor a guest. The last is refused even though this
    /// server admits guests.
    /// </summary>
    [Theory]
    [InlineData("simABC", "0123456789abcdef0123456789abcdef")]
    [InlineData("sim0123456789ab", "short")]
    [InlineData("sim0123456789ab", "0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("someone", "")]
    public async Task Logins_that_do_not_look_like_the_channel_sdk_s_are_refused(string account, string token)
    {
        using var client = await Connect();
        await client.SendAsync(MessageId.MsgLogin, 3, new LoginRequest { Account = account, Token = token });
        var reply = await client.ReadAsync();
        Assert.Equal(((int)MessageId.MsgLoginReply, 3, 0), (reply.MsgId, reply.Sid, reply.Result));
        Assert.Equal(ErrorCode.ErrorLoginRefused, reply.Body(ErrorInfo.Parser).Code);
        // A refused token must stay out of the log too. The empty token is exempt because every
        // line contains the empty string.
        Assert.DoesNotContain(Lines(""), l => token.Length > 0 && l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Guests_come_in_only_where_allowed()
    {
        using var guest = await Connect();
        Assert.True((await guest.LoginAsync("guest7", "")).UserId > 0);

        // Started with the default options, which do not admit guests, so the same account name is
        // refused here.
        await using var strict = await TestAccounts.StartAsync();
        using var refused = await RawGameClient.ConnectAsync(strict.Port, TestAccounts.Key);
        await refused.SendAsync(MessageId.MsgLogin, 1, new LoginRequest { Account = "guest7" });
        Assert.Equal(0, (await refused.ReadAsync()).Result);
    }

    [Fact]
    public async Task A_body_that_does_not_decode_is_refused_and_the_connection_stays()
    {
        using var client = await Connect();
        // Each 0xFF byte says that another one follows, so the first protobuf field tag never ends
        // and parsing must fail.
        await client.SendAsync((int)MessageId.MsgLogin, 4, [0xFF, 0xFF, 0xFF]);
        var reply = await client.ReadAsync();
        Assert.Equal((0, ErrorCode.ErrorBadBody), (reply.Result, reply.Body(ErrorInfo.Parser).Code));
        await client.HeartbeatAsync();
        Assert.Equal(1001, (await client.ReadAsync()).MsgId);
    }

    [Fact]
    public async Task Random_bodies_for_every_known_id_are_answered_or_refused_and_the_connection_stays()
    {
        using var client = await Connect();
        await client.LoginAsync(TestAccounts.Account(11), TestAccounts.Token());
        // The fixed seed gives the same bodies on every run, so a failure can be repeated.
        var random = new Random(1234);
        int[] ids = [2001, 3001, 1100, 10046, 777];
        for (int i = 0; i < 300; i++)
        {
            var payload = new byte[random.Next(0, 200)];
            random.NextBytes(payload);
            await client.SendAsync(ids[i % ids.Length], i, payload);
        }
        // A marker: replies come in order, so once this heartbeat is answered every earlier
        // request has had its turn.
        await client.HeartbeatAsync();
        var (beat, before) = await client.ReadUntilAsync(MessageId.MsgHeartbeatReply, seconds: 10);
        Assert.Equal(1001, beat.MsgId);
        // Every request but the acknowledgements got exactly one answer, in order.
        var answered = before.Where(r => r.MsgId != (int)MessageId.MsgChatMessage && r.MsgId != (int)MessageId.MsgErrorIndication).Select(r => r.Sid).ToArray();
        // The ids repeat every five sends and 10046, the acknowledgement, gets no reply, so
        // sequence numbers 3, 8, 13 and so on are missing: 300 - 60 = 240 answers.
        Assert.Equal(Enumerable.Range(0, 300).Where(i => ids[i % ids.Length] != 10046), answered);
    }

    [Fact]
    public async Task A_request_body_shorter_than_its_header_closes_the_connection_with_a_line()
    {
        using var client = await Connect();
        // Length 8: no room for user id, token and message id.
        var frame = Quaysong.Framework.Net.FrameCodec.EncodeRequestFrame(new byte[8], TestAccounts.Key);
        await client.SendRawAsync(frame);
        Assert.True(await client.ClosedAsync());
        await Eventually(() => Lines("closed: bad frame").Length == 1);
    }

    [Fact]
    public async Task Chat_goes_to_every_logged_in_client_and_each_push_is_acknowledged()
    {
        const int n = 24;
        var clients = new List<RawGameClient>();
        for (int i = 0; i < n; i++)
        {
            var c = await Connect();
            await c.LoginAsync(TestAccounts.Account(100 + i), TestAccounts.Token(), nickname: "p" + i);
            clients.Add(c);
        }
        using var stranger = await Connect(); // connected, not logged in: gets nothing
        try
        {
            // Everyone is logged in before the first line goes out, so each client is due both
            // lines.
            await clients[5].SendAsync(MessageId.MsgChatSend, 2, new ChatSend { Text = "大家好" });
            await clients[9].SendAsync(MessageId.MsgChatSend, 2, new ChatSend { Text = "second" });
            foreach (var c in clients)
            {
                var first = await ReadPush(c);
                var second = await ReadPush(c);
                var lines = new[] { first, second }.Select(p => p.Body(ChatMessage.Parser)).ToArray();
                // Sorted before comparing, because the two lines come from different connections
                // and may be handled in either order. The same holds for the sequence numbers,
                // which count each client's own pushes from 1.
                Assert.Equal(["p5: 大家好", "p9: second"], lines.Select(m => m.FromNickname + ": " + m.Text).Order());
                Assert.Equal([1, 2], new[] { first.Sid, second.Sid }.Order());
                foreach (var p in new[] { first, second }) await c.SendAsync((int)MessageId.MsgPushAck, p.Sid, []);
            }
            // Acknowledgements get no reply, so the server's counters are polled. The stranger's
            // session has no player and is left out.
            await Eventually(() => _server.Sessions.Where(s => s.Player is not null).All(s => s.Pushes.Acknowledged == 2 && s.Pushes.Waiting == 0));
            // A read that times out or fails becomes null, so silence for 0.2 seconds is the
            // expected outcome. It comes after the others have received their lines, when a
            // wrongly sent push would have been on its way.
            var none = await stranger.TryReadAsync(0.2).ContinueWith(t => t.IsCanceled || t.IsFaulted ? null : t.Result);
            Assert.Null(none);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    // The pushes of a chat line, skipping the sender's own reply.
    private static async Task<Received> ReadPush(RawGameClient c)
    {
        while (true)
        {
            var r = await c.ReadAsync();
            if (r.MsgId == (int)MessageId.MsgChatMessage) return r;
        }
    }

    [Fact]
    public async Task Pushes_left_unacknowledged_and_acknowledgements_for_nothing_are_logged()
    {
        // The short timeout keeps the wait for a missed push near one second. This server writes
        // to the shared log as well.
        await using var server = await TestAccounts.StartAsync(o => o with { AcknowledgeTimeout = TimeSpan.FromSeconds(1) }, _log);
        using var client = await RawGameClient.ConnectAsync(server.Port, TestAccounts.Key);
        await client.LoginAsync(TestAccounts.Account(7), TestAccounts.Token());
        Assert.Equal(1, server.PushNotice("one"));
        Assert.Equal(1, server.PushNotice(null));
        var one = await client.ReadAsync();
        var two = await client.ReadAsync();
        Assert.Equal(("one", 1), (one.Body(Notice.Parser).Text, one.Sid));
        // A null text selects the default one, filled in with the notice's serial number, 2 for
        // the second notice.
        Assert.Equal(string.Format(GameServerOptions.DefaultNoticeText, 2), two.Body(Notice.Parser).Text);
        await client.SendAsync((int)MessageId.MsgPushAck, one.Sid, []);
        // Acknowledges the first push and one that was not sent, and leaves the second push, sid
        // 2, to time out.
        await client.SendAsync((int)MessageId.MsgPushAck, 99, []);
        var session = server.Sessions.Single();
        await Eventually(() => session.Pushes.Missed == 1);
        // Once the second push is counted as missed it no longer waits, so nothing is left
        // waiting.
        Assert.Equal((1, 1, 0), (session.Pushes.Acknowledged, session.Pushes.Unexpected, session.Pushes.Waiting));
        await Eventually(() => Lines("acknowledgement sid=99 matches no push").Length == 1);
        Assert.Single(Lines("push msg=3200 sid=2 not acknowledged"));
    }

    [Fact]
    public async Task The_notice_comes_on_its_own_at_the_interval()
    {
        await using var server = await TestAccounts.StartAsync(o => o with { NoticeInterval = TimeSpan.FromMilliseconds(100), AcknowledgeTimeout = TimeSpan.FromMilliseconds(400) });
        using var client = await RawGameClient.ConnectAsync(server.Port, TestAccounts.Key);
        await client.LoginAsync(TestAccounts.Account(8), TestAccounts.Token());
        var (first, _) = await client.ReadUntilAsync(MessageId.MsgNotice);
        var (second, _) = await client.ReadUntilAsync(MessageId.MsgNotice);
        // Compares serials instead of timing the gap, which would depend on how busy the machine
        // is.
        Assert.True(second.Body(Notice.Parser).Serial > first.Body(Notice.Parser).Serial);
    }

    [Fact]
    public async Task A_second_login_of_an_account_sends_the_first_connection_away_with_an_error_indication()
    {
        using var first = await Connect();
        await first.LoginAsync(TestAccounts.Account(9), TestAccounts.Token());
        using var second = await Connect();
        await second.LoginAsync(TestAccounts.Account(9), TestAccounts.Token());
        var kick = await first.ReadAsync();
        // The notice arrives with result 1 although its body is an error: it is a push, not the
        // answer to a failed request.
        Assert.Equal(((int)MessageId.MsgErrorIndication, 1), (kick.MsgId, kick.Result));
        Assert.Equal(ErrorCode.ErrorLoggedInElsewhere, kick.Body(ErrorInfo.Parser).Code);
        Assert.True(await first.ClosedAsync());
        // Shows that only the older connection was ended and the newer one still works.
        await second.HeartbeatAsync();
        Assert.Equal(1001, (await second.ReadAsync()).MsgId);
    }

    [Fact]
    public async Task Every_frame_read_and_written_is_one_line_without_the_token()
    {
        using var client = await Connect();
        string token = TestAccounts.Token();
        await client.LoginAsync(TestAccounts.Account(10), token, sid: 5);
        await client.HeartbeatAsync();
        await client.ReadAsync();
        // The heartbeat reply is the last frame of this exchange, so once its line is there the
        // earlier ones are too.
        await Eventually(() => Lines("-> msg=1001").Length == 1);
        // Cuts the line just before the arrow, leaving a prefix such as "gameserver #1" that ties
        // the following checks to this session.
        var session = Lines("<- msg=2001")[0][..(Lines("<- msg=2001")[0].IndexOf(" <-", StringComparison.Ordinal))];
        // The login request shows user 0, because the client learns its id only from the reply.
        // The heartbeat below has len=12, a header without a body.
        Assert.Single(Lines(session + " <- msg=2001 sid=5 user=0 len="));
        Assert.Single(Lines(session + " -> msg=2002 sid=5 result=1 len="));
        Assert.Single(Lines(session + " <- msg=1000 user=" + client.UserId + " len=12"));
        Assert.All(Lines(""), l => Assert.StartsWith("gameserver ", l));
        // The session token is a plain number whose digits could turn up inside another value, so
        // it is searched for as a whole field, between an equals sign and a space.
        Assert.DoesNotContain(Lines(""), l => l.Contains(token, StringComparison.Ordinal) || l.Contains("=" + client.Token + " ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Polls every 10 ms and checks the condition before the deadline, so one that already holds
    /// returns at once. It throws TimeoutException when time runs out, which fails the test. The
    /// condition runs many times and must have no side effects.
    /// </summary>
    internal static async Task Eventually(Func<bool> condition, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("condition not met");
            await Task.Delay(10);
        }
    }
}
