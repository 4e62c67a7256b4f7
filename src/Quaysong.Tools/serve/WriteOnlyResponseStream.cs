/*
 * Base for streams that sit in front of the real response body and change how bytes reach it.
 * Synchronous and array writes are funnelled into the abstract memory-based WriteAsync, so a
 * subclass shapes all output in one place. Reading, seeking and length are refused.
 */
namespace Quaysong.Tools.Serve;

/// <summary>
/// A response body that reshapes what is written to the real one (faults, pacing). Every write path
/// ends in the one asynchronous write that subclasses provide.
/// </summary>
internal abstract class WriteOnlyResponseStream(Stream inner) : Stream
{
    /// <summary>
    /// Disposing this wrapper leaves the wrapped stream open, since Dispose is not overridden.
    /// </summary>
    protected Stream Inner { get; } = inner;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Flush() => Inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => Inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>
    /// Blocks the calling thread until the asynchronous write ends, including any stall or pacing
    /// delay in a subclass.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Redeclared abstract because Stream's own version forwards to the array overload, which here
    /// calls back into this one and would recurse without end.
    /// </summary>
    public abstract override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default);
}
