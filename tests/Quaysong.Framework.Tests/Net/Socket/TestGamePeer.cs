/*
 * Runs a small game server inside the test process, so socket client tests can talk to a real TCP
 * peer. The constructor of TestGamePeer starts a background accept loop that wraps each client in
 * a PeerConnection and queues it for NextConnection. Each PeerConnection runs its own read loop,
 * which turns incoming bytes into PeerRequest items for NextRequest and Drain. Replies go the
 * other way, from header and payload through Frame to Send. Both sides share one TeaKey, and the
 * blocking queues pass work from the loops to the test thread.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Quaysong.Framework.Net;

namespace Quaysong.Framework.Tests.Net.Socket;

/// <summary>
/// A game server on a loopback port of its own for one test: it accepts connections, cuts and
/// deciphers what each client sends, and lets the test write replies, pushes or raw bytes.
/// </summary>
public sealed class TestGamePeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so tests can run side by side; Port reads the
    /// chosen number once Start has bound the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly BlockingCollection<PeerConnection> _accepted = new();
    private readonly CancellationTokenSource _stop = new();

    public TestGamePeer(TeaKey key)
    {
        Key = key;
        _listener.Start();
        _ = AcceptLoop();
    }

    public TeaKey Key { get; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var tcp = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Sends small writes at once instead of gathering them, which SendByteByByte
                // relies on.
                tcp.NoDelay = true;
                _accepted.Add(new PeerConnection(tcp, Key));
            }
        }
        catch (Exception) { }
    }

    public PeerConnection NextConnection(int seconds = 10) =>
        _accepted.TryTake(out var c, TimeSpan.FromSeconds(seconds)) ? c : throw new TimeoutException("no client connected");

    public void Dispose()
    {
        // Cancelling and stopping end a pending accept with an exception, which AcceptLoop
        // swallows as its normal way out.
        _stop.Cancel();
        _listener.Stop();
        // Covers the connections still queued; one already taken with NextConnection belongs to
        // the test, which disposes it.
        foreach (var c in _accepted) c.Dispose();
    }
}

public sealed record PeerRequest(RequestHeader Header, byte[] Payload);

public sealed class PeerConnection : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly TeaKey _key;
    private readonly BlockingCollection<PeerRequest> _requests = new();

    public PeerConnection(TcpClient tcp, TeaKey key)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        _key = key;
        _ = ReadLoop();
    }

    private async Task ReadLoop()
    {
        var cutter = new FrameCutter(FrameLengthField.TwoBytes, _key, WireFormat.MaxRequestBodyLength);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                int n = await _stream.ReadAsync(buffer);
                if (n <= 0) break;
                cutter.Append(buffer.AsSpan(0, n));
                // One read can hold several frames or part of one, so cut until nothing whole is
                // left and keep the rest for the next read.
                while (cutter.TryCut(out var body))
                {
                    var h = RequestHeader.Read(body);
                    _requests.Add(new PeerRequest(h, body.AsSpan(h.Length).ToArray()));
                }
            }
        }
        catch (Exception) { }
        // Wakes a waiting NextRequest or Drain as soon as the client has gone, instead of letting
        // it sit out its time.
        _requests.CompleteAdding();
    }

    public PeerRequest NextRequest(int seconds = 10) =>
        _requests.TryTake(out var r, TimeSpan.FromSeconds(seconds)) ? r : throw new TimeoutException("no request arrived");

    /// <summary>Requests that arrived within the given time.</summary>
    public List<PeerRequest> Drain(int milliseconds = 200)
    {
        // The wait starts again after each request, so the total can exceed the given milliseconds
        // while requests keep coming.
        var list = new List<PeerRequest>();
        while (_requests.TryTake(out var r, milliseconds)) list.Add(r);
        return list;
    }

    public static byte[] ReplyBody(int msgId, int sid, int result, byte[] payload)
    {
        var h = new ResponseHeader(0x11, 0x22, msgId, sid, result);
        // The header length depends on the message id, so the payload offset comes from h.Length
        // and not from a constant.
        var body = new byte[h.Length + payload.Length];
        h.Write(body);
        payload.CopyTo(body, h.Length);
        return body;
    }

    public byte[] Frame(int msgId, int sid, int result, params byte[] payload) =>
        FrameCodec.EncodeResponseFrame(ReplyBody(msgId, sid, result, payload), _key);

    public void Send(byte[] bytes) => _stream.Write(bytes);

    public void Reply(int msgId, int sid, int result, params byte[] payload) => Send(Frame(msgId, sid, result, payload));

    /// <summary>Writes each byte on its own (the client sees many small reads).</summary>
    public void SendByteByByte(byte[] bytes)
    {
        foreach (var b in bytes)
        {
            _stream.Write([b]);
            _stream.Flush();
        }
    }

    public void Close() => _tcp.Close();

    public void Dispose() => _tcp.Dispose();
}
