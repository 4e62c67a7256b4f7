namespace GameLogic;

/// <summary>Connection state changes, recorded on I/O threads and reported on the main thread.</summary>
public enum NetworkStateType
{
    Connected = 0,
    ConnectFail = 1,
    Reconnected = 2,
    ReconnectFail = 3,
    /// <summary>Handled like <see cref="Disconnect"/>; nothing in the framework pushes it.</summary>
    Exception = 4,
    Disconnect = 5,
}

public sealed class NetworkStateInfo
{
    public NetworkStateType type;
    public string msg;

    public NetworkStateInfo(NetworkStateType type, string? msg)
    {
        this.type = type;
        this.msg = msg ?? "";
    }
}
