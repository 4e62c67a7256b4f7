/*
 * Checks that LuaStringReads returns one shared string for repeated short reads yet never an
 * outdated one, first on raw pointers and then through a bound property set from a script.
 */
using System.Text;
using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Scripting;

public sealed unsafe class StringReadsTests
{
    private static string Read(LuaStringReads reads, byte[] bytes)
    {
        // For an empty array, fixed yields a null pointer, so the last check below reads from null
        // with length 0.
        fixed (byte* p = bytes) return reads.Read(p, bytes.Length);
    }

    [Fact]
    public void TheSameBytesGiveTheSameStringAndOtherBytesAtTheSameAddressTheirOwn()
    {
        var reads = new LuaStringReads();
        // Both texts take 12 bytes in UTF-8, so the later overwrite keeps the length and only the
        // content can tell them apart.
        var buffer = Encoding.UTF8.GetBytes("Panel/按钮");
        var first = Read(reads, buffer);
        Assert.Equal("Panel/按钮", first);
        Assert.Same(first, Read(reads, buffer));

        // A reused address with other text (a collected string's memory) is read afresh.
        Encoding.UTF8.GetBytes("Other/按钮").CopyTo(buffer, 0);
        Assert.Equal("Other/按钮", Read(reads, buffer));

        // One character past the limit: the text is still right, but two reads give separate
        // strings.
        var longText = new string('x', LuaStringReads.MaxLength + 1);
        var longBytes = Encoding.UTF8.GetBytes(longText);
        Assert.Equal(longText, Read(reads, longBytes));
        Assert.NotSame(Read(reads, longBytes), Read(reads, longBytes));
        Assert.Equal("", Read(reads, []));
    }

    [Fact]
    public void ScriptsReadTheirStringsUnchanged()
    {
        using var lua = new LuaState();
        LuaBindings.Register(lua);
        var go = new Quaysong.Engine.GameObject("host");
        lua.SetValue("go", go);
        // The names run name1, name0, name1, so the last read repeats an earlier text after a
        // different one.
        lua.DoString("for i = 1, 3 do go.name = 'name' .. (i % 2) end");
        Assert.Equal("name1", go.name);
    }
}
