using Quaysong.Framework.Net;

namespace Quaysong.Tools.GameServe.Messages;

/// <summary>One request cut from a connection: its header, its payload and the plain body length.</summary>
public sealed record RequestFrame(RequestHeader Header, byte[] Payload, int BodyLength)
{
    /// <summary>Reads the header off a deciphered body; a body too short for it is a <see cref="FrameFormatException"/>.</summary>
    public static RequestFrame Read(ReadOnlySpan<byte> body)
    {
        var header = RequestHeader.Read(body);
        return new RequestFrame(header, body[header.Length..].ToArray(), body.Length);
    }
}
