/*
 * Prepares the environment that the socket tests share and offers helpers to run Lua, step frames
 * and wait for recorded calls. The constructor works in a fixed order: the key setting and the
 * module file come first, then Lua starts and a frame runs, and only then is the module loaded and
 * asked to make the client. That client belongs to NetworkManager, whose updates during stepped
 * frames lead to the SocketManager functions that fill calls.
 */
using GameLogic;
using Quaysong.Framework.Net;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Scripting;

namespace Quaysong.Framework.Tests.Net.Socket;

/// <summary>
/// A headless engine with a running Lua host whose "SocketManager" module records every call, a
/// frame key in the settings, and a loopback game peer.
/// </summary>
public sealed class SocketFixture : IDisposable
{
    public static readonly TeaKey Key = new(0x1234567, unchecked((int)0x89ABCDEF), -42, int.MaxValue);

    /// <summary>
    /// Make stores the client in a global, which is how the snippets passed to Run can name it.
    /// Heartbeats are recorded by byte count and errors by their integer.
    /// </summary>
    private const string Module = """
        SocketManager = {}
        calls = {}
        local function rec(s) calls[#calls + 1] = s end
        function SocketManager.Start() rec('Start') end
        function SocketManager.Unload() rec('Unload') end
        function SocketManager.OnConnect(c) rec('OnConnect') end
        function SocketManager.OnConnectFail(c) rec('OnConnectFail') end
        function SocketManager.OnReconnect(c) rec('OnReconnect') end
        function SocketManager.OnReconnectFail(c) rec('OnReconnectFail') end
        function SocketManager.OnDisconnect(c) rec('OnDisconnect') end
        function SocketManager.ReceiveClientHeartBeat(c, b) rec('HeartBeat:' .. #b:DataByte()) end
        function SocketManager.ReceiveErrorInfo(c, b) rec('Error:' .. b:ReadInt()) end
        function SocketManager.Make(host, port) client = App.NetWorkMgr:AddSocket(host, port) return client end
        """;

    public LuaHostFixture Lua { get; } = new();
    public TestGamePeer Peer { get; } = new(Key);
    public SocketClient Client { get; }

    public SocketFixture()
    {
        // These are the four numbers of Key in decimal. The two must change together, or client
        // and peer could not read each other's frames.
        FrameworkSettings.Current = FrameworkSettings.Current.With(SettingKeys.TeaKey, "19088743,-1985229329,-42,2147483647");
        Lua.Write("Logic/SocketManager.lua", Module);
        Lua.StartLua();
        Lua.Host.Engine.Step();
        LuaManager.Instance.DoFile("Logic/SocketManager");
        Client = (SocketClient)Util.CallMethod("SocketManager", "Make", "127.0.0.1", Peer.Port)![0]!;
    }

    public LuaState State => LuaManager.Instance.luaState!;

    public string Calls() => (string)State.DoString("return table.concat(calls, '|')")[0]!;

    /// <summary>
    /// The recording functions look up the global calls each time they run, so they go on with the
    /// new table.
    /// </summary>
    public void ClearCalls() => State.DoString("calls = {}");

    public void Run(string lua) => State.DoString(lua);

    public void Step(int frames = 1, float dt = 1f / 60f) => Lua.Host.Step(frames, dt);

    /// <summary>Steps frames, with real time for the I/O threads between them, until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 10)
    {
        // The limit counts real time and not game time, so a stalled connection ends in an
        // exception that lists the calls so far.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not hold in time; calls: " + Calls());
            Lua.Host.Engine.Step(1f / 60f);
            if (!condition()) Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Compares the whole record, so an unexpected extra call leads to a timeout and not to a pass.
    /// </summary>
    public void WaitCalls(string expected, double seconds = 10) => StepUntil(() => Calls() == expected, seconds);

    /// <summary>Connects and returns the peer's side of the connection, with the calls cleared.</summary>
    public PeerConnection Connect()
    {
        Client.TryConnect();
        // The ordinal, case-sensitive comparison keeps "OnReconnect" from matching.
        StepUntil(() => Calls().EndsWith("OnConnect", StringComparison.Ordinal));
        ClearCalls();
        return Peer.NextConnection();
    }

    public void Dispose()
    {
        // The clients are closed before the peer and Lua go away, and the manager is reset only if
        // one exists.
        if (NetworkManager.HasInstance) NetworkManager.Instance.Reset();
        Peer.Dispose();
        Lua.Dispose();
    }
}
