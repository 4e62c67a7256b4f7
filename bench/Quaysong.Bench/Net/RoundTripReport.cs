/*
 * Measures round trips through the networking client with 1, 16 and 128 requests in flight, each
 * in its own Measure call with a new host, echo peer and connection. Measure's loop tops up the
 * outstanding requests and steps the host; EchoPeer answers from a background task, and the reply
 * handler records a latency and frees a slot for the next top-up. The settings and
 * NetworkManager.Instance are shared by the whole process, so each run resets them before the next
 * one starts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using GameLogic;
using Quaysong.Engine.Runtime;
using Quaysong.Framework.Net;
using Quaysong.Framework.Platform;

namespace Quaysong.Bench.Net;

/// <summary>
/// "net-roundtrip-report": one socket client against an echo peer on loopback, built on the same
/// codec, with a fixed number of requests in flight. The client runs frames back to back (a
/// headless engine with no frame-rate cap), so a reply waits at most one frame for dispatch.
/// Prints messages a second and the latency percentiles from send to the script-side handler.
/// </summary>
internal static class RoundTripReport
{
    private const int RequestId = 3001, ReplyId = 3002;
    /// <summary>
    /// The echo peer's key. The client side is configured through the settings text in Measure, so
    /// both must hold the same four numbers.
    /// </summary>
    private static readonly TeaKey Key = new(-386625698, 250240338, -1724637271, 1024786550);

    public static void Run()
    {
        foreach (int inFlight in new[] { 1, 16, 128 }) Measure(inFlight, TimeSpan.FromSeconds(4));
    }

    private static void Measure(int inFlight, TimeSpan duration)
    {
        var previous = FrameworkSettings.Current;
        FrameworkSettings.Current = FrameworkSettings.FromValues([new("TeaKey", "-386625698,250240338,-1724637271,1024786550")]);
        using var host = EngineHost.CreateHeadless();
        using var echo = new EchoPeer();
        var client = NetworkManager.Instance.AddSocket("127.0.0.1", echo.Port);
        try
        {
            client.Connect();
            var clock = Stopwatch.StartNew();
            // Frames must be stepped while waiting, and sending starts only when the socket is
            // connected and no state change is still queued.
            while (!client.IsConnected() || client.PendingStateCount > 0)
            {
                host.Step(0f);
                if (clock.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException("no connection");
            }
            host.Step(0f);

            // Send time by sequence number, which travels as the first int of the request and
            // comes back in the reply, so a reply finds its own start time in any order.
            var sentAt = new long[1 << 20];
            var latencies = new List<double>(1 << 20);
            int next = 0, outstanding = 0;
            // Shares outstanding and latencies with the send loop without locks, so it relies on
            // being dispatched from host.Step. Ticks become microseconds: at 10,000,000 ticks a
            // second, 250 ticks are 25 µs.
            client.RegistNetMessage(ReplyId, body =>
            {
                int index = body.ReadInt();
                latencies.Add((Stopwatch.GetTimestamp() - sentAt[index]) * 1e6 / Stopwatch.Frequency);
                outstanding--;
            });
            var run = Stopwatch.StartNew();
            long frames = 0;
            // One pass sends at most inFlight requests, so stopping that far from the end keeps
            // next inside sentAt: with 128, the last pass starts at 1,048,447 or lower and ends
            // within 1,048,576 entries.
            while (run.Elapsed < duration && next < sentAt.Length - inFlight)
            {
                while (outstanding < inFlight)
                {
                    var b = new ByteBuffer();
                    b.WriteInt(next);
                    for (int i = 0; i < 24; i++) b.WriteInt(i);
                    sentAt[next++] = Stopwatch.GetTimestamp();
                    client.SendMessage(RequestId, b);
                    outstanding++;
                }
                host.Step(0f);
                frames++;
            }
            double seconds = run.Elapsed.TotalSeconds;
            if (latencies.Count == 0) throw new InvalidOperationException($"no reply in {seconds:F1} s: {next} sent, {client.PendingMessageCount} waiting, connected {client.IsConnected()}, {frames} frames");
            latencies.Sort();
            // Needs the sorted list. With 10 samples, P(0.50) takes index 5 and P(0.99) index 9;
            // Min keeps q = 1 inside the list.
            double P(double q) => latencies[(int)Math.Min(latencies.Count - 1, q * latencies.Count)];
            Console.WriteLine($"in flight {inFlight,4}: {latencies.Count / seconds,10:N0} replies/s, latency p50 {P(0.50),7:N1} µs, p99 {P(0.99),7:N1} µs, max {latencies[^1],8:N1} µs ({frames / seconds:N0} frames/s)");
        }
        finally
        {
            // Runs while the host and the echo peer still exist, because their using declarations
            // dispose them only after this block.
            NetworkManager.Instance.Reset();
            FrameworkSettings.Current = previous;
        }
    }

    /// <summary>Answers every request with its own sequence number and payload under the reply id; ignores acknowledgements.</summary>
    private sealed class EchoPeer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which Port can report only once the constructor
        /// has started the listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public EchoPeer()
        {
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        private async Task Serve()
        {
            try
            {
                using var tcp = await _listener.AcceptTcpClientAsync();
                tcp.NoDelay = true;
                var stream = tcp.GetStream();
                var cutter = new FrameCutter(FrameLengthField.TwoBytes, Key, WireFormat.MaxRequestBodyLength);
                var read = new byte[65536];
                var output = new byte[1 << 20];
                while (true)
                {
                    int n = await stream.ReadAsync(read);
                    if (n <= 0) return;
                    cutter.Append(read.AsSpan(0, n));
                    int used = 0;
                    // One read may carry several frames or only part of one, so every complete
                    // frame is cut and the replies are gathered into a single write.
                    while (cutter.TryCut(out var body))
                    {
                        var h = RequestHeader.Read(body);
                        if (h.MsgId != RequestId) continue;
                        var payload = body.AsSpan(h.Length);
                        var reply = new ResponseHeader(0, 0, ReplyId, h.Sid, 1);
                        var frame = output.AsSpan(used);
                        // The payload goes after the length field and the response header. Sealing
                        // comes last, over the finished frame, and is given the length without the
                        // length field.
                        int at = FrameCodec.ResponseLengthFieldSize + reply.Write(frame[FrameCodec.ResponseLengthFieldSize..]);
                        payload.CopyTo(frame[at..]);
                        used += FrameCodec.SealResponseFrame(frame, reply.Length + payload.Length, Key);
                    }
                    if (used > 0) await stream.WriteAsync(output.AsMemory(0, used));
                }
            }
            catch (Exception) { }
        }

        public void Dispose() => _listener.Stop();
    }
}
