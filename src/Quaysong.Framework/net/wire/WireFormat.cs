namespace Quaysong.Framework.Net;

/// <summary>The numbers both ends of a game-server connection agree on (docs/net.md).</summary>
public static class WireFormat
{
    public const int HeartbeatRequestId = 1000;
    public const int HeartbeatReplyId = 1001;
    /// <summary>Acknowledgement the client sends for every handled push message.</summary>
    public const int IndicationResponseId = 10046;
    /// <summary>The server's error indication, handled like a push.</summary>
    public const int IndicationErrorCodeId = 10400;

    /// <summary>User id, token, message id, sequence number: four big-endian words.</summary>
    public const int RequestHeaderLength = 16;
    /// <summary>User id, token, 1000: the heartbeat has no sequence number and no payload.</summary>
    public const int HeartbeatBodyLength = 12;
    /// <summary>Two words for the server, message id, sequence number, result code.</summary>
    public const int ResponseHeaderLength = 20;
    /// <summary>The heartbeat reply carries no sequence number and no result code.</summary>
    public const int HeartbeatReplyHeaderLength = 12;

    /// <summary>The upward length field has 16 bits.</summary>
    public const int MaxRequestBodyLength = ushort.MaxValue;
    /// <summary>
    /// Bound on the downward 4-byte length: nothing the server sends is this large, and a receiver
    /// never buffers more than one frame of it, so a hostile length cannot make it allocate more.
    /// </summary>
    public const int MaxResponseBodyLength = 16 * 1024 * 1024;

    public const int BlockSize = 8;

    /// <summary>The length rounded up to whole cipher blocks.</summary>
    public static int Ceil8(int length) => (length + 7) & ~7;
}
