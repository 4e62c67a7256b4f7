using System.Buffers.Binary;
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;
using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe.Faults;
using Quaysong.Framework.Net;
using WireFormat = Quaysong.Framework.Net.WireFormat;
using Quaysong.Tools.GameServe.Messages;

namespace Quaysong.Tools.GameServe.Sessions;

/// <summary>
/// One client connection: a read loop that cuts and dispatches request frames (reads of 8 KiB into the shared frame cutter), and a write loop
/// that sends replies and pushes in order through the fault switches. Frames wait in a bounded
/// queue; a client that lets it fill up is disconnected rather than buffered without end.
/// </summary>
public sealed class ServerSession
{
    private readonly Socket _socket;
    private readonly GameServer _server;
    private const int ReadSize = 8192;
    private readonly Channel<Outgoing> _outgoing;
    private readonly CancellationTokenSource _closed = new();
    private readonly TaskCompletionSource _readEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _closing;
    private int _framesRead;
    private int _framesWritten;
    private bool _poisoned;

    private readonly record struct Outgoing(byte[] Frame, int MessageId, int Sequence, int Result, int BodyLength, string? CloseAfter);

    internal ServerSession(int id, Socket socket, GameServer server)
    {
        Id = id;
        _socket = socket;
        _server = server;
        Remote = socket.RemoteEndPoint;
        _outgoing = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(server.Options.SendQueueFrames)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public int Id { get; }

    public EndPoint? Remote { get; }

    public DateTime ConnectedUtc { get; } = DateTime.UtcNow;

    /// <summary>The login of this connection, or null before it logged in.</summary>
    public PlayerIdentity? Player { get; internal set; }

    public int FramesRead => Volatile.Read(ref _framesRead);

    public int FramesWritten => Volatile.Read(ref _framesWritten);

    public PushLedger Pushes { get; } = new();

    public bool IsClosed => Volatile.Read(ref _closing) == 1;

    /// <summary>Whether the header carries this connection's login.</summary>
    public bool IsSignedIn(in RequestHeader header) =>
        Player is { } p && header.UserId == p.UserId && header.Token == p.SessionToken;

    internal async Task RunAsync()
    {
        _server.Frames.Event(Id, "connected from " + Remote);
        var writing = WriteLoopAsync();
        try
        {
            await ReadLoopAsync();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close("read failed: " + e.Message);
        }
        catch (Exception e)
        {
            Close("read loop failed: " + e.GetType().Name + ": " + e.Message);
        }
        await writing;
    }

    // ---- Reading ----

    private async Task ReadLoopAsync()
    {
        try
        {
            var cutter = new FrameCutter(FrameLengthField.TwoBytes, _server.Key, WireFormat.MaxRequestBodyLength);
            var buffer = new byte[ReadSize];
            while (true)
            {
                int read = await _socket.ReceiveAsync(buffer, SocketFlags.None, _closed.Token);
                if (read <= 0)
                {
                    Close(cutter.Buffered > 0 ? $"client closed in the middle of a frame ({cutter.Buffered} bytes left)" : "client closed");
                    return;
                }
                if (IsClosed) continue; // closing: drained, not handled
                cutter.Append(buffer.AsSpan(0, read));
                try
                {
                    while (!IsClosed && cutter.TryCut(out var body))
                    {
                        var frame = RequestFrame.Read(body);
                        Interlocked.Increment(ref _framesRead);
                        var h = frame.Header;
                        _server.Frames.Read(Id, h.MsgId, h.Sid, h.UserId, frame.BodyLength);
                        _server.Router.Dispatch(this, frame);
                    }
                }
                catch (FrameFormatException e)
                {
                    Close("bad frame: " + e.Message);
                }
            }
        }
        finally
        {
            _readEnded.TrySetResult();
        }
    }

    // ---- Writing ----

    /// <summary>Answers a request: its sequence number, the result code and the body, after the delay switch if set.</summary>
    public void Reply(in RequestHeader request, int messageId, ReplyResult result, IMessage? body) =>
        ReplyRaw(request, messageId, result, body is null ? [] : body.ToByteArray());

    /// <summary>As <see cref="Reply"/> with a body already encoded.</summary>
    public void ReplyRaw(in RequestHeader request, int messageId, ReplyResult result, ReadOnlySpan<byte> payload)
    {
        if (_server.Faults.Current?.Garbles(messageId) == true)
        {
            payload = GarbledBody;
            _server.Frames.Event(Id, "fault: garbled the body of msg=" + messageId);
        }
        var frame = Build(messageId, request.Sid, (int)result, payload, out int length);
        var item = new Outgoing(frame, messageId, request.Sid, (int)result, length, null);
        if (_server.Faults.Current?.DelayMilliseconds is int delay && delay > 0) _ = EnqueueLaterAsync(item, delay);
        else Enqueue(item);
    }

    // A length-delimited field 1 that claims 16 bytes where one follows, then a wire type that does
    // not exist: no message decodes it, whatever its fields.
    private static ReadOnlySpan<byte> GarbledBody => [0x0A, 0x10, 0x0F];

    /// <summary>A push with the next push sequence number, recorded until the client acknowledges it.</summary>
    public void Push(MessageId messageId, IMessage body, string? closeAfter = null)
    {
        int sequence = Pushes.NextSequence();
        var frame = Build((int)messageId, sequence, (int)ReplyResult.ReplyOk, body.ToByteArray(), out int length);
        Pushes.Sent(sequence, (int)messageId, Environment.TickCount64);
        Enqueue(new Outgoing(frame, (int)messageId, sequence, (int)ReplyResult.ReplyOk, length, closeAfter));
    }

    /// <summary>The heartbeat reply: no sequence number and no result code.</summary>
    public void ReplyHeartbeat(IMessage body)
    {
        var frame = Build(WireFormat.HeartbeatReplyId, 0, 0, body.ToByteArray(), out int length);
        var item = new Outgoing(frame, WireFormat.HeartbeatReplyId, 0, 0, length, null);
        if (_server.Faults.Current?.DelayMilliseconds is int delay && delay > 0) _ = EnqueueLaterAsync(item, delay);
        else Enqueue(item);
    }

    private byte[] Build(int messageId, int sequence, int result, ReadOnlySpan<byte> payload, out int length)
    {
        int seconds = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var header = new ResponseHeader(Player?.UserId ?? 0, seconds, messageId, sequence, result);
        length = header.Length + payload.Length;
        var plain = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            header.Write(plain);
            payload.CopyTo(plain.AsSpan(header.Length));
            return FrameCodec.EncodeResponseFrame(plain.AsSpan(0, length), _server.Key);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(plain);
        }
    }

