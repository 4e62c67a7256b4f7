using System.Collections;
using System.Net;
using System.Net.Sockets;
using GameCore;
using Quaysong.Engine;
using Quaysong.Framework.Net;
using Quaysong.Framework.Platform;

namespace GameLogic;

/// <summary>
/// One TCP connection to a game server. The scripts connect and reconnect it, send bodies built
/// with <see cref="ByteBuffer"/> inside enciphered frames, and receive each reply or push on the
/// main thread: one-shot callbacks for replies, long-lived dispatchers for pushes (acknowledged
/// with 10046), the "SocketManager" script module for connection changes, heartbeat replies and
/// errors. I/O threads only touch the accumulator, the message queue and the state stack.
/// </summary>
public sealed partial class SocketClient
{
    public const int MAX_READ = 8192;
    public const int INDICATION_RESPONSE = WireFormat.IndicationResponseId;
    public const int INDICATION_ERROR_CODE = WireFormat.IndicationErrorCodeId;

    private const string ScriptModule = "SocketManager";
    private const string ReadFailureText = "bytesRead < 1";

    private NetworkManager? _netMgr;
    private volatile TcpClient? client;
    private NetworkStream? outStream;
    // Set once the connect completion has taken the stream: until then the client cannot send.
    private volatile FrameSender? _sender;
    private FrameCutter? _memStream;
    private byte[] byteBuffer = new byte[MAX_READ];
    private Task? _readLoop;

    private readonly Queue<NetMsg> mEvents = new();
    private readonly Stack<NetworkStateInfo> stateInfoStack = new();
    private readonly Dictionary<int, IDispatcher> dispatchers = new();
    private readonly Dictionary<int, IDispatcher> callbacks = new();
    // Ends a read and starts the next; Close takes it to drop the accumulator under a running read.
    private readonly object _receiveGate = new();

    private int m_serialId;
    private bool m_isConnected;
    private bool m_isConnecting;
    private bool testConnect;
    private Coroutine? checkConnect_co;
    private Coroutine? reconnect_co;
    private Action<ByteBuffer>? _errorIndication;

    public SocketClient(string ipAddress, int port)
    {
        IpAddress = ipAddress ?? "";
        Port = port;
        _memStream = NewAccumulator();
    }

    public string IpAddress { get; private set; }

    public int Port { get; private set; }

    public NetworkManager? netMgr
    {
        get => _netMgr;
        set => _netMgr = value;
    }

    /// <summary>The request sequence counter.</summary>
    public int SerialId => m_serialId;

    /// <summary>
    /// The receive accumulator (bytes not yet cut into frames), made again after <see cref="Close"/>
    /// dropped it. It cuts and reads frames itself, so <see cref="CurReader"/> is the same object.
    /// </summary>
    public FrameCutter CurMemoryStream
    {
        get
        {
            lock (_receiveGate) return _memStream ??= NewAccumulator();
        }
    }

    public FrameCutter CurReader => CurMemoryStream;

    /// <summary>The cipher shared by every client, for the key the settings name (null while "TeaKey" is unset).</summary>
    public static TEA? crypto => SharedCipher.Current;

    public void SetIpAddress(string ipAddress, int port)
    {
        if (IsConnected()) return;
        IpAddress = ipAddress ?? "";
        Port = port;
        m_serialId = 1;
    }

    /// <summary>True when a TCP client exists, reports itself connected, and its stream is ready for writes.</summary>
    public bool IsConnected()
    {
        var c = client;
        return c is not null && c.Connected && _sender is not null;
    }

    // ---- Connecting ----

    public void TryConnect() => TryConnectCore(reconnect: false);

    public void TryReconnect() => TryConnectCore(reconnect: true);

    public void Connect() => ConnectCore(reconnect: false);

    public void Reconnect() => ConnectCore(reconnect: true);

    private void TryConnectCore(bool reconnect)
    {
        if (IsConnected())
        {
            AddStateInfo(reconnect ? NetworkStateType.Reconnected : NetworkStateType.Connected, "");
            return;
        }
        if (m_isConnecting) return;
        var host = _netMgr ?? NetworkManager.Instance;
        ref Coroutine? task = ref reconnect ? ref reconnect_co : ref checkConnect_co;
        if (task is not null) host.StopCoroutine(task);
        task = host.StartCoroutine(ConnectTimeoutTask(reconnect));
    }

    private IEnumerator ConnectTimeoutTask(bool reconnect)
    {
        yield return new WaitFrameEnd();
        if (!reconnect) BaseLogger.LogWarning("Start Connecting  IP: " + IpAddress + "     Port: " + Port);
        ConnectCore(reconnect);
        m_isConnecting = true;
        yield return new WaitSeconds(AppConst.ConnectTimeout);
        if (!IsConnected())
        {
            if (reconnect) OnReconnectFail();
            else OnConnectFail();
        }
        m_isConnecting = false;
        if (reconnect) reconnect_co = null;
        else checkConnect_co = null;
    }

    private void ConnectCore(bool reconnect)
    {
        try
        {
            Close();
            var key = SharedCipher.RequireKey();
            var family = GetIPAddressType(IpAddress);
            var c = new TcpClient(family) { NoDelay = true };
            if (!reconnect)
            {
                c.SendTimeout = 1000;
                c.ReceiveTimeout = 1000;
            }
            client = c;
            _ = c.ConnectAsync(IpAddress, Port).ContinueWith(t => OnConnectCompleted(c, t, reconnect, key), TaskScheduler.Default);
        }
        catch (Exception e)
        {
            if (reconnect)
            {
                BaseLogger.LogError(e.Message);
                AddStateInfo(NetworkStateType.ReconnectFail, e.Message);
            }
            else
            {
                OnConnectFail();
                BaseLogger.LogWarning(e.Message);
            }
        }
    }

