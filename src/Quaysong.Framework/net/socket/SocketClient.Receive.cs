using System.Net.Sockets;
using GameCore;
using Quaysong.Framework.Net;

namespace GameLogic;

public sealed partial class SocketClient
{
    // I/O thread: one read at a time into this connection's buffer; every whole frame read is
    // decoded and queued for the main thread. The loop ends with the connection.
    private async Task ReadLoop(TcpClient c, NetworkStream stream, byte[] readBuffer)
    {
        await Task.Yield();
        while (true)
        {
            int n;
            try
            {
                n = await stream.ReadAsync(readBuffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // No report of its own: the per-frame loss check finds the connection gone.
                return;
            }
            lock (_receiveGate)
            {
                if (!ReferenceEquals(client, c)) return;
                if (n <= 0)
                {
                    AddStateInfo(NetworkStateType.Disconnect, ReadFailureText);
                    return;
                }
                try
                {
                    OnReceived(readBuffer.AsSpan(0, n));
                }
                catch (Exception e)
                {
                    BaseLogger.LogError("Network Read Exception: " + e.Message);
                    AddStateInfo(NetworkStateType.Disconnect, "Network Read Exception: " + e.Message);
                    // Nothing more is read from a stream that is out of step with its frames.
                    _memStream?.Reset();
                    return;
                }
                Array.Clear(readBuffer, 0, n);
            }
        }
    }

    /// <summary>Appends received bytes, cuts every whole frame and queues its message (under the receive gate).</summary>
    private void OnReceived(ReadOnlySpan<byte> bytes)
    {
        var cutter = _memStream ??= NewAccumulator();
        cutter.Append(bytes);
        while (cutter.TryCut(out var body))
        {
            var msg = DecodeResponse(body);
            lock (mEvents) mEvents.Enqueue(msg);
        }
    }

    /// <summary>A message from a plain response body: its header read, a reading buffer positioned behind it.</summary>
    internal static NetMsg DecodeResponse(ReadOnlySpan<byte> body)
    {
        var header = ResponseHeader.Read(body);
        return new NetMsg(header.MsgId, header.Sid, header.Result, new ByteBuffer(body.ToArray(), header.Length));
    }

    /// <summary>Messages decoded and waiting for the main thread.</summary>
    public int PendingMessageCount
    {
        get
        {
            lock (mEvents) return mEvents.Count;
        }
    }
}
