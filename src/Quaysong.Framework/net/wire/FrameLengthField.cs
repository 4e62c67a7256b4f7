namespace Quaysong.Framework.Net;

/// <summary>Width of a frame's length field: two bytes on frames the client sends, four on frames it receives.</summary>
public enum FrameLengthField
{
    /// <summary>Client-to-server frames (what a server cuts).</summary>
    TwoBytes = 2,
    /// <summary>Server-to-client frames (what the client cuts).</summary>
    FourBytes = 4,
}
