using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameLogic;

/// <summary>
/// The developer console on a TCP port of the loopback interface (<c>nc 127.0.0.1 PORT</c>): each
/// line a client sends is queued for the main thread, which runs it and writes the answer back.
/// It listens on the loopback address only, and a connection from any other address is closed at
/// once. A line longer than <see cref="LuaConsole.MaxLineLength"/> is refused; a client that sends
/// bytes that are not text gets the compiler's error, like any other line.
/// </summary>
public sealed class ConsoleServer : IDisposable
{
    public readonly record struct Request(string Line, Action<string> Reply);

    /// <summary>Clients served at once; more are told so and closed.</summary>
    public const int MaxClients = 4;

    public const string Prompt = "> ";

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Request> _requests = new();
    private int _clients;

    private ConsoleServer(TcpListener listener) => _listener = listener;

    /// <summary>The port listened on (useful when 0 asked for a free one).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public bool HasRequests => !_requests.IsEmpty;

    public bool TryTake(out Request request) => _requests.TryDequeue(out request);

    public static ConsoleServer Start(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var server = new ConsoleServer(listener);
        _ = server.AcceptLoop();
        return server;
    }

    /// <summary>Whether an address may use the console: the loopback interface only.</summary>
    public static bool Allowed(EndPoint? remote) => remote is IPEndPoint ip && IPAddress.IsLoopback(ip.Address);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            if (!Allowed(client.Client.RemoteEndPoint))
            {
                GameCore.BaseLogger.LogWarning("Developer console: refused a connection from " + client.Client.RemoteEndPoint);
                client.Dispose();
                continue;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        if (Interlocked.Increment(ref _clients) > MaxClients)
        {
            Interlocked.Decrement(ref _clients);
            try { await client.GetStream().WriteAsync(Encoding.UTF8.GetBytes("too many console clients\n"), _stop.Token); } catch (Exception) { }
            return;
        }
        GameCore.BaseLogger.Log("Developer console: a client connected from " + client.Client.RemoteEndPoint);
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, new UTF8Encoding(false, false));
            var writeLock = new SemaphoreSlim(1, 1);
            async Task Write(string text)
            {
                await writeLock.WaitAsync(_stop.Token);
                try { await stream.WriteAsync(Encoding.UTF8.GetBytes(text), _stop.Token); }
                finally { writeLock.Release(); }
            }
            await Write("Quaysong developer console: Lua runs in the game's state. Ctrl-D ends.\n" + Prompt);
            while (!_stop.IsCancellationRequested)
            {
                var line = await ReadLine(reader);
                if (line is null) break;
                if (line.Length > LuaConsole.MaxLineLength) { await Write("error: the line is longer than " + LuaConsole.MaxLineLength + " characters\n" + Prompt); continue; }
                var answered = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
                _requests.Enqueue(new Request(line, answered.SetResult));
                string answer = await answered.Task.WaitAsync(_stop.Token);
                await Write((answer.Length > 0 ? answer + "\n" : "") + Prompt);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            Interlocked.Decrement(ref _clients);
        }
    }

    // A line, cut off at one character past the limit so an endless line cannot fill memory.
    private static async Task<string?> ReadLine(StreamReader reader)
    {
        var sb = new StringBuilder();
        var one = new char[1];
        while (true)
        {
            int n = await reader.ReadAsync(one.AsMemory());
            if (n == 0) return sb.Length > 0 ? sb.ToString() : null;
            char c = one[0];
            if (c == '\n') return sb.ToString().TrimEnd('\r');
            if (sb.Length <= LuaConsole.MaxLineLength) sb.Append(c);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        while (_requests.TryDequeue(out var r)) r.Reply("the console is closing");
    }
}
