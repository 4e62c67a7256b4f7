/*
 * Checks the Lua cjson module from the script side: which text encode writes, which Lua values
 * decode returns, and which messages bad input gives. Every test runs a Lua chunk in the one
 * LuaState that the constructor prepares and Dispose frees. The constructor publishes the raising
 * module and the safe one as two globals, so the error test can run the same expression against
 * both by changing only the prefix.
 */
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Scripting.Modules;

namespace Quaysong.Framework.Tests.Scripting;

public sealed class CJsonTests : IDisposable
{
    private readonly LuaState _lua = new();

    public CJsonTests()
    {
        LuaCJson.Register(_lua);
        // These two global names are a contract with the tests: the expressions are written with
        // "cjson.", and the error test swaps that prefix for "safe.".
        _lua.DoString("cjson = require 'cjson' safe = require 'cjson.safe'");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Only the first result comes back, so an expression with several results is cut to one value.
    /// </summary>
    private object? Eval(string expr) => _lua.DoString("return " + expr)[0];

    [Theory]
    [InlineData("cjson.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("cjson.encode({})", "{}")]
    [InlineData("cjson.encode({a = 1})", "{\"a\":1}")]
    [InlineData("cjson.encode({[1] = 'x', [3] = 'z'})", "[\"x\",null,\"z\"]")]
    [InlineData("cjson.encode({[2.0] = true})", "[null,true]")]
    [InlineData("cjson.encode({[5] = 1, x = 2}):find('\"5\":1') ~= nil", true)]
    [InlineData("cjson.encode(cjson.null)", "null")]
    [InlineData("cjson.encode({cjson.null, false})", "[null,false]")]
    [InlineData("cjson.encode(0.1)", "0.1")]
    [InlineData("cjson.encode(1/3)", "0.33333333333333")]
    [InlineData("cjson.encode(3.0)", "3")]
    [InlineData("cjson.encode(1e20)", "1e+20")]
    [InlineData("cjson.encode(-9007199254740993)", "-9007199254740993")]
    [InlineData("cjson.encode('a\"b\\\\c/\\n\\t\\1')", "\"a\\\"b\\\\c\\/\\n\\t\\u0001\"")]
    [InlineData("cjson.encode('中文')", "\"中文\"")]
    [InlineData("cjson.decode('[1,2.5,\"x\",true,null]')[2]", 2.5)]
    [InlineData("math.type(cjson.decode('[1]')[1])", "integer")]
    [InlineData("math.type(cjson.decode('[1.0]')[1])", "float")]
    [InlineData("cjson.decode('[null]')[1] == cjson.null", true)]
    [InlineData("cjson.decode('{\"a\":{\"b\":[10,20]}}').a.b[2]", 20L)]
    [InlineData("cjson.decode('\"\\\\u4e2d\\\\ud83d\\\\ude00\\\\n\"')", "中😀\n")]
    [InlineData("cjson.decode(' {\"k\" : \"v\"} ').k", "v")]
    [InlineData("cjson.decode('-1.5e3')", -1500.0)]
    [InlineData("cjson.decode(cjson.encode({s = 'x\\0y'})).s == 'x\\0y'", true)]
    public void Encodes_and_decodes_like_the_c_library(string expr, object expected)
    {
        // The comparison is by boxed value, so the number type matters: a Lua integer arrives as
        // long (20L) and a float as double (2.5). Gaps in an array are filled, so keys 1 and 3
        // give three elements with null in the middle, while the lone key 1000 in the error test
        // is refused as too sparse.
        Assert.Equal(expected, Eval(expr));
    }

    [Theory]
    [InlineData("cjson.decode('')", "Expected value but found the end at character 1")]
    [InlineData("cjson.decode('[1,]')", "Expected value but found array end at character 4")]
    [InlineData("cjson.decode('{\"a\" 1}')", "Expected colon but found number at character 6")]
    [InlineData("cjson.decode('[1] x')", "Expected the end but found invalid token at character 5")]
    [InlineData("cjson.decode('\"abc')", "the end")]
    [InlineData("cjson.decode('01')", "found number at character 1")]
    [InlineData("cjson.decode('\"\\\\x\"')", "valid escape")]
    [InlineData("cjson.decode('\"\\\\ud800\"')", "surrogate")]
    [InlineData("cjson.decode(string.rep('[', 1001) .. string.rep(']', 1001))", "too many nested data structures (1001)")]
    [InlineData("cjson.encode(print)", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode(0/0)", "must not be NaN or Infinity")]
    [InlineData("cjson.encode({[1000] = 1})", "excessively sparse array")]
    [InlineData("cjson.encode({[{}] = 1})", "table key must be a number or string")]
    [InlineData("(function() local t = {} t.t = t return cjson.encode(t) end)()", "excessive nesting (1001)")]
    public void Invalid_input_raises_and_safe_answers_nil_and_message(string expr, string message)
    {
        // The raising form runs first. Nesting fails at depth 1001, reached either by 1001 opening
        // brackets or by a table that contains itself.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return " + expr));
        Assert.Contains(message, e.LuaMessage);
        // Replace changes every "cjson." in the expression, including the one inside the
        // self-containing table's function. The safe module must then give nil and the message as
        // two results and not raise.
        var r = _lua.DoString("return " + expr.Replace("cjson.", "safe."));
        Assert.Null(r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void Round_trips_nested_values()
    {
        var r = _lua.DoString("""
            local src = { name = "hero", level = 12, ratio = 0.25, tags = { "a", "b" }, inner = { ok = true, list = { { x = 1 }, { x = 2 } } } }
            local back = cjson.decode(cjson.encode(src))
            return back.name, back.level, back.ratio, back.tags[2], back.inner.ok, back.inner.list[2].x
            """);
        // Whole numbers must come back as integers (12L) and 0.25 as a double, so the trip through
        // JSON text keeps the two number kinds apart.
        Assert.Equal(new object?[] { "hero", 12L, 0.25, "b", true, 2L }, r);
    }
}
