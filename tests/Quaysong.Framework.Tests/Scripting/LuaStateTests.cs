/*
 * Exercises a bare LuaState without the game host: running chunks, calling functions by dotted
 * path, passing bytes, capturing print and releasing function handles. xUnit builds a new instance
 * of the class for each test, so globals set in one test are not seen in another. Script errors
 * are expected as LuaException, while a path that leads nowhere is expected to give null.
 */
using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Scripting;

public sealed class LuaStateTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Runs_chunks_and_returns_natural_values()
    {
        var r = _lua.DoString("return 1, 2.5, 'x', true, nil");
        Assert.Equal(new object?[] { 1L, 2.5, "x", true, null }, r);
    }

    [Fact]
    public void Errors_carry_the_lua_message_and_traceback()
    {
        // The second argument names the chunk, which is why the error position below reads
        // boom.lua:1.
        _lua.DoString("function Boom() local t = nil; return t.x end", "boom.lua");
        var e = Assert.Throws<LuaException>(() => _lua.CallPath("Boom"));
        Assert.Contains("boom.lua:1:", e.LuaMessage);
        Assert.Contains("attempt to index", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("in function 'Boom'", e.LuaTraceback);
    }

    [Fact]
    public void Failing_global_helpers_raise_instead_of_answering()
    {
        // pcall catches the error inside Lua, so the failure comes back as two ordinary results
        // and DoString does not throw.
        var r = _lua.DoString("local ok, msg = pcall(typeof, 'NoSuchClass') return ok, msg");
        Assert.Equal(false, r[0]);
        Assert.Contains("unknown type 'NoSuchClass'", (string)r[1]!);
        Assert.Equal(true, _lua.DoString("return IsNull(nil)")[0]);
    }

    [Fact]
    public void Dotted_lookup_sees_replaced_functions_and_missing_names()
    {
        _lua.DoString("Game = { Initialize = function() return 1 end }");
        Assert.Equal(1L, _lua.CallPath("Game.Initialize")![0]);
        // Only the table field changes here, so the 2 below shows that CallPath looks the function
        // up again on the call and keeps no earlier one.
        _lua.DoString("Game.Initialize = function() return 2 end");
        Assert.Equal(2L, _lua.CallPath("Game.Initialize")![0]);
        Assert.Null(_lua.CallPath("Game.Missing"));
        Assert.Null(_lua.CallPath("Nope.Initialize"));
        // Inherited through a metatable and a strict _G that raises on unknown names.
        _lua.DoString("Base = { Hello = function() return 'hi' end } Derived = setmetatable({}, { __index = Base })");
        // From here on, reading an unknown global raises in Lua. CallPath must still answer null
        // for Undefined.Thing and not let that error out.
        _lua.DoString("setmetatable(_G, { __index = function(_, k) error('undefined ' .. k) end })");
        Assert.Equal("hi", _lua.CallPath("Derived.Hello")![0]);
        Assert.Null(_lua.CallPath("Undefined.Thing"));
    }

    [Fact]
    public void Byte_strings_round_trip_all_256_values()
    {
        // The bytes include zero and sequences that are not valid UTF-8, so cutting at a
        // terminator or decoding as text would change the length or the content. Lua counts from
        // 1: s:byte(1) is 0 and s:byte(256) is 255.
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        using var f = (LuaFunction)_lua.DoString("return function(s) return #s, s, s:byte(1), s:byte(256) end")[0]!;
        var res = f.LazyCall(all);
        Assert.Equal(256L, res[0]);
        Assert.Equal(0L, res[2]);
        Assert.Equal(255L, res[3]);
        using var echo = (LuaFunction)_lua.DoString("return function(s) return s end")[0]!;
        Assert.Equal(all, echo.Invoke<byte[], byte[]>(all));
        _lua.SetValue("Data", all);
        Assert.Equal(256L, _lua.DoString("return #Data")[0]);
    }

    [Fact]
    public void Script_functions_are_released_by_their_holder()
    {
        using var make = (LuaFunction)_lua.DoString("return function() return 7 end")[0]!;
        Assert.Equal(7, make.Invoke<int>());
        var held = _lua.GetFunction("print")!;
        held.Dispose();
        Assert.False(held.IsAlive);
        var e = Assert.Throws<LuaException>(() => held.Call());
        Assert.Contains("released", e.Message);
    }

    [Fact]
    public void Print_joins_with_four_spaces_on_one_line()
    {
        var lines = new List<string>();
        // The collector gets one entry per print call, so the three calls fill lines[0] to
        // lines[2].
        _lua.Print = lines.Add;
        _lua.DoString("print('a', 1, 2.5, nil, true, false) print({}) print(print)");
        Assert.Equal("a    1    2.5    nil    true    false", lines[0]);
        Assert.Equal("{}", lines[1]);
        Assert.Matches("^function:0x[0-9A-F]+$", lines[2]);
    }

    [Fact]
    public void Calls_after_dispose_fail_cleanly()
    {
        var f = _lua.GetFunction("print")!;
        // The class's Dispose runs again after the test, so LuaState has to accept being disposed
        // twice.
        _lua.Dispose();
        Assert.False(f.IsAlive);
        Assert.Throws<LuaException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => _lua.DoString("return 1"));
    }
}
