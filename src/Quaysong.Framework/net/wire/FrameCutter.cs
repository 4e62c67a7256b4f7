using System.Buffers.Binary;

namespace Quaysong.Framework.Net;

/// <summary>
/// The receive accumulator of one connection: bytes are appended as they are read, whole frames are
/// cut from the front and deciphered in place, and the unread remainder (at most one partial frame)
/// moves to the start on the next append. A length field that is negative or above the bound is a
/// <see cref="FrameFormatException"/> before anything is allocated for it; the buffer grows only to
/// what the frames actually sent need.
/// </summary>
public sealed class FrameCutter
{
    private readonly int _fieldSize;
    private readonly int _minimumToParse;
    private readonly int _maxBodyLength;
    private readonly TeaKey _key;
    private byte[] _buffer;
    private int _start;
    private int _end;

    public FrameCutter(FrameLengthField lengthField, TeaKey key, int maxBodyLength = WireFormat.MaxResponseBodyLength, int initialCapacity = 16 * 1024)
    {
        _fieldSize = lengthField switch
        {
            FrameLengthField.TwoBytes => 2,
            FrameLengthField.FourBytes => 4,
            _ => throw new ArgumentOutOfRangeException(nameof(lengthField)),
        };
        int limit = _fieldSize == 2 ? WireFormat.MaxRequestBodyLength : WireFormat.MaxResponseBodyLength;
        if (maxBodyLength < 0 || maxBodyLength > limit) throw new ArgumentOutOfRangeException(nameof(maxBodyLength));
        // The client waits for 7 bytes before it reads a length (a reply is never shorter than its
        // header, so nothing real waits on this); a server needs only the 2-byte field.
        _minimumToParse = _fieldSize == 4 ? 7 : 2;
        _maxBodyLength = maxBodyLength;
        _key = key;
        _buffer = new byte[Math.Max(64, initialCapacity)];
    }

    /// <summary>Bytes appended and not yet cut into frames.</summary>
    public int Buffered => _end - _start;

    public int Capacity => _buffer.Length;

    public void Append(ReadOnlySpan<byte> data)
    {
        Compact();
        if (data.Length > _buffer.Length - _end) Grow(_end + data.Length);
        data.CopyTo(_buffer.AsSpan(_end));
        _end += data.Length;
    }

    /// <summary>
    /// Cuts the next whole frame: deciphers it in place and gives its plain body (the first L bytes),
    /// valid until the next <see cref="Append"/> or <see cref="Reset"/>. False when no whole frame is
    /// buffered yet.
    /// </summary>
    public bool TryCut(out ArraySegment<byte> body)
    {
        body = default;
        int available = _end - _start;
        if (available < _minimumToParse) return false;
        int length = _fieldSize == 4
            ? BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(_start))
            : BinaryPrimitives.ReadUInt16BigEndian(_buffer.AsSpan(_start));
        if (length < 0) throw new FrameFormatException($"frame length {length} is negative");
        if (length > _maxBodyLength) throw new FrameFormatException($"frame length {length} is above the bound of {_maxBodyLength} bytes");
        int blocks = WireFormat.Ceil8(length);
        if (available - _fieldSize < blocks) return false;
        int at = _start + _fieldSize;
        TeaBlocks.Decipher(_buffer.AsSpan(at, blocks), _key);
        _start = at + blocks;
        body = new ArraySegment<byte>(_buffer, at, length);
        return true;
    }

    public void Reset()
    {
        _start = _end = 0;
    }

    private void Compact()
    {
        if (_start == 0) return;
        int rest = _end - _start;
        if (rest > 0) Buffer.BlockCopy(_buffer, _start, _buffer, 0, rest);
        _start = 0;
        _end = rest;
    }

    private void Grow(int needed)
    {
        // What waits here is at most one partial frame (its length is checked against the bound as
        // soon as the field is complete) plus the bytes of the current append.
        int size = _buffer.Length;
        while (size < needed) size = size > int.MaxValue / 2 ? needed : size * 2;
        Array.Resize(ref _buffer, size);
    }
}
