/*
 * Accepts game clients over TCP and keeps track of their sessions, pushes and shutdown. StartAsync
 * binds the socket, builds the server, starts the optional control endpoint and then two
 * background loops: one accepts connections and runs a ServerSession for each, the other reports
 * overdue pushes and sends periodic notices. The loops, the handlers and the control endpoint
 * share the session dictionary, the fault switches and the frame log. DisposeAsync cancels the
 * shared token, aborts the sessions and waits for the loops and session tasks.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe.Control;
using Quaysong.Tools.GameServe.Faults;
using Quaysong.Tools.GameServe.Messages;
using Quaysong.Tools.GameServe.Sessions;
using Quaysong.Framework.Net;

namespace Quaysong.Tools.GameServe;

/// <summary>
/// The development game server: TCP on the address given, the client's framing and cipher, the
/// sample game's messages (heartbeat, login, chat, notices), acknowledgement checks for every
/// push, fault switches and an optional control endpoint on loopback.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly Socket _listener;
    private readonly ConcurrentDictionary<int, ServerSession> _sessions = new();
    /// <summary>
    /// Serves as a concurrent set of session tasks, with the byte as filler; DisposeAsync waits for
    /// what is left in it.
    /// </summary>
    private readonly ConcurrentDictionary<Task, byte> _running = new();
    private readonly CancellationTokenSource _stopping = new();
    private Task _accepting = Task.CompletedTask;
    private Task _ticking = Task.CompletedTask;
    private GameControlEndpoint? _control;
    /// <summary>
    /// Changed only through Interlocked.Increment, so the first connection gets id 1.
    /// </summary>
    private int _nextSession;
    private int _noticeSerial;

    private GameServer(GameServerOptions options, Socket listener)
    {
        Options = options;
        _listener = listener;
        Frames = new FrameLog(options.Log);
        if (options.Fault is not null) Faults.Set(options.Fault);
        // Frames must exist before this, since the router and several handlers take it. Handlers
        // that receive this server get it half built: Router and EndPoint are not set yet, so
        // their constructors must not use them.
        Router = new MessageRouter(Frames,
        [
            new HeartbeatHandler(Faults, Frames),
            new PushAckHandler(Frames),
            new EchoHandler(),
            new LoginHandler(this, new SimulatorLoginVerifier(options.AllowGuests)),
            new ChatHandler(this),
            Battles = new BattleHandler(this),
        ]);
        // Read back from the bound socket, so a requested port of 0 appears here as the port the
        // system picked.
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
    }

    public GameServerOptions Options { get; }

    /// <summary>The battle outcomes and rewards (4001).</summary>
    public BattleHandler Battles { get; }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>"host:port", the form of the client's <c>GameServer</c> setting.</summary>
    public string Address
    {
        get
        {
            var ip = EndPoint.Address;
            if (ip.Equals(IPAddress.Any)) ip = IPAddress.Loopback;
            else if (ip.Equals(IPAddress.IPv6Any)) ip = IPAddress.IPv6Loopback;
            string host = ip.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + ip + "]" : ip.ToString();
            return host + ":" + Port.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The control endpoint's base address ("http://127.0.0.1:P/"), or null without one.</summary>
    public Uri? ControlAddress => _control?.BaseAddress;

    public GameFaultSwitches Faults { get; } = new();

    public FrameLog Frames { get; }

    public PlayerDirectory Players { get; } = new();

    internal TeaKey Key => Options.Key;

    internal MessageRouter Router { get; }

    internal CancellationToken Stopping => _stopping.Token;

    /// <summary>The open connections, in no particular order.</summary>
    public IReadOnlyCollection<ServerSession> Sessions => _sessions.Values.ToArray();

    /// <summary>
    /// Host must be an IP address, not a name, because IPAddress.Parse throws on anything else. The
    /// server comes back already listening and with its control endpoint up.
    /// </summary>
    public static async Task<GameServer> StartAsync(GameServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var address = IPAddress.Parse(options.Host);
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(address, options.Port));
            listener.Listen(512);
        }
        catch
        {
            // No server owns the socket yet, so it is released here before the error goes on to
            // the caller.
            listener.Dispose();
            throw;
        }
        var server = new GameServer(options, listener);
        if (options.EnableControl) server._control = await GameControlEndpoint.StartAsync(server, options.ControlPort, cancellationToken);
        // Clients that connect before this loop starts wait in the listen backlog.
        server._accepting = server.AcceptLoopAsync();
        server._ticking = server.TickLoopAsync();
        server.Frames.Server("listening on " + server.Address);
        return server;
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync(_stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // A failed accept ends the loop only during shutdown; otherwise the server goes on
                // to the next connection.
                if (_stopping.IsCancellationRequested) return;
                continue;
            }
            // Turns off Nagle's algorithm, so small frames are not held back to be merged.
            socket.NoDelay = true;
            // Taken before the limit check, so a refused connection uses up a number too and can
            // be named in the log.
            int id = Interlocked.Increment(ref _nextSession);
            if (_sessions.Count >= Options.MaxSessions)
            {
                Frames.Event(id, $"refused: {Options.MaxSessions} connections already open");
                socket.Dispose();
                continue;
            }
            var session = new ServerSession(id, socket, this);
            // Registered before its task starts, so a session that ends at once can still be found
            // and removed by Forget.
            _sessions[id] = session;
            var run = Task.Run(session.RunAsync);
            // Added before the continuation is attached; the other way round, a run that had
            // already finished could be removed first and then stay in the set.
            _running[run] = 0;
            _ = run.ContinueWith(t => _running.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    // Once a second: pushes left without an acknowledgement, and the periodic notice.
    private async Task TickLoopAsync()
    {
        // Ticks at a quarter of the acknowledgement timeout, held between 50 and 1000 ms: 10 s
        // gives 2500 and is cut to 1000, 0.1 s gives 25 and is raised to 50. A missed push is
        // therefore logged up to about one tick late.
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Clamp(Options.AcknowledgeTimeout.TotalMilliseconds / 4, 50, 1000)));
        // With an interval of zero or less the due time is long.MaxValue, so the check below never
        // fires.
        long nextNotice = Options.NoticeInterval > TimeSpan.Zero ? Environment.TickCount64 + (long)Options.NoticeInterval.TotalMilliseconds : long.MaxValue;
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                long now = Environment.TickCount64;
                long before = now - (long)Options.AcknowledgeTimeout.TotalMilliseconds;
                foreach (var session in _sessions.Values)
                    foreach (var (sequence, push) in session.Pushes.TakeOverdue(before))
                        Frames.Event(session.Id, $"push msg={push.MessageId} sid={sequence} not acknowledged within {Options.AcknowledgeTimeout.TotalSeconds:0.#} s");
                if (now >= nextNotice)
                {
                    // Counted from now rather than from the old due time, so a late tick sends one
                    // notice and no burst to catch up.
                    nextNotice = now + (long)Options.NoticeInterval.TotalMilliseconds;
                    PushNotice(null);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Pushes a message to every logged-in connection; answers how many it went to.</summary>
    public int Broadcast(MessageId messageId, IMessage body)
    {
        int count = 0;
        foreach (var session in _sessions.Values)
        {
            // Connections that have not logged in, or are already closed, are neither sent to nor
            // counted.
            if (session.Player is null || session.IsClosed) continue;
            session.Push(messageId, body);
            count++;
        }
        return count;
    }

    /// <summary>A notice push to every logged-in connection, with the configured text when none is given.</summary>
    public int PushNotice(string? text)
    {
        int serial = Interlocked.Increment(ref _noticeSerial);
        // Text given by the caller is used literally, braces included; only the configured text
        // goes through string.Format with the serial.
        var notice = new Notice
        {
            Serial = serial,
            Text = text ?? string.Format(CultureInfo.InvariantCulture, Options.NoticeText, serial),
            SentMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        int count = Broadcast(MessageId.MsgNotice, notice);
        Frames.Server($"notice #{serial} pushed to {count} clients");
        return count;
    }

    public ServerSession? Session(int id) => _sessions.TryGetValue(id, out var s) ? s : null;

    internal void Forget(ServerSession session) => _sessions.TryRemove(session.Id, out _);

    /// <summary>Runs until the token is cancelled.</summary>
    public async Task WaitAsync(CancellationToken cancellationToken)
    {
        try
        {
            // Cancellation is the normal way out, so its exception is swallowed. Only the caller's
            // token ends the wait; disposing the server does not.
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A repeated call returns at once and does not wait for the first one to finish.
        if (_stopping.IsCancellationRequested) return;
        // Has to come before the listener is disposed: the accept loop tells shutdown from a
        // passing error by this token.
        _stopping.Cancel();
        _listener.Dispose();
        foreach (var session in _sessions.Values) session.Abort("server stopping");
        // The control endpoint is closed after this, once the sessions and both loops have ended.
        await Task.WhenAll(_running.Keys.Append(_accepting).Append(_ticking));
        if (_control is not null) await _control.DisposeAsync();
        Frames.Server("stopped");
    }
}
