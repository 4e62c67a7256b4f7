using System.Buffers.Binary;

namespace Quaysong.Framework.Net;

/// <summary>
/// The header in front of a request body: user id, token, message id and sequence number, each a
/// big-endian 32-bit word. The heartbeat (1000) stops after the message id.
/// </summary>
public readonly record struct RequestHeader(int UserId, int Token, int MsgId, int Sid)
{
    public bool IsHeartbeat => MsgId == WireFormat.HeartbeatRequestId && HasNoSid;

    // A heartbeat read from a 12-byte body has no sequence number at all.
    private bool HasNoSid { get; init; }

    public int Length => IsHeartbeat ? WireFormat.HeartbeatBodyLength : WireFormat.RequestHeaderLength;

    public static RequestHeader Heartbeat(int userId, int token) =>
        new(userId, token, WireFormat.HeartbeatRequestId, 0) { HasNoSid = true };

    /// <summary>Reads the header off the front of a plain request body.</summary>
    public static RequestHeader Read(ReadOnlySpan<byte> body)
    {
        if (body.Length < WireFormat.HeartbeatBodyLength)
            throw new FrameFormatException($"request body of {body.Length} bytes is shorter than its {WireFormat.HeartbeatBodyLength}-byte header");
        int userId = BinaryPrimitives.ReadInt32BigEndian(body);
        int token = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
        int msgId = BinaryPrimitives.ReadInt32BigEndian(body[8..]);
        if (msgId == WireFormat.HeartbeatRequestId && body.Length == WireFormat.HeartbeatBodyLength) return Heartbeat(userId, token);
        if (body.Length < WireFormat.RequestHeaderLength)
            throw new FrameFormatException($"request body of {body.Length} bytes is shorter than its {WireFormat.RequestHeaderLength}-byte header");
        return new RequestHeader(userId, token, msgId, BinaryPrimitives.ReadInt32BigEndian(body[12..]));
    }

    /// <summary>Writes the header; returns the bytes written (12 for a heartbeat, else 16).</summary>
    public int Write(Span<byte> destination)
    {
        int n = Length;
        if (destination.Length < n) throw new ArgumentException("destination too short for the request header", nameof(destination));
        BinaryPrimitives.WriteInt32BigEndian(destination, UserId);
        BinaryPrimitives.WriteInt32BigEndian(destination[4..], Token);
        BinaryPrimitives.WriteInt32BigEndian(destination[8..], MsgId);
        if (n == WireFormat.RequestHeaderLength) BinaryPrimitives.WriteInt32BigEndian(destination[12..], Sid);
        return n;
    }
}

/// <summary>
/// The header in front of a response body: two words the client does not interpret, the message
/// id, then (except for the heartbeat reply 1001) the sequence number and the result code.
/// </summary>
public readonly record struct ResponseHeader(int Word0, int Word1, int MsgId, int Sid, int Result)
{
    public int Length => MsgId == WireFormat.HeartbeatReplyId ? WireFormat.HeartbeatReplyHeaderLength : WireFormat.ResponseHeaderLength;

    public static ResponseHeader Read(ReadOnlySpan<byte> body)
    {
        if (body.Length < WireFormat.HeartbeatReplyHeaderLength)
            throw new FrameFormatException($"response body of {body.Length} bytes is shorter than its header");
        int w0 = BinaryPrimitives.ReadInt32BigEndian(body);
        int w1 = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
        int msgId = BinaryPrimitives.ReadInt32BigEndian(body[8..]);
        if (msgId == WireFormat.HeartbeatReplyId) return new ResponseHeader(w0, w1, msgId, 0, 0);
        if (body.Length < WireFormat.ResponseHeaderLength)
            throw new FrameFormatException($"response body of {body.Length} bytes is shorter than its {WireFormat.ResponseHeaderLength}-byte header (message {msgId})");
        return new ResponseHeader(w0, w1, msgId, BinaryPrimitives.ReadInt32BigEndian(body[12..]), BinaryPrimitives.ReadInt32BigEndian(body[16..]));
    }

    /// <summary>Writes the header; returns the bytes written (12 for 1001, else 20).</summary>
    public int Write(Span<byte> destination)
    {
        int n = Length;
        if (destination.Length < n) throw new ArgumentException("destination too short for the response header", nameof(destination));
        BinaryPrimitives.WriteInt32BigEndian(destination, Word0);
        BinaryPrimitives.WriteInt32BigEndian(destination[4..], Word1);
        BinaryPrimitives.WriteInt32BigEndian(destination[8..], MsgId);
        if (n == WireFormat.ResponseHeaderLength)
        {
            BinaryPrimitives.WriteInt32BigEndian(destination[12..], Sid);
            BinaryPrimitives.WriteInt32BigEndian(destination[16..], Result);
        }
        return n;
    }
}
