using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace GameLogic;

/// <summary>
/// The codec of game-server message bodies. A buffer made without data writes; one made over a
/// byte array reads; each stays what it was made for. Script-side fields (int, short, long) are
/// little-endian, header words (<see cref="WriteIntToByte"/>) and floating-point values big-endian;
/// strings carry a 2-byte count of UTF-8 bytes, byte arrays a 4-byte count. A writing buffer's
/// storage is rented and goes back on <see cref="Close"/>.
/// </summary>
public sealed class ByteBuffer
{
    private const int InitialCapacity = 128;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private byte[]? _bytes;
    private int _length;
    private int _position;
    private readonly bool _writing;
    private bool _rented;
    private bool _closed;

    public ByteBuffer()
    {
        _writing = true;
        _bytes = Array.Empty<byte>();
    }

    /// <summary>A reading buffer over exactly these bytes (null: an empty writing buffer).</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            _writing = true;
            _bytes = Array.Empty<byte>();
            return;
        }
        _bytes = data;
        _length = data.Length;
    }

    /// <summary>A reading buffer over the array, positioned at <paramref name="position"/> (a received body behind its header).</summary>
    internal ByteBuffer(byte[] data, int position)
    {
        _bytes = data;
        _length = data.Length;
        _position = Math.Clamp(position, 0, data.Length);
    }

    public bool IsWriting => _writing;

    public bool IsClosed => _closed;

    /// <summary>Bytes written (writing) or the whole body (reading).</summary>
    public int Length => _length;

    /// <summary>The read or write position.</summary>
    public int Position => _position;

    /// <summary>Bytes left to read.</summary>
    public int Remaining => _length - _position;

    // ---- Writes ----

    public void WriteByte(byte v) => Grow(1)[0] = v;

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);

    public void WriteIntToByte(int v) => BinaryPrimitives.WriteInt32BigEndian(Grow(4), v);

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Grow(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Grow(8), v);

    /// <summary>2-byte little-endian count of UTF-8 bytes, then the bytes; more than 65,535 bytes is refused.</summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        CheckWriting();
        int count = s_utf8.GetByteCount(v);
        if (count > ushort.MaxValue) throw new ArgumentException($"a string is at most {ushort.MaxValue} UTF-8 bytes, this one has {count}", nameof(v));
        var span = Grow(2 + count);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)count);
        s_utf8.GetBytes(v, span[2..]);
    }

    /// <summary>4-byte little-endian count, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var span = Grow(4 + v.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span, v.Length);
        v.CopyTo(span[4..]);
    }

    /// <summary>The raw bytes of a script byte string, no count.</summary>
    public void WriteBuffer(byte[] strBuffer)
    {
        ArgumentNullException.ThrowIfNull(strBuffer);
        strBuffer.CopyTo(Grow(strBuffer.Length));
    }

    // ---- Reads ----

    public byte ReadByte() => Take(1)[0];

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public int ReadIntToByte() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>The 2-byte count, then up to that many bytes as UTF-8 (invalid sequences become U+FFFD).</summary>
    public string ReadString()
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        return s_utf8.GetString(TakeUpTo(count));
    }

    /// <summary>The 4-byte count, then up to that many bytes (only what remains when the count asks for more).</summary>
    public byte[] ReadBytes()
    {
        int count = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        if (count < 0) throw new InvalidDataException($"negative byte count {count}");
        return TakeUpTo(count).ToArray();
    }

    /// <summary>As <see cref="ReadBytes"/>; the scripts receive a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>Every byte from the read position to the end, no count.</summary>
    public byte[] DataByte() => TakeUpTo(int.MaxValue).ToArray();

    // ---- Whole buffer ----

    /// <summary>A copy of every byte written so far, from offset 0.</summary>
    public byte[] ToBytes()
    {
        CheckOpen();
        return _bytes.AsSpan(0, _length).ToArray();
    }

    public void Flush() => CheckOpen();

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (_rented && _bytes is not null) ArrayPool<byte>.Shared.Return(_bytes);
        _bytes = null;
        _rented = false;
        _length = _position = 0;
    }

    /// <summary>The bytes written so far, without a copy (the socket client frames from it).</summary>
    internal ReadOnlySpan<byte> WrittenSpan
    {
        get
        {
            CheckOpen();
            return _bytes.AsSpan(0, _length);
        }
    }

    private Span<byte> Grow(int count)
    {
        CheckWriting();
        int needed = _length + count;
        if (needed > _bytes!.Length)
        {
            int size = Math.Max(InitialCapacity, _bytes.Length * 2);
            while (size < needed) size = size > int.MaxValue / 2 ? needed : size * 2;
            var bigger = ArrayPool<byte>.Shared.Rent(size);
            _bytes.AsSpan(0, _length).CopyTo(bigger);
            if (_rented) ArrayPool<byte>.Shared.Return(_bytes);
            _bytes = bigger;
            _rented = true;
        }
        var span = _bytes.AsSpan(_length, count);
        _length = needed;
        _position = needed;
        return span;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        CheckReading();
        if (_length - _position < count) throw new EndOfStreamException($"end of data: {count} bytes wanted at {_position}, {_length - _position} left");
        var span = _bytes.AsSpan(_position, count);
        _position += count;
        return span;
    }

    private ReadOnlySpan<byte> TakeUpTo(int count)
    {
        CheckReading();
        int n = Math.Min(count, _length - _position);
        var span = _bytes.AsSpan(_position, n);
        _position += n;
        return span;
    }

    private void CheckOpen()
    {
        if (_closed) throw new ObjectDisposedException(nameof(ByteBuffer), "the ByteBuffer is closed");
    }

    private void CheckWriting()
    {
        CheckOpen();
        if (!_writing) throw new InvalidOperationException("this ByteBuffer reads a received message; it cannot be written");
    }

    private void CheckReading()
    {
        CheckOpen();
        if (_writing) throw new InvalidOperationException("this ByteBuffer is being written; it cannot be read");
    }
}
