/*
 * Pins the text form of CompactJsonWriter.Write: one line, a space after each separating comma but
 * none after a colon, and non-ASCII letters and angle brackets left unescaped.
 */
using System.Text.Json.Nodes;
using GameLogic;
using Xunit;

namespace Quaysong.Framework.Tests.App;

public class CompactJsonWriterTests
{
    [Theory]
    [InlineData("""{"a":1,"b":[true,null,"x"]}""", """{"a":1, "b":[true, null, "x"]}""")]
    [InlineData("""{"名":"游戏 <1>","q":"say \"hi\"\\"}""", """{"名":"游戏 <1>", "q":"say \"hi\"\\"}""")]
    [InlineData("""{"t":"a\nb\u0001","n":-2.5e3,"o":{}}""", """{"t":"a\nb\u0001", "n":-2.5e3, "o":{}}""")]
    [InlineData("[]", "[]")]
    public void Writes_one_line_with_relaxed_escaping(string input, string expected)
        => Assert.Equal(expected, CompactJsonWriter.Write(JsonNode.Parse(input)));

    /// <summary>
    /// Unlike parsed nodes, these values carry no source text to copy, so they have to be formatted
    /// and escaped from their .NET values.
    /// </summary>
    [Fact]
    public void Values_built_in_code_are_written_as_the_serializer_would()
    {
        var node = new JsonObject { ["v"] = "é\"", ["i"] = 42, ["f"] = 0.5, ["b"] = false };
        Assert.Equal("""{"v":"é\"", "i":42, "f":0.5, "b":false}""", CompactJsonWriter.Write(node));
    }
}
