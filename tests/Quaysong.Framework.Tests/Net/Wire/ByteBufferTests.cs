/*
 * Pins the byte layout and the error behaviour of ByteBuffer, which packs primitives for the game
 * protocol. One table fixes the exact bytes of each write, a round trip shows that reads mirror
 * writes, and the remaining tests cover copies, leftover data, short input, bad counts and
 * closing. A buffer made without data writes, and one made from bytes reads; the two modes do not
 * mix. The layout carries no type marks, so reads must follow the order of the writes.
 */
using GameLogic;

namespace Quaysong.Framework.Tests.Net.Wire;

public sealed class ByteBufferTests
{
    public static TheoryData<string, Action<ByteBuffer>, string> Encodings => new()
    {
        { "byte", b => b.WriteByte(0xFE), "FE" },
        { "int LE", b => b.WriteInt(1), "01000000" },
        { "int LE negative", b => b.WriteInt(-2), "FEFFFFFF" },
        { "header int BE", b => b.WriteIntToByte(1), "00000001" },
        { "header int BE top bit", b => b.WriteIntToByte(int.MinValue + 0x010203), "80010203" },
        { "short LE", b => b.WriteShort(0x1234), "3412" },
        { "long LE", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "float BE", b => b.WriteFloat(1.0f), "3F800000" },
        { "double BE", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "empty string", b => b.WriteString(""), "0000" },
        { "string counts UTF-8 bytes", b => b.WriteString("\u00e9"), "0200C3A9" },
        { "empty bytes", b => b.WriteBytes([]), "00000000" },
        { "bytes", b => b.WriteBytes([1, 2, 3]), "03000000010203" },
        { "raw buffer has no count", b => b.WriteBuffer([9, 8]), "0908" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Writes_each_primitive_with_its_width_and_byte_order(string what, Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        // Comparing inside Assert.True lets the label name the failing row.
        Assert.True(Convert.ToHexString(b.ToBytes()) == hex, what);
    }

    [Fact]
    public void Every_write_reads_back()
    {
        var w = new ByteBuffer();
        // 200 and 65535 have their top bits set, so they show that bytes and shorts read back
        // unsigned.
        w.WriteByte(200); w.WriteInt(-5); w.WriteIntToByte(-6); w.WriteShort(65535); w.WriteLong(long.MinValue);
        w.WriteFloat(-2.5f); w.WriteDouble(Math.PI); w.WriteString("中文 text"); w.WriteBytes([7, 0, 7]);
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(-5, r.ReadInt());
        Assert.Equal(-6, r.ReadIntToByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("中文 text", r.ReadString());
        // ReadBuffer takes the four-byte count that WriteBytes wrote, although WriteBuffer itself
        // writes none.
        Assert.Equal(new byte[] { 7, 0, 7 }, r.ReadBuffer());
        // Nothing is left over, so each read took exactly the width its write had produced.
        Assert.Empty(r.DataByte());
    }

    [Fact]
    public void ToBytes_is_a_stable_copy_and_writing_after_it_extends_it()
    {
        var b = new ByteBuffer();
        b.WriteInt(1);
        var first = b.ToBytes();
        // Changes the returned array to show that the buffer's own bytes are not shared with it.
        first[0] = 99;
        Assert.Equal(b.ToBytes(), new byte[] { 1, 0, 0, 0 });
        b.WriteByte(5);
        Assert.Equal(new byte[] { 1, 0, 0, 0, 5 }, b.ToBytes());
    }

    [Fact]
    public void DataByte_behind_a_read_header_is_exactly_the_payload()
    {
        var r = new ByteBuffer([0, 0, 0, 1, 0, 0, 0, 2, 0xAA, 0xBB]);
        Assert.Equal(1, r.ReadIntToByte());
        Assert.Equal(2, r.ReadIntToByte());
        Assert.Equal(new byte[] { 0xAA, 0xBB }, r.DataByte());
        // DataByte also moves the read position to the end, so a second call returns an empty
        // array.
        Assert.Equal(0, r.Remaining);
        Assert.Empty(r.DataByte());
    }

    [Theory]
    [InlineData("byte", "")]
    [InlineData("int", "010203")]
    [InlineData("short", "01")]
    [InlineData("long", "01020304050607")]
    [InlineData("double", "01020304")]
    [InlineData("string count", "01")]
    [InlineData("bytes count", "010203")]
    public void Fixed_width_reads_past_the_end_raise_end_of_data(string what, string hex)
    {
        // Each input is too short for its read: three bytes for an int, seven for a long, one of
        // the two count bytes for a string. A fixed-width value or a count must be whole, unlike
        // the data behind a count.
        var r = new ByteBuffer(Convert.FromHexString(hex));
        Assert.Throws<EndOfStreamException>(() =>
        {
            switch (what)
            {
                case "byte": r.ReadByte(); break;
                case "int": r.ReadInt(); break;
                case "short": r.ReadShort(); break;
                case "long": r.ReadLong(); break;
                case "double": r.ReadDouble(); break;
                case "string count": r.ReadString(); break;
                case "bytes count": r.ReadBytes(); break;
            }
        });
    }

    [Fact]
    public void Counted_reads_take_only_what_remains_and_a_negative_count_is_an_error()
    {
        // The count says 10 but two bytes follow, so the read returns those two and does not
        // throw.
        Assert.Equal("ab", new ByteBuffer([10, 0, (byte)'a', (byte)'b']).ReadString());
        // A count far beyond the data allocates nothing for it: only the two bytes come back.
        Assert.Equal(new byte[] { 1, 2 }, new ByteBuffer([0xFF, 0xFF, 0xFF, 0x7F, 1, 2]).ReadBytes());
        // The four count bytes FFFFFFFF read as -1, which is refused even though data follows.
        Assert.Throws<InvalidDataException>(() => new ByteBuffer([0xFF, 0xFF, 0xFF, 0xFF, 1]).ReadBytes());
        // A lone 0xC3 begins a two-byte UTF-8 character that never ends, so it decodes to the
        // replacement character and raises no error.
        Assert.Equal("\uFFFD", new ByteBuffer([1, 0, 0xC3]).ReadString());
    }

    [Fact]
    public void A_buffer_is_writing_or_reading_for_life_and_closed_is_closed()
    {
        var w = new ByteBuffer();
        Assert.Throws<InvalidOperationException>(() => w.ReadInt());
        // Null counts as no data and gives a writing buffer, so the WriteInt below must succeed.
        var nullMade = new ByteBuffer(null);
        nullMade.WriteInt(3);
        var r = new ByteBuffer([1, 2, 3, 4]);
        Assert.Throws<InvalidOperationException>(() => r.WriteInt(1));
        Assert.Throws<ArgumentNullException>(() => w.WriteString(null!));
        Assert.Throws<ArgumentNullException>(() => w.WriteBytes(null!));
        // The string count is two bytes wide, so 65535 encoded bytes is the longest that fits and
        // 65536 is refused.
        Assert.Throws<ArgumentException>(() => w.WriteString(new string('x', 65536)));
        w.WriteString(new string('x', 65535));
        w.Close();
        r.Close();
        Assert.Throws<ObjectDisposedException>(() => w.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => w.WriteByte(1));
        Assert.Throws<ObjectDisposedException>(() => r.ReadByte());
        // Closing a second time does nothing and must not throw.
        w.Close();
    }
}
