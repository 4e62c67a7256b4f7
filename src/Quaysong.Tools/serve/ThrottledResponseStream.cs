using System.Diagnostics;

namespace Quaysong.Tools.Serve;

/// <summary>
/// One link's bandwidth, shared by every response of the server: each chunk books the time its bytes
/// take at the rate, after whatever was booked before it. Lets a development server behave like a
/// player's connection, so download progress can be watched.
/// </summary>
public sealed class Bandwidth(long bytesPerSecond)
{
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _nextFree;

    public long BytesPerSecond { get; } = bytesPerSecond > 0 ? bytesPerSecond : throw new ArgumentOutOfRangeException(nameof(bytesPerSecond));

    /// <summary>How long to wait before the given bytes have gone out at the rate.</summary>
    public TimeSpan Book(int bytes)
    {
        lock (_gate)
        {
            double now = _clock.Elapsed.TotalSeconds;
            double start = Math.Max(now, _nextFree);
            _nextFree = start + (double)bytes / BytesPerSecond;
            return TimeSpan.FromSeconds(Math.Max(0, _nextFree - now));
        }
    }
}

/// <summary>The response body paced by a <see cref="Bandwidth"/>, in small chunks.</summary>
internal sealed class ThrottledResponseStream(Stream inner, Bandwidth bandwidth) : WriteOnlyResponseStream(inner)
{
    private const int Chunk = 16 * 1024;


    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            int take = Math.Min(Chunk, buffer.Length);
            var wait = bandwidth.Book(take);
            if (wait > TimeSpan.Zero) await Task.Delay(wait, cancellationToken);
            await Inner.WriteAsync(buffer[..take], cancellationToken);
            await Inner.FlushAsync(cancellationToken);
            buffer = buffer[take..];
        }
    }
}
