/*
 * Keeps one decoded block as a window over the track and refills it only when a requested frame
 * falls outside. Block checks the window and calls Fill, which moves the decoder only if the frame
 * does not directly follow the window. The decoder position and the window must advance together.
 */
using NVorbis;

namespace Quaysong.Engine;

/// <summary>
/// Decodes a streamed clip a block at a time for one voice: forward reads continue the decoder,
/// a jump backwards (a loop, a seek) repositions it. Memory stays one block however long the track.
/// </summary>
internal sealed class OggStreamReader : Audio.ClipReader
{
    private const int BlockFrames = 4096;

    private readonly VorbisReader _reader;
    private readonly int _channels;
    private readonly float[] _block;
    /// <summary>
    /// Negative until the first fill, which then counts as starting at frame 0.
    /// </summary>
    private long _blockStart = -1;
    private int _blockLength;

    public OggStreamReader(byte[] bytes, int channels)
    {
        _channels = channels;
        _block = new float[BlockFrames * channels];
        try { _reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException($"the Ogg Vorbis data is corrupt ({e.Message})", e); }
    }

    public override ReadOnlySpan<float> Block(long frame, out long blockStart)
    {
        if (_blockStart < 0 || frame < _blockStart || frame >= _blockStart + _blockLength)
        {
            try { Fill(frame); }
            catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
            {
                throw new InvalidDataException($"the Ogg Vorbis stream cannot be read ({e.Message})", e);
            }
        }
        blockStart = _blockStart;
        // Empty when the decoder gave nothing for this frame, as at the end. The span views the
        // shared block, so the next fill overwrites it.
        return frame >= _blockStart && frame < _blockStart + _blockLength ? _block.AsSpan(0, _blockLength * _channels) : ReadOnlySpan<float>.Empty;
    }

    private void Fill(long frame)
    {
        long next = _blockStart < 0 ? 0 : _blockStart + _blockLength;
        // After a block covering 0 to 4095, frame 4096 reads straight on, while 5000 seeks, as
        // does any earlier frame.
        if (frame != next || _blockStart < 0 && frame != 0)
        {
            _reader.SamplePosition = frame;
            next = frame;
        }
        int read = _reader.ReadSamples(_block, 0, _block.Length);
        _blockStart = next;
        _blockLength = Math.Max(0, read) / _channels;
    }

    public override void Dispose() => _reader.Dispose();
}
