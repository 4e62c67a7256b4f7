namespace Quaysong.Tools.Serve;

public sealed class ContentServerOptions
{
    /// <summary>Folder whose files are published (e.g. the remote tree holding "&lt;packageVersion&gt;/Android/").</summary>
    public required string Root { get; init; }

    /// <summary>Port on the loopback address; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Address to listen on; loopback unless explicitly widened.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Whether the fault control endpoint "/_control/" is served (off by default).</summary>
    public bool EnableControl { get; init; }

    /// <summary>Bandwidth shared by all responses, in bytes per second; null or 0: as fast as the machine goes.</summary>
    public long? BytesPerSecond { get; init; }

    /// <summary>How many recent requests the request log keeps.</summary>
    public int RequestLogCapacity { get; init; } = RequestLog.DefaultCapacity;
}
