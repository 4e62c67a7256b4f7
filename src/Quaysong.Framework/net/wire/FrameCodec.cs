using System.Buffers.Binary;

namespace Quaysong.Framework.Net;

/// <summary>
/// Writes frames in both directions. Upward (client to server) a frame is the plain body length as
/// an unsigned 16-bit big-endian number, then the body padded with zeros to whole 8-byte blocks and
/// enciphered; downward (server to client) the same with a signed 32-bit length.
/// </summary>
public static class FrameCodec
{
    public const int RequestLengthFieldSize = 2;
    public const int ResponseLengthFieldSize = 4;

    public static int RequestFrameLength(int bodyLength)
    {
        if ((uint)bodyLength > WireFormat.MaxRequestBodyLength)
            throw new ArgumentOutOfRangeException(nameof(bodyLength), bodyLength, $"a request body is at most {WireFormat.MaxRequestBodyLength} bytes (16-bit length field)");
        return RequestLengthFieldSize + WireFormat.Ceil8(bodyLength);
    }

    public static int ResponseFrameLength(int bodyLength)
    {
        if ((uint)bodyLength > WireFormat.MaxResponseBodyLength)
            throw new ArgumentOutOfRangeException(nameof(bodyLength), bodyLength, $"a response body is at most {WireFormat.MaxResponseBodyLength} bytes");
        return ResponseLengthFieldSize + WireFormat.Ceil8(bodyLength);
    }

    /// <summary>Writes a client-to-server frame; returns its length.</summary>
    public static int WriteRequestFrame(ReadOnlySpan<byte> body, Span<byte> destination, in TeaKey key)
    {
        int n = RequestFrameLength(body.Length);
        if (destination.Length < n) throw new ArgumentException("destination too short for the frame", nameof(destination));
        body.CopyTo(destination[RequestLengthFieldSize..]);
        return SealRequestFrame(destination, body.Length, key);
    }

    /// <summary>
    /// Frames a body already written at offset 2 of <paramref name="frame"/> (no copy): pads it with
    /// zeros, enciphers it in place and writes its length. Returns the frame length.
    /// </summary>
    public static int SealRequestFrame(Span<byte> frame, int bodyLength, in TeaKey key)
    {
        int n = RequestFrameLength(bodyLength);
        if (frame.Length < n) throw new ArgumentException("frame too short for the body", nameof(frame));
        var blocks = frame.Slice(RequestLengthFieldSize, n - RequestLengthFieldSize);
        blocks[bodyLength..].Clear();
        TeaBlocks.Encipher(blocks, key);
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)bodyLength);
        return n;
    }

    /// <summary>Writes a server-to-client frame; returns its length.</summary>
    public static int WriteResponseFrame(ReadOnlySpan<byte> body, Span<byte> destination, in TeaKey key)
    {
        int n = ResponseFrameLength(body.Length);
        if (destination.Length < n) throw new ArgumentException("destination too short for the frame", nameof(destination));
        body.CopyTo(destination[ResponseLengthFieldSize..]);
        return SealResponseFrame(destination, body.Length, key);
    }

    /// <summary>As <see cref="SealRequestFrame"/> for a server-to-client frame (body at offset 4).</summary>
    public static int SealResponseFrame(Span<byte> frame, int bodyLength, in TeaKey key)
    {
        int n = ResponseFrameLength(bodyLength);
        if (frame.Length < n) throw new ArgumentException("frame too short for the body", nameof(frame));
        var blocks = frame.Slice(ResponseLengthFieldSize, n - ResponseLengthFieldSize);
        blocks[bodyLength..].Clear();
        TeaBlocks.Encipher(blocks, key);
        BinaryPrimitives.WriteInt32BigEndian(frame, bodyLength);
        return n;
    }

    public static byte[] EncodeRequestFrame(ReadOnlySpan<byte> body, in TeaKey key)
    {
        var frame = new byte[RequestFrameLength(body.Length)];
        WriteRequestFrame(body, frame, key);
        return frame;
    }

    public static byte[] EncodeResponseFrame(ReadOnlySpan<byte> body, in TeaKey key)
    {
        var frame = new byte[ResponseFrameLength(body.Length)];
        WriteResponseFrame(body, frame, key);
        return frame;
    }
}
