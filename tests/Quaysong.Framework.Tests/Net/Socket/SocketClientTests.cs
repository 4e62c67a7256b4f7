/*
 * Runs SocketClient against a loopback peer and checks the frames it sends, the callbacks it makes
 * and the way it fails. A test connects through SocketFixture, registers Lua handlers or sends
 * requests, and then plays the server through the peer connection. Client events and handler
 * results end up as text in the Lua table calls while frames are stepped, and the tests compare
 * that text, the log and the client's counters. SilentServer supplies an address that does not
 * answer, for the connect timeout.
 */
using System.Net;
using System.Net.Sockets;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Net;

namespace Quaysong.Framework.Tests.Net.Socket;

public sealed class SocketClientTests : IDisposable
{
    private readonly SocketFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static byte[] Int(int v) => BitConverter.GetBytes(v);

    [Fact]
    public void Requests_carry_the_header_and_replies_reach_their_one_shot_callback_once()
    {
        var peer = _f.Connect();
        AppConst.UserId = 77;
        AppConst.Token = -5;
        // Both requests name reply id 2002 while the first is still waiting, which tests what
        // happens to the second callback.
        _f.Run("""
            local b = ByteBuffer.New() b:WriteInt(123) b:WriteString('hi')
            client:SendMessageWithCallBack(2001, 2002, b, function(r) calls[#calls + 1] = 'reply:' .. r:ReadInt() end)
            client:SendMessageWithCallBack(2001, 2002, nil, function(r) calls[#calls + 1] = 'second' end)
            """);
        var first = peer.NextRequest();
        Assert.Equal(new RequestHeader(77, -5, 2001, 0), first.Header);
        // An int is four bytes with the lowest first, and a string is a two-byte length followed
        // by its bytes: 2, 0, 'h', 'i'.
        Assert.Equal(new byte[] { 123, 0, 0, 0, 2, 0, (byte)'h', (byte)'i' }, first.Payload);
        // Still 0: sending with a callback does not advance the sequence number. The accepted
        // reply does, which gives the SerialId of 1 below.
        Assert.Equal(0, peer.NextRequest().Header.Sid);

        peer.Reply(2002, 0, 1, Int(9));
        peer.Reply(2002, 0, 1, Int(10)); // no callback waits any more: dropped, not acknowledged
        _f.WaitCalls("reply:9");
        // Extra frames would reveal a run of "second" or a "reply:10". Neither may come: the first
        // callback keeps the slot and is used up by one reply.
        _f.Step(5);
        Assert.Equal("reply:9", _f.Calls());
        Assert.Equal(1, _f.Client.SerialId);

        _f.Client.SendMessage(3000, null);
        // A send without a callback advances the number before writing the header, so it carries 2
        // after a SerialId of 1.
        Assert.Equal(2, peer.NextRequest().Header.Sid);
        Assert.Empty(peer.Drain());
    }

    [Fact]
    public void Pushes_go_to_long_lived_handlers_and_are_acknowledged_with_their_own_sequence_number()
    {
        var peer = _f.Connect();
        // Id 4001 gets two handlers. Id 4003 gets one that is removed again through the same
        // function value h, which leaves a dispatcher without handlers.
        _f.Run("""
            local function h(r) calls[#calls + 1] = 'push:' .. r:ReadInt() end
            client:RegistNetMessage(4001, h)
            client:RegistNetMessage(4001, function(r) calls[#calls + 1] = 'also' end)
            client:RegistNetMessage(4003, h)
            client:UnregistNetMessage(4003, h)
            """);
        // Fifty pushes in one write, one unhandled id in the middle and one without handlers left.
        var many = new List<byte>();
        for (int i = 0; i < 50; i++) many.AddRange(peer.Frame(4001, 1000 + i, 1, Int(i)));
        many.AddRange(peer.Frame(4002, 5, 1));
        many.AddRange(peer.Frame(4003, 6, 1));
        peer.Send(many.ToArray());
        // Fifty pushes with two handlers each make 100 entries.
        _f.StepUntil(() => _f.Calls().Split('|').Length == 100);
        // Both handlers finish with one push before the next push is dispatched, in the order they
        // were registered.
        Assert.Equal(string.Join("|", Enumerable.Range(0, 50).Select(i => "push:" + i + "|also")), _f.Calls());

        var acks = new List<PeerRequest>();
        while (acks.Count < 51) acks.Add(peer.NextRequest());
        Assert.All(acks, a => Assert.Equal(WireFormat.IndicationResponseId, a.Header.MsgId));
        Assert.All(acks, a => Assert.Empty(a.Payload));
        // 50 pushes plus the emptied dispatcher of 4003: a dispatcher that exists is acknowledged.
        Assert.Equal(Enumerable.Range(1000, 50).Append(6), acks.Select(a => a.Header.Sid));
        // Id 4002 never had a dispatcher, so its sequence number 5 gets no acknowledgement.
        Assert.Empty(peer.Drain());
    }

