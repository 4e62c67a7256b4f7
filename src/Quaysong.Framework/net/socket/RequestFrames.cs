using System.Buffers;
using Quaysong.Framework.Net;

namespace GameLogic;

/// <summary>A frame in a rented array, on its way to the socket; whoever sends it returns it.</summary>
internal readonly record struct PooledFrame(byte[] Array, int Length)
{
    public ReadOnlyMemory<byte> Memory => Array.AsMemory(0, Length);

    public void Return() => ArrayPool<byte>.Shared.Return(Array);
}

/// <summary>
/// Builds a request frame straight into a rented array: header, the script's body bytes, zero
/// padding, enciphered in place, the 2-byte length in front. Nothing else is allocated per message.
/// </summary>
internal static class RequestFrames
{
    public static PooledFrame Build(in RequestHeader header, ReadOnlySpan<byte> payload, in TeaKey key)
    {
        int bodyLength = header.Length + payload.Length;
        int frameLength = FrameCodec.RequestFrameLength(bodyLength);
        var array = ArrayPool<byte>.Shared.Rent(frameLength);
        var body = array.AsSpan(FrameCodec.RequestLengthFieldSize);
        int at = header.Write(body);
        payload.CopyTo(body[at..]);
        FrameCodec.SealRequestFrame(array, bodyLength, key);
        return new PooledFrame(array, frameLength);
    }
}
