using Microsoft.AspNetCore.Http;

namespace Quaysong.Tools.Serve;

/// <summary>
/// The response body as a fault rule shapes it: bytes inverted, a stall after some bytes, or the
/// connection dropped after some bytes while the full length stays announced.
/// </summary>
internal sealed class FaultingResponseStream(Stream inner, FaultRule rule, HttpContext context) : WriteOnlyResponseStream(inner)
{
    private const int DropGraceMilliseconds = 100;

    private long _sent;
    private bool _stalled;
    private bool _dropped;

    public override long Position { get => _sent; set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            if (_dropped) throw new IOException("connection dropped by fault rule");

            int take = buffer.Length;
            if (rule.StallMilliseconds is not null && rule.StallAfterBytes is long stallAt && !_stalled)
            {
                if (_sent >= stallAt)
                {
                    _stalled = true;
                    await Inner.FlushAsync(cancellationToken);
                    await ContentServer.StallAsync(rule.StallMilliseconds.Value, context.RequestAborted);
                    continue;
                }
                take = (int)Math.Min(take, stallAt - _sent);
            }
            if (rule.DropAfterBytes is long dropAt)
            {
                if (_sent >= dropAt)
                {
                    await Drop(cancellationToken);
                    continue;
                }
                take = (int)Math.Min(take, dropAt - _sent);
            }

            var chunk = buffer[..take];
            if (rule.WrongBytes)
            {
                var inverted = new byte[take];
                for (int i = 0; i < take; i++) inverted[i] = (byte)~chunk.Span[i];
                await Inner.WriteAsync(inverted, cancellationToken);
            }
            else
            {
                await Inner.WriteAsync(chunk, cancellationToken);
            }
            _sent += take;
            buffer = buffer[take..];
        }
        if (rule.DropAfterBytes is long limit && _sent >= limit && !_dropped) await Drop(cancellationToken);
    }

    private async Task Drop(CancellationToken cancellationToken)
    {
        _dropped = true;
        try
        {
            await Inner.FlushAsync(cancellationToken);
            // Let the sent bytes leave the server's buffers before the connection goes, or an abort
            // would discard them and the client would see a drop at 0 bytes.
            if (_sent > 0) await Task.Delay(DropGraceMilliseconds, cancellationToken);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
        }
        context.Abort();
    }
}
