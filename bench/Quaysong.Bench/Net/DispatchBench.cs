/*
 * Times handing one message to a Lua handler: setup registers the handler, builds and decodes a
 * single response, and dispatches it once, then the benchmark dispatches that same decoded message
 * repeatedly, so decoding is not measured.
 */
using BenchmarkDotNet.Attributes;
using GameLogic;
using Quaysong.Framework.Scripting;

namespace Quaysong.Bench.Net;

/// <summary>One decoded push dispatched to a script handler registered with RegistNetMessage.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class DispatchBench
{
    private LuaState _lua = null!;
    private SocketClient _client = null!;
    private NetMsg _msg = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        LuaBindings.Register(_lua);
        _client = new SocketClient("127.0.0.1", 1);
        _lua.SetValue("client", _client);
        _lua.DoString("count = 0 client:RegistNetMessage(4001, function(b) count = count + 1 end)");
        var body = new byte[20 + 16];
        // The 4001 here matches the id registered above; with a different one the script function
        // would not be reached.
        new Quaysong.Framework.Net.ResponseHeader(0, 0, 4001, 7, 1).Write(body);
        _msg = SocketClient.DecodeResponse(body);
        _client.Dispatch(_msg);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Description = "dispatch one push to a script handler")]
    public void Dispatch() => _client.Dispatch(_msg);
}