    private async Task EnqueueLaterAsync(Outgoing item, int delay)
    {
        try
        {
            await Task.Delay(delay, _closed.Token);
            Enqueue(item);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Enqueue(Outgoing item)
    {
        if (IsClosed) return;
        if (!_outgoing.Writer.TryWrite(item)) Close($"send queue full ({_server.Options.SendQueueFrames} frames): the client does not read");
    }

    // Frames waiting together go out in one write while no fault is set; under a fault rule each
    // frame is written on its own so the switches apply frame by frame.
    private async Task WriteLoopAsync()
    {
        var reader = _outgoing.Reader;
        var batch = new List<Outgoing>();
        var gather = new byte[BatchBytes];
        try
        {
            while (await reader.WaitToReadAsync(_closed.Token))
            {
                while (reader.TryRead(out var item))
                {
                    if (_poisoned) continue;
                    var rule = _server.Faults.Current;
                    if (rule is null && item.CloseAfter is null && item.Frame.Length <= BatchBytes)
                    {
                        if (Batched(batch) + item.Frame.Length > BatchBytes) await FlushAsync(batch, gather);
                        batch.Add(item);
                        continue;
                    }
                    await FlushAsync(batch, gather);
                    if (!await WriteOneAsync(item, rule)) return;
                }
                await FlushAsync(batch, gather);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close("write failed: " + e.Message);
        }
    }

    private const int BatchBytes = 64 * 1024;

    private static int Batched(List<Outgoing> batch)
    {
        int n = 0;
        foreach (var item in batch) n += item.Frame.Length;
        return n;
    }

    private async Task FlushAsync(List<Outgoing> batch, byte[] gather)
    {
        if (batch.Count == 0) return;
        if (batch.Count == 1)
        {
            await SendAsync(batch[0].Frame, null);
        }
        else
        {
            int at = 0;
            foreach (var item in batch)
            {
                item.Frame.CopyTo(gather, at);
                at += item.Frame.Length;
            }
            await SendAsync(gather.AsMemory(0, at), null);
        }
        foreach (var item in batch)
        {
            Interlocked.Increment(ref _framesWritten);
            _server.Frames.Wrote(Id, item.MessageId, item.Sequence, item.Result, item.BodyLength);
        }
        batch.Clear();
    }

    // One frame through the fault switches; false once the connection is closed.
    private async Task<bool> WriteOneAsync(Outgoing item, GameFaultRule? rule)
    {
        if (DropsNow(rule)) return false;
        if (rule?.BadLength is int bad && _server.Faults.TryFire(rule))
        {
            var copy = (byte[])item.Frame.Clone();
            BinaryPrimitives.WriteInt32BigEndian(copy, bad);
            await SendAsync(copy, rule);
            _server.Frames.Wrote(Id, item.MessageId, item.Sequence, item.Result, bad, "fault: impossible length field; nothing more is written");
            _poisoned = true;
            return true;
        }
        if (rule?.CutAfterFrames is int cut && FramesWritten >= cut && _server.Faults.TryFire(rule))
        {
            int part = item.Frame.Length / 2;
            await SendAsync(item.Frame.AsMemory(0, part), rule);
            _server.Frames.Event(Id, $"fault: cut msg={item.MessageId} after {part} of {item.Frame.Length} bytes");
            Close("fault: cut mid-frame");
            return false;
        }
        await SendAsync(item.Frame, rule);
        Interlocked.Increment(ref _framesWritten);
        _server.Frames.Wrote(Id, item.MessageId, item.Sequence, item.Result, item.BodyLength, rule?.ByteWise == true ? "bytewise" : null);
        if (item.CloseAfter is not null)
        {
            Close(item.CloseAfter);
            return false;
        }
        return !DropsNow(rule);
    }

    // A connection past the drop count when the switch comes on is dropped before its next frame.
    private bool DropsNow(GameFaultRule? rule)
    {
        if (rule?.DropAfterFrames is not int drop || FramesWritten < drop || !_server.Faults.TryFire(rule)) return false;
        Close($"fault: dropped after {FramesWritten} frames");
        return true;
    }

    private async Task SendAsync(ReadOnlyMemory<byte> bytes, GameFaultRule? rule)
    {
        if (rule?.ByteWise == true)
        {
            for (int i = 0; i < bytes.Length; i++)
            {
                await _socket.SendAsync(bytes.Slice(i, 1), SocketFlags.None, _closed.Token);
                if (rule.ByteWisePauseMilliseconds > 0) await Task.Delay(rule.ByteWisePauseMilliseconds, _closed.Token);
            }
            return;
        }
        while (bytes.Length > 0)
        {
            int sent = await _socket.SendAsync(bytes, SocketFlags.None, _closed.Token);
            bytes = bytes[sent..];
        }
    }

    // ---- Ending ----

    /// <summary>How long a closed connection waits for the client to close its side before it is dropped.</summary>
    public static readonly TimeSpan Linger = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Closes the connection once (later calls do nothing): what was written still reaches the
    /// client, which sees the end of the stream; requests it sends meanwhile are read and ignored.
    /// </summary>
    public void Close(string reason) => End(reason, linger: true);

    /// <summary>Drops the connection at once (the server stopping).</summary>
    public void Abort(string reason) => End(reason, linger: false);

    private void End(string reason, bool linger)
    {
        if (Interlocked.Exchange(ref _closing, 1) == 1) return;
        _server.Frames.Event(Id, "closed: " + reason);
        _outgoing.Writer.TryComplete();
        _server.Forget(this);
        if (!linger)
        {
            Finish();
            return;
        }
        // The end of our stream first; closing with the client's requests unread would reset the
        // connection and could throw away frames the client has not read yet.
        try
        {
            _socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _ = FinishAfterLingerAsync();
    }

    private async Task FinishAfterLingerAsync()
    {
        // A stopping server does not wait for anybody.
        await Task.WhenAny(_readEnded.Task, Task.Delay(Linger, _server.Stopping));
        Finish();
    }

    private void Finish()
    {
        _closed.Cancel();
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _socket.Close();
    }
}