    [Fact]
    public void Result_zero_and_error_indications_reach_ReceiveErrorInfo()
    {
        var peer = _f.Connect();
        _f.Run("client:SendMessageWithCallBack(2001, 2002, nil, function(r) calls[#calls + 1] = 'callback' end)");
        peer.NextRequest();
        // The third argument is the result. With 0 the payload goes to ReceiveErrorInfo and not to
        // the callback, which is removed all the same, and the sequence number advances as for a
        // good reply.
        peer.Reply(2002, 3, 0, Int(404));
        _f.WaitCalls("Error:404");
        Assert.False(_f.Client.HasCallback(2002));
        Assert.Equal(1, _f.Client.SerialId);

        peer.Reply(WireFormat.IndicationErrorCodeId, 8, 1, Int(500));
        _f.WaitCalls("Error:404|Error:500");
        // The first frame to arrive is the acknowledgement of 8, so the failed reply before it was
        // not acknowledged.
        var ack = peer.NextRequest();
        Assert.Equal((WireFormat.IndicationResponseId, 8), (ack.Header.MsgId, ack.Header.Sid));
    }

    [Fact]
    public void Heartbeats_are_twelve_bytes_and_their_replies_have_no_result()
    {
        var peer = _f.Connect();
        _f.Client.SendHeartBeat();
        var hb = peer.NextRequest();
        Assert.True(hb.Header.IsHeartbeat);
        Assert.Empty(hb.Payload);
        // The header takes 12 of these 15 bytes, so the handler must see the other three, recorded
        // as "HeartBeat:3". A client that also read a result field here would report fewer.
        var body = new byte[12 + 3];
        new ResponseHeader(0, 0, WireFormat.HeartbeatReplyId, 0, 0).Write(body);
        peer.Send(FrameCodec.EncodeResponseFrame(body, SocketFixture.Key));
        _f.WaitCalls("HeartBeat:3");
    }

    [Fact]
    public void A_frame_written_one_byte_at_a_time_gives_one_message()
    {
        var peer = _f.Connect();
        _f.Run("client:RegistNetMessage(4001, function(r) calls[#calls + 1] = 'push:' .. r:ReadString() end)");
        var payload = new byte[] { 3, 0, (byte)'a', (byte)'b', (byte)'c' };
        // Two frames back to back, so the reader must both assemble partial data and stop exactly
        // at the boundary between frames.
        peer.SendByteByByte(peer.Frame(4001, 1, 1, payload).Concat(peer.Frame(4001, 2, 1, payload)).ToArray());
        _f.WaitCalls("push:abc|push:abc");
    }

    [Fact]
    public void A_handler_that_raises_is_logged_with_its_line_and_dispatch_goes_on()
    {
        var peer = _f.Connect();
        // The error is raised on the second line of this chunk, which is where the ":2:" expected
        // in the log comes from.
        _f.Run("""
            client:RegistNetMessage(4001, function(r)
              error('bad push')
            end)
            client:RegistNetMessage(4002, function(r) calls[#calls + 1] = 'next' end)
            """);
        peer.Send(peer.Frame(4001, 1, 1).Concat(peer.Frame(4002, 2, 1)).ToArray());
        _f.WaitCalls("next");
        Assert.Contains(_f.Lua.Log.Texts("error"), t => t.StartsWith("Failed to parse network message : ", StringComparison.Ordinal) && t.Contains(":2: bad push"));
        Assert.True(_f.Lua.Log.Contains("error", "Failed to process message. msgId : 4001"));
        // Both messages are acknowledged, including the one whose handler raised.
        Assert.Equal(new[] { 1, 2 }, new[] { peer.NextRequest().Header.Sid, peer.NextRequest().Header.Sid });
    }

