namespace Quaysong.Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>An HTTP response with a status below 400 arrived and its body was handled.</summary>
    Success = 1,

    /// <summary>No HTTP response at all: host not found, refused, time-out, TLS failure, aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or more; the body is still readable.</summary>
    ProtocolError = 3,

    /// <summary>The response arrived but its body could not be turned into the requested result.</summary>
    DataProcessingError = 4,
}
