using Quaysong.Framework.Platform;

namespace GameLogic;

/// <summary>The network manager's socket half: the clients the scripts made, updated once per frame.</summary>
public sealed partial class NetworkManager
{
    public readonly List<SocketClient> socketList = new();

    /// <summary>Host of the "GameServer" setting ("" when unset).</summary>
    public static string GameServerHost => GameServerSettings.Address?.Host ?? "";

    /// <summary>Port of the "GameServer" setting (0 when unset).</summary>
    public static int GameServerPort => GameServerSettings.Address?.Port ?? 0;

    /// <summary>A client for that address, owned by this manager; nothing connects yet.</summary>
    public SocketClient AddSocket(string ipAddress, int port)
    {
        var client = new SocketClient(ipAddress, port) { netMgr = this };
        socketList.Add(client);
        return client;
    }

    /// <summary>Closes every client, then forgets them.</summary>
    public void Reset()
    {
        // A client's close never reaches the scripts, but copy anyway: the list is ours to empty.
        foreach (var client in socketList.ToArray()) client.Close();
        socketList.Clear();
    }

    protected override void Update()
    {
        // By index, reading the count each step: a script called from a client's update may add
        // clients or reset the manager.
        for (int i = 0; i < socketList.Count; i++)
        {
            try
            {
                socketList[i].Update();
            }
            catch (Exception e)
            {
                // A script error in a socket callback must not stop the frame or the other clients.
                GameCore.BaseLogger.LogError("SocketClient.Update: " + e.Message);
            }
        }
    }

    protected override void OnApplicationQuit() => Reset();

    protected override void OnDestroy() => Reset();
}
