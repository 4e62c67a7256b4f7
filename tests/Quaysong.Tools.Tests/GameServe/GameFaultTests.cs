/*
 * Sets one fault rule at a time on a running game server and checks what a raw socket client then
 * receives, byte for byte where the frame itself is damaged. Most tests log in first and set the
 * rule afterwards, so the login reply goes out undisturbed but still counts as a frame of that
 * connection. What the client cannot see is checked through the server's log, which the server
 * fills while the test runs, so those checks poll. The last test drives the same rules, and the
 * session actions, through the HTTP control endpoint that InitializeAsync switches on.
 */
using System.Diagnostics;
using System.Net;
using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe;
using Quaysong.Tools.GameServe.Faults;

namespace Quaysong.Tools.Tests.GameServe;

/// <summary>Each fault switch as a client on the wire sees it, and the control endpoint that sets them.</summary>
public sealed class GameFaultTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the server as its log and read by the tests while the server is still adding to
    /// it, so reads go through Logged, which takes the lock.
    /// </summary>
    private readonly List<string> _log = new();
    private GameServer _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _server = await TestAccounts.StartAsync(o => o with { EnableControl = true }, _log);
        _http = new HttpClient { BaseAddress = _server.ControlAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private bool Logged(Func<string, bool> match)
    {
        // Any runs to its end inside the lock. Enumerating a List while another thread adds to it
        // would throw.
        lock (_log) return _log.Any(match);
    }

    // Lines are written once a frame is out, so the client may see the frame first.
    private Task WaitLogged(string text) => GameServerTests.Eventually(() => Logged(l => l.Contains(text, StringComparison.Ordinal)));

    /// <summary>
    /// Returns an open connection that the caller must dispose. The login reply is already
    /// consumed, so the next read gives the first frame written after it.
    /// </summary>
    private async Task<RawGameClient> LoggedIn(int n)
    {
        var client = await RawGameClient.ConnectAsync(_server.Port, TestAccounts.Key);
        await client.LoginAsync(TestAccounts.Account(n), TestAccounts.Token());
        return client;
    }

    [Theory]
    [InlineData("drop=2", 2)]
    [InlineData("drop=1", 1)]
    public async Task Drop_closes_the_connection_once_it_has_written_n_frames(string rule, int frames)
    {
        using var client = await LoggedIn(1);
        _server.Faults.Set(GameFaultRule.Parse(rule));
        try
        {
            // Three heartbeats would bring three replies without the fault, more than either row
            // lets through.
            for (int i = 0; i < 3; i++) await client.HeartbeatAsync();
        }
        catch (System.Net.Sockets.SocketException)
        {
            // The server may have closed before the last heartbeats went out.
        }
        int got = 0;
        while (await client.TryReadAsync() is not null) got++;
        // The login reply was the first frame written.
        Assert.Equal(Math.Max(0, frames - 1), got);
        // The count in the log covers the whole connection, login reply included. With drop=2 the
        // client reads one heartbeat reply after the login and the line says 2 frames; with drop=1
        // it reads none and the line says 1.
        await WaitLogged("closed: fault: dropped after " + Math.Max(frames, 1) + " frames");
    }

    [Fact]
    public async Task Cut_writes_half_a_frame_then_closes()
    {
        using var client = await LoggedIn(2);
        _server.Faults.Set(GameFaultRule.Parse("cut=1"));
        await client.HeartbeatAsync();
        var raw = await client.ReadToCloseAsync();
        int whole = 4 + 24; // a heartbeat reply: 12 header bytes + its body, padded
        // The lower bound shows that something was sent and the upper one that the frame is
        // incomplete: 1 to 27 of 28 bytes.
        Assert.InRange(raw.Length, 1, whole - 1);
        await WaitLogged("fault: cut msg=1001 after " + raw.Length + " of");
    }

    [Fact]
    public async Task Bytewise_sends_each_frame_one_byte_per_write()
    {
        using var client = await LoggedIn(3);
        _server.Faults.Set(GameFaultRule.Parse("bytewise=5"));
        int before = client.Reads;
        await client.HeartbeatAsync();
        var reply = await client.ReadAsync();
        Assert.Equal(1001, reply.MsgId);
        // Rounds the length up to the next multiple of 8 for the padding and adds the 4 bytes of
        // the length field. A length of 19 gives (19 + 7) / 8 * 8 = 24, so 28 bytes in all.
        int frameBytes = 4 + (reply.LengthField + 7) / 8 * 8;
        // The server writes a byte at a time; a busy machine may still hand the client several per read.
        Assert.True(client.Reads - before >= 4, $"{client.Reads - before} reads for {frameBytes} bytes");
        await GameServerTests.Eventually(() => Logged(l => l.Contains("-> msg=1001", StringComparison.Ordinal) && l.EndsWith(" bytewise", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Delay_holds_the_replies_but_not_the_pushes()
    {
        using var client = await LoggedIn(4);
        _server.Faults.Set(GameFaultRule.Parse("delay=1000"));
        // Started before the heartbeat is sent, so the time measured for the reply includes the
        // server's whole delay.
        var clock = Stopwatch.StartNew();
        await client.HeartbeatAsync();
        _server.PushNotice("now");
        // The notice is pushed after the heartbeat went out yet arrives first, because the held
        // reply does not block the connection's other writes.
        var first = await client.ReadAsync();
        Assert.Equal((int)MessageId.MsgNotice, first.MsgId);
        Assert.True(clock.ElapsedMilliseconds < 900, clock.ElapsedMilliseconds + " ms");
        Assert.Equal(1001, (await client.ReadAsync()).MsgId);
        // Allows 10 ms under the nominal 1000 for timer rounding.
        Assert.True(clock.ElapsedMilliseconds >= 990, clock.ElapsedMilliseconds + " ms");
    }

    [Theory]
    [InlineData("badlength", int.MaxValue)]
    [InlineData("badlength=-8", -8)]
    [InlineData("badlength=16777224", 16777224)]
    public async Task Badlength_writes_an_impossible_length_field_and_nothing_after_it(string rule, int field)
    {
        using var client = await LoggedIn(5);
        // The times=1 part makes the rule expire after its first hit, which the last assertion
        // relies on.
        _server.Faults.Set(GameFaultRule.Parse(rule + ",times=1"));
        await client.HeartbeatAsync();
        await client.HeartbeatAsync();
        // Three frames are the login and both heartbeats. Waiting for the second heartbeat to be
        // read gives the server its chance to answer it, so that a missing second reply means
        // something.
        await GameServerTests.Eventually(() => _server.Sessions.Single().FramesRead == 3);
        await WaitLogged("fault: impossible length field");
        // The fault leaves the connection open, so the test closes it; otherwise ReadToCloseAsync
        // would have no end to read to.
        _server.Sessions.Single().Close("test over");
        var raw = await client.ReadToCloseAsync();
        Assert.Equal(field, RawGameClient.LengthFieldOf(raw));
        // Exactly one frame of 28 bytes: only its length field is wrong, and the second
        // heartbeat's reply was not written.
        Assert.Equal(4 + 24, raw.Length);
        Assert.Null(_server.Faults.Current);
    }

    [Fact]
    public async Task Noheartbeat_leaves_heartbeats_unanswered_while_requests_still_get_replies()
    {
        using var client = await LoggedIn(6);
        _server.Faults.Set(GameFaultRule.Parse("noheartbeat"));
        await client.HeartbeatAsync();
        await client.SendAsync(MessageId.MsgChatSend, 3, new ChatSend { Text = "x" });
        var (reply, before) = await client.ReadUntilAsync(MessageId.MsgChatSendReply);
        // The heartbeat was sent before the chat line, so a reply to it would have shown up ahead
        // of the chat reply.
        Assert.Empty(before);
        await WaitLogged("fault: heartbeat left unanswered");
        _server.Faults.Clear();
        await client.HeartbeatAsync();
        // Reads on past the chat line pushed back to its sender, which may still be waiting on the
        // connection.
        var (beat, _) = await client.ReadUntilAsync(MessageId.MsgHeartbeatReply);
        Assert.Equal(1001, beat.MsgId);
    }

    [Fact]
    public async Task Garble_answers_with_a_body_that_does_not_decode_in_a_valid_frame_for_the_chosen_replies_only()
    {
        using var client = await LoggedIn(8);
        _server.Faults.Set(GameFaultRule.Parse("garble=" + (int)MessageId.MsgChatSendReply));
        await client.SendAsync(MessageId.MsgChatSend, 3, new ChatSend { Text = "x" });
        var (reply, _) = await client.ReadUntilAsync(MessageId.MsgChatSendReply);
        Assert.Equal((3, 1), (reply.Sid, reply.Result));         // sequence and "ok" as usual
        // The frame and its header are read without trouble; the failure comes only when the body
        // is parsed.
        Assert.Throws<Google.Protobuf.InvalidProtocolBufferException>(() => reply.Body(ChatSendResponse.Parser));
        await WaitLogged("fault: garbled the body of msg=" + (int)MessageId.MsgChatSendReply);

        await client.HeartbeatAsync();                                   // other replies as they are
        var (beat, _) = await client.ReadUntilAsync(MessageId.MsgHeartbeatReply);
        // No assertion is needed, since a garbled body would throw here.
        beat.Body(HeartbeatReply.Parser);
        // Without a message id the rule is not tied to one kind of reply, and the chat reply is
        // garbled again.
        _server.Faults.Set(GameFaultRule.Parse("garble"));
        await client.SendAsync(MessageId.MsgChatSend, 4, new ChatSend { Text = "y" });
        var (every, _) = await client.ReadUntilAsync(MessageId.MsgChatSendReply);
        Assert.Throws<Google.Protobuf.InvalidProtocolBufferException>(() => every.Body(ChatSendResponse.Parser));
    }

    [Fact]
    public async Task Times_limits_how_many_connections_a_one_shot_fault_hits()
    {
        // Set before anyone connects and used without a login, so the first heartbeat reply is
        // frame number one and drop=1 closes right after it.
        _server.Faults.Set(GameFaultRule.Parse("drop=1,times=1"));
        using var first = await RawGameClient.ConnectAsync(_server.Port, TestAccounts.Key);
        await first.HeartbeatAsync();
        Assert.NotNull(await first.TryReadAsync());
        Assert.True(await first.ClosedAsync());
        using var second = await RawGameClient.ConnectAsync(_server.Port, TestAccounts.Key);
        await second.HeartbeatAsync();
        // Two heartbeats are needed: a single reply would also arrive on a connection that drop=1
        // was about to close.
        await second.HeartbeatAsync();
        Assert.Equal(1001, (await second.ReadAsync()).MsgId);
        Assert.Equal(1001, (await second.ReadAsync()).MsgId);
    }

    /// <summary>
    /// Parts may be separated by a comma or an ampersand and written in either case, and they print
    /// in one fixed order whatever the input order. Bytewise without a number prints as 1 while an
    /// explicit 0 stays 0, and garble without a number stays bare. An empty text is a valid rule
    /// and prints as empty.
    /// </summary>
    [Theory]
    [InlineData("drop=3,cut=2,bytewise,delay=10,badlength=-1,noheartbeat,times=2", "drop=3,cut=2,bytewise=1,delay=10,badlength=-1,noheartbeat,times=2")]
    [InlineData("garble=4002&delay=5", "delay=5,garble=4002")]
    [InlineData("garble", "garble")]
    [InlineData("DROP=1&bytewise=0", "drop=1,bytewise=0")]
    [InlineData("", "")]
    public void Rules_read_and_print_in_one_form(string text, string printed) =>
        Assert.Equal(printed, GameFaultRule.Parse(text).ToString());

    /// <summary>
    /// The limits differ per switch: drop needs a number and refuses a negative one, while
    /// badlength takes -1, and times and garble refuse 0 although bytewise takes it.
    /// </summary>
    [Theory]
    [InlineData("explode")]
    [InlineData("drop=-1")]
    [InlineData("drop")]
    [InlineData("times=0")]
    [InlineData("garble=0")]
    [InlineData("noheartbeat=maybe")]
    public void Bad_rules_are_refused(string text) => Assert.Throws<FormatException>(() => GameFaultRule.Parse(text));

    [Fact]
    public async Task The_control_endpoint_sets_and_clears_faults_lists_sessions_pushes_notices_and_kicks()
    {
        using var client = await LoggedIn(7);
        Assert.Equal(HttpStatusCode.NoContent, (await _http.PostAsync("_control/faults?rule=noheartbeat,delay=5", null)).StatusCode);
        // The endpoint returns the rule in its printed form, so delay comes before noheartbeat
        // although it was sent after it.
        Assert.Equal("delay=5,noheartbeat", await _http.GetStringAsync("_control/faults"));
        Assert.True(_server.Faults.Current!.NoHeartbeat);
        // The value itself contains an equals sign, so only the first one may separate the query
        // name from its value.
        Assert.Equal(HttpStatusCode.NoContent, (await _http.PostAsync("_control/faults?rule=garble=4002", null)).StatusCode);
        Assert.Equal("garble=4002", await _http.GetStringAsync("_control/faults"));
        Assert.Equal(HttpStatusCode.BadRequest, (await _http.PostAsync("_control/faults?rule=explode", null)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await _http.DeleteAsync("_control/faults")).StatusCode);
        Assert.Null(_server.Faults.Current);

        // The answer is the number of clients the notice went to. The text is escaped because it
        // is not ASCII.
        Assert.Equal("1", await (await _http.PostAsync("_control/notice?text=" + Uri.EscapeDataString("维护"), null)).Content.ReadAsStringAsync());
        var notice = await client.ReadAsync();
        Assert.Equal("维护", notice.Body(Notice.Parser).Text);

        var sessions = await _http.GetStringAsync("_control/sessions");
        Assert.Contains("\"Account\":\"" + TestAccounts.Account(7) + "\"", sessions);
        // The client has read the notice but sent no acknowledgement, so that push still counts as
        // waiting.
        Assert.Contains("\"PushesWaiting\":1", sessions);
        Assert.Contains("-> msg=3200", await _http.GetStringAsync("_control/frames"));

        int id = _server.Sessions.Single().Id;
        // With one session open, its id plus 50 belongs to nobody. The unknown id is tried first,
        // while the session still exists.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.PostAsync("_control/kick?session=" + (id + 50), null)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await _http.PostAsync("_control/kick?session=" + id, null)).StatusCode);
        Assert.True(await client.ClosedAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync("_control/nothing")).StatusCode);
    }
}
