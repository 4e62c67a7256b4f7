/*
 * Exercises the developer console at two levels: LuaConsole.Execute, which turns one typed line
 * into an answer string, and ConsoleServer, which carries such lines over TCP. The server only
 * queues what it receives; the test plays the main thread by taking each request, executing it in
 * the Lua state and replying. Both levels read the Hero table that the constructor creates in the
 * started game state.
 */
using System.Net.Sockets;
using System.Text;
using GameLogic;

namespace Quaysong.Framework.Tests.Scripting;

public sealed class DeveloperConsoleTests : IDisposable
{
    private readonly LuaHostFixture _f = new();
    private readonly LuaManager _mgr;

    public DeveloperConsoleTests()
    {
        _mgr = _f.StartLua();
        // The nested stats and tags tables let one value show how the console prints both named
        // fields and list items.
        _mgr.luaState!.DoString("Hero = { name = 'Ada', stats = { hp = 10, tags = { 'a', 'b' } } }");
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("1 + 2", "3")]
    [InlineData("=Hero.name", "Ada")]
    [InlineData("Hero", "{name = Ada, stats = {hp = 10, tags = {a, b}}}")]
    [InlineData("Hero.level = 3", "")]
    [InlineData("print('hi') return 1, nil", "hi\n1\tnil")]
    [InlineData("Hero.", "error: console:1:")]
    [InlineData("nope.x", "error: console:1: attempt to index a nil value (global 'nope')")]
    [InlineData("   ", "")]
    public void A_line_runs_in_the_game_state_and_answers(string line, string expected)
    {
        var answer = LuaConsole.Execute(_mgr.luaState!, line);
        // Error rows give only the start of the answer, since the wording after the position is
        // the Lua parser's own.
        if (expected.StartsWith("error:", StringComparison.Ordinal)) Assert.StartsWith(expected, answer);
        else Assert.Equal(expected, answer);
        // The state goes on: earlier lines' effects are kept, nothing is left on the stack.
        Assert.Equal("Ada", LuaConsole.Execute(_mgr.luaState!, "Hero.name"));
        // A leftover value would pile up with each line typed, so the stack must be empty after
        // failed lines too.
        Assert.Equal(0, Quaysong.Framework.Scripting.LuaApi.lua_gettop(_mgr.luaState!.L));
    }

    [Fact]
    public async Task The_network_console_answers_lines_and_survives_garbage()
    {
        // Port 0 asks the system for a free port, and server.Port then tells the client which one
        // it got.
        using var server = ConsoleServer.Start(0);
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", server.Port);
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.UTF8);

        // Sends raw bytes, then pumps the server's queue on this side until an answer shows up or
        // ten seconds pass. Without the pump no line would ever be executed, because the server
        // leaves that to its owner.
        async Task<string> Send(byte[] bytes)
        {
            await stream.WriteAsync(bytes);
            var until = DateTime.UtcNow.AddSeconds(10);
            // The main thread's part: run what arrived.
            while (DateTime.UtcNow < until)
            {
                while (server.TryTake(out var r)) r.Reply(LuaConsole.Execute(_mgr.luaState!, r.Line));
                if (stream.DataAvailable) break;
                await Task.Delay(5);
            }
            var sb = new StringBuilder();
            var buffer = new char[4096];
            // TCP may deliver an answer in pieces, so text is gathered until it ends with the
            // prompt, which marks the end of an answer.
            do
            {
                int n = await reader.ReadAsync(buffer);
                sb.Append(buffer, 0, n);
            } while (!sb.ToString().EndsWith(ConsoleServer.Prompt, StringComparison.Ordinal));
            return sb.ToString();
        }

        // An empty send only collects the greeting. It has to come first, or the greeting would be
        // read as part of the next answer.
        Assert.Contains("developer console", await Send([]));
        Assert.Equal("{hp = 10, tags = {a, b}}\n> ", await Send(Encoding.UTF8.GetBytes("Hero.stats\n")));
        // These bytes are not valid UTF-8, yet the newline still ends a line, which gets an
        // ordinary error answer. The connection must stay usable for the sends that follow.
        Assert.StartsWith("error: console:1:", await Send([0xFF, 0xFE, 0x00, 0x01, (byte)'\n']));
        Assert.StartsWith("error: the line is longer", await Send(Encoding.UTF8.GetBytes(new string('x', LuaConsole.MaxLineLength + 10) + "\n")));
        // A Windows line ending must not leave a carriage return in the executed line, and the
        // over-long line before it must leave nothing behind.
        Assert.Equal("Ada\n> ", await Send(Encoding.UTF8.GetBytes("Hero.name\r\n")));
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("192.168.1.20", false)]
    [InlineData("10.0.0.1", false)]
    public void Only_the_loopback_interface_may_use_the_console(string address, bool allowed)
    {
        Assert.Equal(allowed, ConsoleServer.Allowed(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(address), 5000)));
    }
}