    // I/O thread.
    private void OnConnectCompleted(TcpClient c, Task connect, bool reconnect, TeaKey key)
    {
        if (connect.IsFaulted || connect.IsCanceled || !c.Connected)
        {
            // The timeout task reports the failure.
            _ = connect.Exception;
            return;
        }
        byte[] readBuffer;
        NetworkStream stream;
        lock (_receiveGate)
        {
            if (!ReferenceEquals(client, c)) return; // closed or replaced meanwhile
            stream = c.GetStream();
            outStream = stream;
            _sender = new FrameSender(stream);
            // A read of the previous connection may still be finishing into the old array.
            if (_readLoop is { IsCompleted: false }) byteBuffer = new byte[MAX_READ];
            readBuffer = byteBuffer;
            _memStream = new FrameCutter(FrameLengthField.FourBytes, key, WireFormat.MaxResponseBodyLength);
            _readLoop = ReadLoop(c, stream, readBuffer);
        }
        AddStateInfo(reconnect ? NetworkStateType.Reconnected : NetworkStateType.Connected, "");
    }

    public void OnConnectFail()
    {
        BaseLogger.LogError("****Socket*********************OnConnectFail   ---" + IpAddress);
        AddStateInfo(NetworkStateType.ConnectFail, "");
    }

    public void OnReconnectFail() => AddStateInfo(NetworkStateType.ReconnectFail, "");

    /// <summary>IPv4 when the host has an IPv4 address, else IPv6 when it has one, else IPv4.</summary>
    public static AddressFamily GetIPAddressType(string host)
    {
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            foreach (var a in addresses) BaseLogger.Log("Network IPAddresssFamily： " + a.AddressFamily + "  IP:  " + a);
            if (addresses.Any(a => a.AddressFamily == AddressFamily.InterNetwork)) return AddressFamily.InterNetwork;
            if (addresses.Any(a => a.AddressFamily == AddressFamily.InterNetworkV6)) return AddressFamily.InterNetworkV6;
        }
        catch (Exception e)
        {
            BaseLogger.LogWarning("Network GetIPAddressType Exception: " + e.Message);
        }
        return AddressFamily.InterNetwork;
    }

    // ---- State stack ----

    public void AddStateInfo(NetworkStateType type, string? msg)
    {
        lock (stateInfoStack) stateInfoStack.Push(new NetworkStateInfo(type, msg));
    }

    /// <summary>State changes waiting for the main thread.</summary>
    public int PendingStateCount
    {
        get
        {
            lock (stateInfoStack) return stateInfoStack.Count;
        }
    }

    // ---- Handlers ----

    public void RegistNetMessage(int msgId, Action<ByteBuffer>? handler)
    {
        if (!dispatchers.TryGetValue(msgId, out var d))
        {
            d = new SimpleDispatcher();
            dispatchers[msgId] = d;
        }
        if (d is SimpleDispatcher simple) simple.processor += handler;
    }

    public void UnregistNetMessage(int msgId, Action<ByteBuffer>? handler)
    {
        if (dispatchers.TryGetValue(msgId, out var d) && d is SimpleDispatcher simple) simple.processor -= handler;
    }

    /// <summary>Whether a one-shot reply handler waits for this message id.</summary>
    public bool HasCallback(int msgId) => callbacks.ContainsKey(msgId);

    /// <summary>Whether a long-lived dispatcher exists for this message id.</summary>
    public bool HasDispatcher(int msgId) => dispatchers.ContainsKey(msgId);

    // ---- Teardown ----

    public void Close()
    {
        if (_errorIndication is not null)
        {
            UnregistNetMessage(INDICATION_ERROR_CODE, _errorIndication);
            _errorIndication = null;
        }
        m_isConnected = false;
        m_isConnecting = false;
        lock (mEvents) mEvents.Clear();
        dispatchers.Clear();
        callbacks.Clear();
        lock (stateInfoStack) stateInfoStack.Clear();
        lock (_receiveGate)
        {
            var c = client;
            client = null;
            _sender?.Stop();
            _sender = null;
            outStream = null;
            try { c?.Close(); } catch (Exception) { }
            _memStream = null;
            Array.Clear(byteBuffer);
        }
    }

    public void Disconnect()
    {
        Close();
        CallScript("OnDisconnect");
    }

    private static FrameCutter NewAccumulator() =>
        new(FrameLengthField.FourBytes, SharedCipher.Current?.Key ?? default, WireFormat.MaxResponseBodyLength);

    private void CallScript(string function) => Util.CallMethod(ScriptModule, function, this);

    private void CallScript(string function, ByteBuffer body) => Util.CallMethod(ScriptModule, function, this, body);
}

/// <summary>The one cipher of all socket clients, for the key the settings name.</summary>
internal static class SharedCipher
{
    private static TEA? s_tea;

    public static TEA? Current
    {
        get
        {
            var key = GameServerSettings.Key;
            if (key is null) return null;
            var tea = Volatile.Read(ref s_tea);
            if (tea is not null && tea.Key == key.Value) return tea;
            tea = new TEA(key.Value);
            Volatile.Write(ref s_tea, tea);
            return tea;
        }
    }

    public static TeaKey RequireKey() =>
        Current?.Key ?? throw new InvalidOperationException(GameServerSettings.KeyMalformed
            ? "the TeaKey setting cannot be read: it must be four comma-separated signed 32-bit words (k0,k1,k2,k3)"
            : "no TeaKey setting: the frame key shared with the game server must be set (four comma-separated signed 32-bit words)");
}
