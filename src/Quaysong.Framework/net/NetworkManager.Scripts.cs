namespace GameLogic;

/// <summary>The network manager's calls into the scripts' socket side.</summary>
public sealed partial class NetworkManager
{
    /// <summary>Once the scripts are loaded: <c>SocketManager.Start()</c>.</summary>
    public void OnInit() => Util.CallMethod("SocketManager", "Start");

    /// <summary>When the game manager goes at process end: <c>SocketManager.Unload()</c>.</summary>
    public void Unload() => Util.CallMethod("SocketManager", "Unload");
}
