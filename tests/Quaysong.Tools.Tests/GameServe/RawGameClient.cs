using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;
using Quaysong.Framework.Net;
using WireFormat = Quaysong.Framework.Net.WireFormat;
using Quaysong.GameProtocol;

namespace Quaysong.Tools.Tests.GameServe;

/// <summary>One reply or push as a test client read it.</summary>
public sealed record Received(ResponseHeader Header, byte[] Payload, int LengthField)
{
    public int MsgId => Header.MsgId;
    public int Sid => Header.Sid;
    public int Result => Header.Result;
    public T Body<T>(MessageParser<T> parser) where T : IMessage<T> => parser.ParseFrom(Payload);
}

/// <summary>
/// A bare TCP client of the game server for tests: writes request frames, reads response frames
/// with the shared cutter, counts the reads it took, and tells when the server closed.
/// </summary>
public sealed class RawGameClient : IDisposable
{
    private readonly Socket _socket;
    private readonly TeaKey _key;
    private readonly FrameCutter _cutter;
    private readonly byte[] _buffer = new byte[8192];

    private RawGameClient(Socket socket, TeaKey key)
    {
        _socket = socket;
        _key = key;
        _cutter = new FrameCutter(FrameLengthField.FourBytes, key);
    }

    public int UserId { get; set; }
    public int Token { get; set; }

    /// <summary>Socket reads that returned data.</summary>
    public int Reads { get; private set; }

    public static async Task<RawGameClient> ConnectAsync(int port, TeaKey key)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync("127.0.0.1", port);
        return new RawGameClient(socket, key);
    }

    public Task SendAsync(MessageId msgId, int sid, IMessage? body = null) => SendAsync((int)msgId, sid, body?.ToByteArray() ?? []);

    public async Task SendAsync(int msgId, int sid, byte[] payload, int? userId = null, int? token = null)
    {
        var header = new RequestHeader(userId ?? UserId, token ?? Token, msgId, sid);
        var plain = new byte[header.Length + payload.Length];
        header.Write(plain);
        payload.CopyTo(plain, header.Length);
        await SendRawAsync(FrameCodec.EncodeRequestFrame(plain, _key));
    }

    public Task HeartbeatAsync()
    {
        var plain = new byte[WireFormat.HeartbeatBodyLength];
        RequestHeader.Heartbeat(UserId, Token).Write(plain);
        return SendRawAsync(FrameCodec.EncodeRequestFrame(plain, _key));
    }

    public async Task SendRawAsync(byte[] bytes) => await _socket.SendAsync(bytes, SocketFlags.None);

    /// <summary>The next frame; fails when the server closes first or nothing comes in time.</summary>
    public async Task<Received> ReadAsync(double seconds = 5) =>
        await TryReadAsync(seconds) ?? throw new InvalidOperationException("the server closed the connection");

    /// <summary>The next frame, or null when the server closed the connection before a whole one came.</summary>
    public async Task<Received?> TryReadAsync(double seconds = 5)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (true)
        {
            if (_cutter.TryCut(out var body))
            {
                var header = ResponseHeader.Read(body);
                return new Received(header, body.AsSpan(header.Length).ToArray(), body.Count);
            }
            int n;
            try
            {
                n = await _socket.ReceiveAsync(_buffer, SocketFlags.None, timeout.Token);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                return null; // closed with requests of ours still unread on its side
            }
            if (n == 0) return null;
            Reads++;
            _cutter.Append(_buffer.AsSpan(0, n));
        }
    }

    /// <summary>Reads frames until one with this id comes; the others are returned too, in order.</summary>
    public async Task<(Received Match, List<Received> Before)> ReadUntilAsync(MessageId msgId, double seconds = 5)
    {
        var before = new List<Received>();
        while (true)
        {
            var r = await ReadAsync(seconds);
            if (r.MsgId == (int)msgId) return (r, before);
            before.Add(r);
        }
    }

    /// <summary>The raw bytes until the server closes (no cutting, no deciphering).</summary>
    public async Task<byte[]> ReadToCloseAsync(double seconds = 5)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        using var all = new MemoryStream();
        while (true)
        {
            int n = await _socket.ReceiveAsync(_buffer, SocketFlags.None, timeout.Token);
            if (n == 0) return all.ToArray();
            all.Write(_buffer, 0, n);
        }
    }

    /// <summary>True when the server has closed the connection (nothing more to read) within the time.</summary>
    public async Task<bool> ClosedAsync(double seconds = 5)
    {
        try
        {
            while (await TryReadAsync(seconds) is not null) { }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Logs in and keeps the id and token for later headers.</summary>
    public async Task<LoginResponse> LoginAsync(string account, string token, int sid = 1, string nickname = "")
    {
        await SendAsync(MessageId.MsgLogin, sid, new LoginRequest { Account = account, Token = token, Nickname = nickname });
        var (reply, _) = await ReadUntilAsync(MessageId.MsgLoginReply);
        Assert.Equal((int)ReplyResult.ReplyOk, reply.Result);
        var login = reply.Body(LoginResponse.Parser);
        UserId = login.UserId;
        Token = login.SessionToken;
        return login;
    }

    public static int LengthFieldOf(byte[] raw) => BinaryPrimitives.ReadInt32BigEndian(raw);

    public void Dispose() => _socket.Dispose();
}
