namespace Quaysong.Engine.Audio;

/// <summary>
/// Random access to a clip's frames for one voice. Decoded clips read their array; streamed
/// clips decode a block at a time around the position, so a long track never sits in memory whole.
/// </summary>
internal abstract class ClipReader : IDisposable
{
    /// <summary>
    /// Interleaved samples holding <paramref name="frame"/>: the block's first frame goes to
    /// <paramref name="blockStart"/>. Empty when the frame lies past the end or cannot be read.
    /// </summary>
    public abstract ReadOnlySpan<float> Block(long frame, out long blockStart);

    public virtual void Dispose() { }
}

internal sealed class DecodedClipReader(float[] samples) : ClipReader
{
    public bool Reads(float[] array) => ReferenceEquals(array, samples);

    public override ReadOnlySpan<float> Block(long frame, out long blockStart)
    {
        blockStart = 0;
        return samples;
    }
}