    [Fact]
    public void A_peer_closing_mid_frame_disconnects_once_and_reconnect_works()
    {
        var peer = _f.Connect();
        // Twenty bytes of a frame with a 30-byte payload: the client is still waiting for the rest
        // when the connection closes.
        peer.Send(peer.Frame(4001, 1, 1, new byte[30])[..20]);
        peer.Close();
        _f.WaitCalls("OnDisconnect");
        // Ten more frames would show a second OnDisconnect if the closing were reported twice.
        _f.Step(10);
        Assert.Equal("OnDisconnect", _f.Calls());
        Assert.False(_f.Client.IsConnected());

        _f.ClearCalls();
        _f.Client.TryReconnect();
        _f.StepUntil(() => _f.Calls() == "OnReconnect");
        // Reconnecting opens a new connection, so the peer's side has to be fetched again; the old
        // one is closed.
        var again = _f.Peer.NextConnection();
        _f.Run("client:RegistNetMessage(4001, function(r) calls[#calls + 1] = 'after' end)");
        again.Reply(4001, 1, 1);
        _f.WaitCalls("OnReconnect|after");
    }

    [Theory]
    [InlineData("FFFFFFFF00000000")]
    [InlineData("7FFFFFFF00000000")]
    [InlineData("000000040000000000000000")] // a body shorter than any header
    public void An_impossible_frame_is_a_read_failure_and_a_disconnect(string hex)
    {
        var peer = _f.Connect();
        // The raw bytes bypass the peer's framing, so the client meets the malformed data as
        // written.
        peer.Send(Convert.FromHexString(hex));
        _f.WaitCalls("OnDisconnect");
        Assert.Contains(_f.Lua.Log.Texts("error"), t => t.StartsWith("Network Read Exception: ", StringComparison.Ordinal));
        Assert.False(_f.Client.IsConnected());
        Assert.Equal(0, _f.Client.PendingMessageCount);
    }

    [Fact]
    public void Connect_to_a_server_that_never_answers_fails_after_the_time_out()
    {
        using var silent = SilentServer.Start();
        // An address can be set here because nothing is connected yet.
        _f.Client.SetIpAddress("127.0.0.1", silent.Port);
        AppConst.ConnectTimeout = 1f;
        try
        {
            _f.Client.TryConnect();
            _f.Client.TryConnect(); // an attempt already waits
            _f.Step(1);
            // Three frames add 0.75 seconds, still below the limit of 1, so nothing may be
            // reported. The next three bring the total to 1.5.
            _f.Step(3, 0.25f);
            Assert.Equal("", _f.Calls());
            _f.Step(3, 0.25f);
            _f.StepUntil(() => _f.Calls() == "OnConnectFail");
            Assert.True(_f.Lua.Log.Contains("error", "****Socket*********************OnConnectFail   ---127.0.0.1"));
            Assert.True(_f.Lua.Log.Contains("warning", "Start Connecting  IP: 127.0.0.1     Port: " + silent.Port));
        }
        finally
        {
            AppConst.ConnectTimeout = 3f;
        }
    }

    [Fact]
    public void Connecting_without_a_key_fails_with_a_clear_message()
    {
        // The fixture's key setting has four numbers; with three it cannot be read, and the
        // attempt fails before a connection is made.
        Quaysong.Framework.Platform.FrameworkSettings.Current = Quaysong.Framework.Platform.FrameworkSettings.Current.With("TeaKey", "1,2,3");
        _f.Client.TryConnect();
        _f.StepUntil(() => _f.Calls() == "OnConnectFail");
        Assert.True(_f.Lua.Log.Contains("warning", "the TeaKey setting cannot be read"));
        // The warning names the setting but must not print its value.
        Assert.DoesNotContain(_f.Lua.Log.Lines, l => l.Text.Contains("1,2,3"));
    }

    [Fact]
    public void State_changes_are_reported_one_per_frame_latest_first_and_a_disconnect_empties_the_stack()
    {
        _f.Client.AddStateInfo(NetworkStateType.ConnectFail, "");
        _f.Client.AddStateInfo(NetworkStateType.ReconnectFail, "");
        _f.Step();
        // The state added last is reported first, and the other waits for the next frame.
        Assert.Equal("OnReconnectFail", _f.Calls());
        _f.Step();
        Assert.Equal("OnReconnectFail|OnConnectFail", _f.Calls());

        _f.ClearCalls();
        _f.Client.AddStateInfo(NetworkStateType.ConnectFail, "");
        _f.Client.AddStateInfo(NetworkStateType.Exception, "");
        _f.Step(3);
        // The Exception state is on top, is reported as OnDisconnect and discards the ConnectFail
        // beneath it, so three frames give a single call.
        Assert.Equal("OnDisconnect", _f.Calls());
        Assert.Equal(0, _f.Client.PendingStateCount);
    }

