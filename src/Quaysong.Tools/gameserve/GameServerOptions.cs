using Quaysong.Tools.GameServe.Faults;
using Quaysong.Framework.Net;

namespace Quaysong.Tools.GameServe;

public sealed record GameServerOptions
{
    /// <summary>The game's TEA key, the same as the client's <c>TeaKey</c> setting.</summary>
    public required TeaKey Key { get; init; }

    /// <summary>Address to listen on; loopback unless explicitly widened (a LAN address, or 0.0.0.0).</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Serve the control endpoint (HTTP, always on loopback).</summary>
    public bool EnableControl { get; init; }

    /// <summary>Port of the control endpoint; 0 picks a free one.</summary>
    public int ControlPort { get; init; }

    /// <summary>How often every logged-in client gets a notice push; zero: never on its own.</summary>
    public TimeSpan NoticeInterval { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The notice's text; "{0}" is replaced by the notice's serial number.</summary>
    public string NoticeText { get; init; } = DefaultNoticeText;

    public const string DefaultNoticeText = "服务器公告 #{0}：欢迎来到琴港";

    /// <summary>How long a push may wait for its acknowledgement before it is logged as missed.</summary>
    public TimeSpan AcknowledgeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Whether logins without a channel token ("guest…" accounts) are accepted.</summary>
    public bool AllowGuests { get; init; }

    /// <summary>The fault rule in force from the start, if any.</summary>
    public GameFaultRule? Fault { get; init; }

    /// <summary>Where every frame line goes as it happens (besides the server's own recent lines).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Connections served at once; more are closed as they arrive.</summary>
    public int MaxSessions { get; init; } = 1000;

    /// <summary>Frames waiting to be written to one connection before it is considered stuck and closed.</summary>
    public int SendQueueFrames { get; init; } = 4096;
}
