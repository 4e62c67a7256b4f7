/*
 * Runs small chunks in a default LuaState to fix which library functions scripts can reach, which
 * must keep working, and that precompiled code is refused. DoString returns the chunk's results as
 * an array, so most checks look at element 0. The last test opens the full library set for
 * contrast.
 */
using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Hostile;

/// <summary>What a downloaded script can reach: the game's needs, nothing of the machine.</summary>
public sealed class LuaSandboxTests : IDisposable
{
    private readonly LuaState _lua = new();
    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("return os.execute")]
    [InlineData("return os.getenv")]
    [InlineData("return os.remove")]
    [InlineData("return io")]
    [InlineData("return package.loaded.io")]
    [InlineData("return package.loadlib")]
    [InlineData("return package.searchpath")]
    [InlineData("return loadfile")]
    [InlineData("return debug.getinfo")]
    [InlineData("return debug.sethook")]
    [InlineData("return debug.getregistry")]
    [InlineData("return require('debug').setmetatable")]
    [InlineData("return package.searchers[3]")]
    public void Reaches_nothing_outside_the_game(string chunk)
    {
        // A missing field reads as nil, which arrives as null. A chunk that failed to run would
        // throw instead, so the tables being indexed must exist.
        Assert.Null(_lua.DoString(chunk)[0]);
    }

    [Theory]
    [InlineData("return type(os.time()) == 'number' and type(os.clock()) == 'number'")]
    [InlineData("return os.date('!%Y', 0) == '1970' and os.difftime(5, 2) == 3")]
    [InlineData("return debug.traceback('x'):find('stack traceback') ~= nil")]
    [InlineData("return load('return 1 + 1')() == 2")]
    [InlineData("local f = load('return x', 'c', 't', { x = 7 }) return f() == 7")]
    [InlineData("return pcall(load('return print.x', 'c', 't', nil)) == false")]
    [InlineData("return string.format('%d', 3) == '3' and math.floor(2.5) == 2 and utf8.char(72) == 'H' and coroutine.running() ~= nil and table.concat({1}) == '1'")]
    public void Offers_what_a_game_script_needs(string chunk)
    {
        // In the row with a nil environment, looking up print fails inside the loaded chunk, so
        // pcall returns false.
        Assert.Equal(true, _lua.DoString(chunk)[0]);
    }

    [Fact]
    public void Precompiled_chunks_are_refused_by_load_and_by_the_host()
    {
        var r = _lua.DoString("return load(string.dump(function() return 1 end))");
        // Lua's load reports failure as nil plus a message, while DoBuffer throws; both must name
        // the binary chunk.
        Assert.Null(r[0]);
        Assert.Contains("binary", (string)r[1]!);
        var dumped = (string)_lua.DoString("return string.dump(function() return 1 end)")[0]!;
        // Latin-1 maps characters 0 to 255 to the same byte values, so the dumped chunk reaches
        // DoBuffer unchanged.
        var bytes = System.Text.Encoding.Latin1.GetBytes(dumped);
        var e = Assert.Throws<LuaException>(() => _lua.DoBuffer(bytes, "precompiled"));
        Assert.Contains("binary", e.Message);
    }

    [Fact]
    public void Require_finds_no_native_module()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("require 'socket.core'"));
        // The error lists the places searched, so a ".so" in it would mean that a native library
        // path had been tried.
        Assert.DoesNotContain(".so", e.Message);
    }

    [Fact]
    public void The_tool_libraries_open_the_rest()
    {
        using var full = new LuaState(LuaLibraries.Full);
        Assert.Equal(true, full.DoString("return io.open ~= nil and debug.sethook ~= nil and os.getenv ~= nil")[0]);
    }
}