    [Fact]
    public void Sending_without_a_connection_follows_each_form()
    {
        _f.Client.SendMessage(1, null);
        _f.Client.SendHeartBeat();
        Assert.True(_f.Lua.Log.Contains("warning", "client.connected----->>false"));
        // The form with a callback logs an error and stores no callback, whereas the two sends
        // above leave a warning. One OnDisconnect follows in the next frame.
        _f.Run("client:SendMessageWithCallBack(1, 2, nil, function() end)");
        Assert.True(_f.Lua.Log.Contains("error", "Try to send message with invalid connection."));
        Assert.False(_f.Client.HasCallback(2));
        _f.Step();
        Assert.Equal("OnDisconnect", _f.Calls());
    }

    [Fact]
    public void Address_changes_wait_for_the_connection_to_go_and_the_simulate_key_drops_it()
    {
        var peer = _f.Connect();
        // Ignored while connected: address and port stay those of the peer.
        _f.Client.SetIpAddress("10.0.0.1", 1);
        Assert.Equal(("127.0.0.1", _f.Peer.Port), (_f.Client.IpAddress, _f.Client.Port));
        Assert.True(_f.Client.HasDispatcher(SocketClient.INDICATION_ERROR_CODE));

        Input.State.SetKey(SocketClient.SimulateDisconnectKey, true);
        _f.Step();
        // Released again because the key state is static and would otherwise drop later
        // connections.
        Input.State.SetKey(SocketClient.SimulateDisconnectKey, false);
        Assert.Equal("OnDisconnect", _f.Calls());
        Assert.True(_f.Lua.Log.Contains("warning", "测试掉线"));
        // The dispatchers go with the connection, the built-in one for error codes included.
        Assert.False(_f.Client.HasDispatcher(SocketClient.INDICATION_ERROR_CODE));

        _f.Client.SetIpAddress("localhost", 9);
        Assert.Equal(("localhost", 9, 1), (_f.Client.IpAddress, _f.Client.Port, _f.Client.SerialId));
    }

    [Fact]
    public void The_manager_updates_its_clients_and_reset_closes_them_all()
    {
        var mgr = NetworkManager.Instance;
        var second = mgr.AddSocket("127.0.0.1", _f.Peer.Port);
        Assert.Same(mgr, second.netMgr);
        // The fixture's client was added first, so it comes first in the list.
        Assert.Equal(new[] { _f.Client, second }, mgr.socketList);
        var peer = _f.Connect();
        mgr.Reset();
        Assert.Empty(mgr.socketList);
        Assert.False(_f.Client.IsConnected());
        _f.Step(3);
        // A reset closes the clients silently: three frames later no OnDisconnect has been
        // recorded.
        Assert.Equal("", _f.Calls());
        mgr.OnInit();
        mgr.Unload();
        Assert.Equal("Start|Unload", _f.Calls());
    }

    [Theory]
    [InlineData("127.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("::1", AddressFamily.InterNetworkV6)]
    [InlineData("no-such-host.invalid", AddressFamily.InterNetwork)]
    public void The_address_family_comes_from_name_resolution(string host, AddressFamily family)
    {
        // A literal address gives its own family. The .invalid domain is reserved and does not
        // resolve, so that case shows the fallback to IPv4.
        Assert.Equal(family, SocketClient.GetIPAddressType(host));
    }
}

/// <summary>A listening socket whose backlog is full, so a further connect is never answered.</summary>
internal sealed class SilentServer : IDisposable
{
    private readonly System.Net.Sockets.Socket _listener;
    private readonly List<System.Net.Sockets.Socket> _fillers = new();

    private SilentServer()
    {
        _listener = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose, so the number is read back from the socket.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public static SilentServer Start()
    {
        var s = new SilentServer();
        for (int i = 0; i < 4; i++)
        {
            var filler = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s._fillers.Add(filler);
            // Not awaited, since connects beyond the backlog stay pending. Each filler is stored
            // first so that Dispose can close it in any state.
            _ = filler.ConnectAsync(IPAddress.Loopback, s.Port);
        }
        // Gives the fillers time to occupy the backlog before a test tries to connect.
        Thread.Sleep(100);
        return s;
    }

    public void Dispose()
    {
        foreach (var f in _fillers) f.Dispose();
        _listener.Dispose();
    }
}
