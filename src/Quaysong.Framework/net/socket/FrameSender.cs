using System.Net.Sockets;
using System.Threading.Channels;
using GameCore;

namespace GameLogic;

/// <summary>
/// Writes one connection's frames in the order they were sent, one write at a time (two writes in
/// flight on one stream could interleave their bytes). Each frame's array goes back to the pool
/// once written; frames still queued when the connection goes are returned unsent.
/// </summary>
internal sealed class FrameSender
{
    private readonly NetworkStream _stream;
    private readonly Channel<PooledFrame> _queue = Channel.CreateUnbounded<PooledFrame>(new UnboundedChannelOptions { SingleReader = true });

    public FrameSender(NetworkStream stream)
    {
        _stream = stream;
        _ = Task.Run(WriteLoop);
    }

    public void Send(PooledFrame frame)
    {
        if (!_queue.Writer.TryWrite(frame)) frame.Return();
    }

    public void Stop() => _queue.Writer.TryComplete();

    private async Task WriteLoop()
    {
        var reader = _queue.Reader;
        bool broken = false;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var frame))
                {
                    try
                    {
                        if (!broken) await _stream.WriteAsync(frame.Memory).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
                    {
                        BaseLogger.LogError("OnWrite--->>>" + e.Message);
                        // A failed write leaves the stream unusable; the rest is dropped. The
                        // receive side or the per-frame loss check reports the lost connection.
                        broken = true;
                        _queue.Writer.TryComplete();
                    }
                    finally
                    {
                        frame.Return();
                    }
                }
            }
        }
        finally
        {
            while (reader.TryRead(out var left)) left.Return();
        }
    }
}
