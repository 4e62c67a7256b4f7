using System.Net.Sockets;
using System.Threading.Channels;
using GameCore;

namespace GameLogic;

/// <summary>
/// Writes one connection's frames in the order they were sent, one write at a time (two writes in
/// flight on one stream could interleave their bytes). Frames queued together go out in one write
/// of up to 64 KiB, so a burst of small requests costs one system call, not one each. Each frame's
/// array goes back to the pool once copied or written; frames still queued when the connection
/// goes are returned unsent.
/// </summary>
internal sealed class FrameSender
{
    private const int BatchSize = 64 * 1024;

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
        var batch = new byte[BatchSize];
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var frame))
                {
                    ReadOnlyMemory<byte> data;
                    PooledFrame? unbatched = null;
                    if (frame.Length >= BatchSize / 2)
                    {
                        data = frame.Memory;
                        unbatched = frame;
                    }
                    else
                    {
                        int used = Take(frame, batch, 0);
                        while (used < BatchSize && reader.TryPeek(out var more) && more.Length <= BatchSize - used)
                        {
                            reader.TryRead(out more);
                            used = Take(more, batch, used);
                        }
                        data = batch.AsMemory(0, used);
                    }
                    try
                    {
                        await _stream.WriteAsync(data).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
                    {
                        BaseLogger.LogError("OnWrite--->>>" + e.Message);
                        // A failed write leaves the stream unusable; the rest is dropped. The
                        // receive side or the per-frame loss check reports the lost connection.
                        _queue.Writer.TryComplete();
                        return;
                    }
                    finally
                    {
                        unbatched?.Return();
                    }
                }
            }
        }
        finally
        {
            while (reader.TryRead(out var left)) left.Return();
        }
    }

    private static int Take(PooledFrame frame, byte[] batch, int used)
    {
        frame.Memory.Span.CopyTo(batch.AsSpan(used));
        frame.Return();
        return used + frame.Length;
    }
}
