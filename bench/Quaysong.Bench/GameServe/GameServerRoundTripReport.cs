using System.Diagnostics;
using System.Net.Sockets;
using GameLogic;
using Quaysong.Engine.Runtime;
using Quaysong.Framework.Net;
using Quaysong.Framework.Platform;
using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe;
using WireFormat = Quaysong.Framework.Net.WireFormat;

namespace Quaysong.Bench.GameServe;

/// <summary>
/// The whole round trip with the development game server on loopback, one client, many requests
/// in flight: echo requests of a 100-byte payload, the next one sent as soon as a slot frees.
/// Two clients: the shared codec over a bare socket (server and codec cost), and the framework's
/// SocketClient pumped by a frame loop without a frame-rate cap (what the game pays, the reply's
/// acknowledgement included: replies reach a long-lived handler). Both write what queued up
/// meanwhile in one write. Prints messages a second and
/// latency percentiles. Run: dotnet run -c Release --project bench/Quaysong.Bench -- gameserver-report
/// </summary>
public static class GameServerRoundTripReport
{
    private static readonly TeaKey Key = new(0x1234567, unchecked((int)0x89ABCDEF), -42, int.MaxValue);
    private const int PayloadBytes = 100;

    public static void Run(int messages = 200_000, int window = 64)
    {
        Console.WriteLine($"Round trip on loopback: {messages:N0} echo requests of {PayloadBytes} bytes, {window} in flight, one client");
        using (var server = Start())
        {
            Raw(server.Result, 20_000, window, report: false);
            Raw(server.Result, messages, window, report: true);
        }
        using (var server = Start())
        {
            Client(server.Result, 20_000, window, report: false);
            Client(server.Result, messages, window, report: true);
        }
    }

    private sealed class Running(GameServer server) : IDisposable
    {
        public GameServer Result { get; } = server;
        public void Dispose() => Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static Running Start() => new(GameServer.StartAsync(new GameServerOptions { Key = Key, NoticeInterval = TimeSpan.Zero, Log = Environment.GetEnvironmentVariable("GS_BENCH_LOG") is null ? null : Console.WriteLine }).GetAwaiter().GetResult());

    // Sends as many requests as there are free slots in one write, as a client's writer does with
    // what queued up meanwhile; the reader frees the slots.
    private static void Raw(GameServer server, int messages, int window, bool report)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect("127.0.0.1", server.Port);
        var sent = new long[messages];
        var latency = new long[messages];
        int received = 0;
        using var freed = new AutoResetEvent(false);
        var payload = new byte[PayloadBytes];
        var plain = new byte[WireFormat.RequestHeaderLength + PayloadBytes];
        int frameLength = FrameCodec.RequestFrameLength(plain.Length);
        var burst = new byte[frameLength * window];

        var reader = Task.Run(() =>
        {
            var cutter = new FrameCutter(FrameLengthField.FourBytes, Key);
            var buffer = new byte[64 * 1024];
            while (Volatile.Read(ref received) < messages)
            {
                int n = socket.Receive(buffer);
                if (n == 0) throw new InvalidOperationException("the server closed");
                cutter.Append(buffer.AsSpan(0, n));
                long now = Stopwatch.GetTimestamp();
                while (cutter.TryCut(out var body))
                {
                    var h = ResponseHeader.Read(body);
                    latency[h.Sid] = now - sent[h.Sid];
                    Interlocked.Increment(ref received);
                }
                freed.Set();
            }
        });

        var clock = Stopwatch.StartNew();
        int next = 0;
        while (next < messages)
        {
            int free = Math.Min(window - (next - Volatile.Read(ref received)), messages - next);
            if (free <= 0)
            {
                freed.WaitOne(100);
                continue;
            }
            int at = 0;
            long now = Stopwatch.GetTimestamp();
            for (int k = 0; k < free; k++, next++)
            {
                new RequestHeader(0, 0, (int)MessageId.MsgEcho, next).Write(plain);
                payload.CopyTo(plain, WireFormat.RequestHeaderLength);
                at += FrameCodec.WriteRequestFrame(plain, burst.AsSpan(at), Key);
                sent[next] = now;
            }
            socket.Send(burst.AsSpan(0, at));
        }
        reader.GetAwaiter().GetResult();
        clock.Stop();
        if (report) Print("codec client", messages, clock.Elapsed, latency);
    }

    private static void Client(GameServer server, int messages, int window, bool report)
    {
        using var engine = EngineHost.CreateHeadless();
        FrameworkSettings.Current = FrameworkSettings.Current.With(SettingKeys.TeaKey, string.Join(',', Key.ToArray()));
        var client = new SocketClient("127.0.0.1", server.Port);
        client.Connect();
        var wait = Stopwatch.StartNew();
        // The connected state is pushed once the stream is ready; the next update reports it.
        while (client.PendingStateCount == 0)
        {
            if (wait.Elapsed.TotalSeconds > 10) throw new TimeoutException("no connection");
            Thread.Yield();
        }
        client.Update();
        var sent = new long[messages];
        var latency = new long[messages];
        int received = 0;
        client.RegistNetMessage((int)MessageId.MsgEchoReply, body =>
        {
            int i = body.ReadInt();
            latency[i] = Stopwatch.GetTimestamp() - sent[i];
            received++;
        });

        var clock = Stopwatch.StartNew();
        int next = 0;
        while (received < messages)
        {
            while (next < messages && next - received < window)
            {
                var body = new ByteBuffer();
                body.WriteInt(next);
                body.WriteBuffer(new byte[PayloadBytes - 4]);
                sent[next] = Stopwatch.GetTimestamp();
                client.SendMessage((int)MessageId.MsgEcho, body);
                next++;
            }
            client.Update();
            if (clock.Elapsed.TotalSeconds > 120) throw new TimeoutException($"{received} of {messages} replies");
        }
        clock.Stop();
        client.Close();
        if (report) Print("SocketClient (frame loop)", messages, clock.Elapsed, latency);
    }

    private static void Print(string what, int messages, TimeSpan elapsed, long[] latency)
    {
        Array.Sort(latency);
        double Us(double q) => latency[Math.Min(latency.Length - 1, (int)(q * latency.Length))] * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"  {what,-26} {messages / elapsed.TotalSeconds,10:N0} messages/s   p50 {Us(0.50),8:N1} µs   p99 {Us(0.99),8:N1} µs   max {Us(1.0),8:N1} µs");
    }
}
