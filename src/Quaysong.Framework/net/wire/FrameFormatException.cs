namespace Quaysong.Framework.Net;

/// <summary>Received bytes that cannot be a frame or a message header (a bad length, a short header).</summary>
public sealed class FrameFormatException : IOException
{
    public FrameFormatException(string message) : base(message) { }
}
