/*
 * Runs Lua scripts against the bound ByteBuffer and TEA types to check that values cross the
 * script boundary unharmed. Each test runs a script in its own LuaState and examines what it
 * returns or the error it raises. Script integers come back as long, hence the L suffix on
 * expected numbers.
 */
using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Net.Wire;

/// <summary>The codec as the scripts reach it: byte strings keep every byte, numbers keep their widths.</summary>
public sealed class ScriptCodecTests : IDisposable
{
    private readonly LuaState _lua = new();

    /// <summary>
    /// The script types exist only after registration, so it happens before any test body runs.
    /// </summary>
    public ScriptCodecTests() => LuaBindings.Register(_lua);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_script_writes_and_reads_every_field()
    {
        // WriteBuffer stores no count, so the script reads those four bytes one at a time, while
        // ReadBuffer uses the count from WriteBytes. The zero and 255 bytes show that strings are
        // neither cut short nor re-encoded.
        var result = _lua.DoString("""
            local b = ByteBuffer.New()
            b:WriteBuffer('\0\255ab')
            b:WriteBytes('\1\0\2')
            b:WriteByte(255) b:WriteShort(65535) b:WriteInt(-7) b:WriteIntToByte(-8) b:WriteLong(-9)
            b:WriteFloat(1.5) b:WriteDouble(-0.25) b:WriteString('é中')
            local bytes = b:ToBytes()
            local r = ByteBuffer.New(bytes)
            local raw = string.char(r:ReadByte(), r:ReadByte(), r:ReadByte(), r:ReadByte())
            local counted = r:ReadBuffer()
            local t = { r:ReadByte(), r:ReadShort(), r:ReadInt(), r:ReadIntToByte(), r:ReadLong(), r:ReadFloat(), r:ReadDouble(), r:ReadString() }
            local rest = #r:DataByte()
            b:Close() r:Close()
            return #bytes, raw == '\0\255ab', counted == '\1\0\2', table.concat(t, ','), rest
            """);
        // 4 raw bytes, 7 counted, 1 + 2 + 4 + 4 + 8 for the integers, 4 + 8 for the floats, and 2
        // + 5 for the UTF-8 text make 49.
        Assert.Equal(49L, result[0]);
        Assert.Equal(true, result[1]);
        Assert.Equal(true, result[2]);
        Assert.Equal("255,65535,-7,-8,-9,1.5,-0.25,é中", result[3]);
        Assert.Equal(0L, result[4]);
    }

    [Fact]
    public void Script_errors_name_the_fault()
    {
        // An int needs four bytes and the script supplies two; the message must still reach the
        // host through LuaException.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local r = ByteBuffer.New('\\1\\2') return r:ReadInt()"));
        Assert.Contains("end of data", e.Message);
        e = Assert.Throws<LuaException>(() => _lua.DoString("local b = ByteBuffer.New() b:Close() b:WriteInt(1)"));
        Assert.Contains("closed", e.Message);
    }

    [Fact]
    public void A_script_frames_and_unframes_with_the_cipher()
    {
        var result = _lua.DoString("""
            local t = TEA.New({1, -2, 3, -4})
            local frame = t:Encode('hello, world')
            local body = string.sub(frame, 3)
            return #frame, t:Decode(body, 12)
            """);
        // Twelve characters are padded to 16, and two length bytes make 18. The script drops those
        // two with string.sub and passes 12 to Decode so that the padding is removed.
        Assert.Equal(18L, result[0]);
        Assert.Equal("hello, world", result[1]);
    }
}
