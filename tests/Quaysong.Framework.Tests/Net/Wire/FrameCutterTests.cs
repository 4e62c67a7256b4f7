/*
 * Tests how a byte stream is cut into frames and how the bodies become messages. A frame is a
 * big-endian length, four bytes wide from the server and two from the client, followed by the
 * enciphered body padded to whole blocks of eight. Bytes go in with Append, and TryCut returns
 * deciphered bodies until no whole frame is left. The helpers build server replies and run them
 * through cutter and decoder, while the last test plays the server and reads requests.
 */
using System.Buffers.Binary;
using GameLogic;
using Quaysong.Framework.Net;

namespace Quaysong.Framework.Tests.Net.Wire;

public sealed class FrameCutterTests
{
    private static readonly TeaKey Key = new(11, -22, 33, -44);

    /// <summary>
    /// An ordinary reply header takes 20 bytes, and Write returns the length it used, so the
    /// payload starts there.
    /// </summary>
    private static byte[] Reply(int msgId, int sid, int result, params byte[] payload)
    {
        var body = new byte[20 + payload.Length];
        int n = new ResponseHeader(7, 8, msgId, sid, result).Write(body);
        payload.CopyTo(body, n);
        return FrameCodec.EncodeResponseFrame(body.AsSpan(0, n + payload.Length), Key);
    }

    /// <summary>
    /// The caller passes the cutter in, so an unfinished frame stays buffered between calls and a
    /// test can feed it in stages.
    /// </summary>
    private static List<NetMsg> Feed(FrameCutter cutter, params byte[][] reads)
    {
        var list = new List<NetMsg>();
        foreach (var r in reads)
        {
            cutter.Append(r);
            while (cutter.TryCut(out var body)) list.Add(SocketClient.DecodeResponse(body));
        }
        return list;
    }

    private static FrameCutter Client() => new(FrameLengthField.FourBytes, Key);

    [Fact]
    public void Two_frames_in_one_read_give_two_messages_in_order()
    {
        var both = Reply(5, 1, 1, 0xA1).Concat(Reply(6, 2, 1, 0xB2, 0xB3)).ToArray();
        // The bodies are 21 and 22 bytes and both are padded to 24. The second message is found
        // only if the cutter skips the first one's padding, and its payload is right only if its
        // own padding is dropped.
        var msgs = Feed(Client(), both);
        Assert.Equal(new[] { 5, 6 }, msgs.Select(m => m.msgId));
        Assert.Equal(new byte[] { 0xB2, 0xB3 }, msgs[1].msg.DataByte());
    }

    [Fact]
    public void A_frame_split_across_reads_or_byte_by_byte_gives_one_message_at_its_end()
    {
        var frame = Reply(9, 3, 1, 1, 2, 3, 4, 5, 6, 7, 8, 9);
        var cutter = Client();
        // The frame is 36 bytes: 4 of length, then a 29 byte body padded to 32. The first read
        // ends inside the length field and the second inside the body, so neither yields a
        // message.
        Assert.Empty(Feed(cutter, frame[..3], frame[3..17]));
        var msgs = Feed(cutter, frame[17..]);
        Assert.Single(msgs);
        // The padding was consumed with the frame, so nothing is left to be taken for the next
        // length.
        Assert.Equal(0, cutter.Buffered);

        var bytewise = Client();
        var got = new List<NetMsg>();
        foreach (var b in frame.Concat(frame)) got.AddRange(Feed(bytewise, [b]));
        Assert.Equal(new[] { 9, 9 }, got.Select(m => m.msgId));
    }

    [Fact]
    public void A_length_of_5_is_followed_by_8_bytes_and_a_multiple_of_8_by_exactly_itself()
    {
        Assert.Equal(4 + 8, FrameCodec.EncodeResponseFrame(new byte[5], Key).Length);
        Assert.Equal(4 + 24, FrameCodec.EncodeResponseFrame(new byte[24], Key).Length);
        Assert.Equal(2 + 24, FrameCodec.EncodeRequestFrame(new byte[24], Key).Length);
        // An empty body has no blocks at all, so only the length field is written.
        Assert.Equal(2, FrameCodec.EncodeRequestFrame([], Key).Length);
        // The request length field has two bytes, so 65535 is the longest body it can state.
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameCodec.RequestFrameLength(65536));
    }

    [Fact]
    public void Fewer_than_seven_bytes_are_never_parsed()
    {
        // An empty body's frame is only its four length bytes: it waits for more.
        var cutter = Client();
        // Six bytes hold a complete length of zero but are still one short of the seven that
        // TryCut asks for.
        cutter.Append([0, 0, 0, 0, 0, 0]);
        Assert.False(cutter.TryCut(out _));
        // The first byte of the next frame brings the total to seven, and now the empty body is
        // cut.
        cutter.Append(Reply(1, 1, 1)[..1]);
        Assert.True(cutter.TryCut(out var empty));
        Assert.Equal(0, empty.Count);
    }

    [Fact]
    public void The_heartbeat_reply_has_no_sequence_or_result()
    {
        // For message 1001 the header is only 12 bytes, so the payload starts at offset 12, and
        // sid and result are reported as 0.
        var body = new byte[12 + 2];
        new ResponseHeader(0, 0, 1001, 0, 0).Write(body);
        body[12] = 0x55;
        var msg = Feed(Client(), FrameCodec.EncodeResponseFrame(body, Key)).Single();
        Assert.Equal((1001, 0, 0), (msg.msgId, msg.sid, msg.result));
        Assert.Equal(new byte[] { 0x55, 0 }, msg.msg.DataByte());
    }

    [Theory]
    [InlineData("FFFFFFFF00000000", "negative")]
    [InlineData("80000000000000", "negative")]
    [InlineData("01000001000000", "above the bound")]
    [InlineData("7FFFFFFF000000", "above the bound")]
    public void Impossible_lengths_fail_before_anything_is_buffered_for_them(string hex, string why)
    {
        var cutter = Client();
        // Comparing the capacity before and after shows that a huge stated length does not make
        // the buffer grow.
        int capacity = cutter.Capacity;
        cutter.Append(Convert.FromHexString(hex));
        var e = Assert.Throws<FrameFormatException>(() => cutter.TryCut(out _));
        Assert.Contains(why, e.Message);
        Assert.Equal(capacity, cutter.Capacity);
    }

    [Theory]
    [InlineData(11, 5)]   // shorter than even the heartbeat reply's header
    [InlineData(16, 77)]  // long enough for 1001, not for a reply with a result
    public void Bodies_shorter_than_their_header_are_decoding_failures(int length, int msgId)
    {
        var body = new byte[length];
        // The message id sits at offset 8, so it needs 12 bytes; the 11 byte body has no room for
        // one.
        if (length >= 12) BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(8), msgId);
        Assert.Throws<FrameFormatException>(() => Feed(Client(), FrameCodec.EncodeResponseFrame(body, Key)));
    }

    [Fact]
    public void A_server_cuts_request_frames_and_reads_their_headers()
    {
        // Requests use the two-byte length field, and this cutter gets its own limit on the body
        // length.
        var server = new FrameCutter(FrameLengthField.TwoBytes, Key, WireFormat.MaxRequestBodyLength);
        var hb = new byte[12];
        RequestHeader.Heartbeat(5, 6).Write(hb);
        var req = new byte[16 + 3];
        new RequestHeader(5, 6, 2001, 42).Write(req);
        req[16] = 1; req[17] = 2; req[18] = 3;
        // Both requests arrive in one append: the 12 byte heartbeat is padded to 16 and the 19
        // byte request to 24.
        server.Append(FrameCodec.EncodeRequestFrame(hb, Key).Concat(FrameCodec.EncodeRequestFrame(req, Key)).ToArray());
        Assert.True(server.TryCut(out var a));
        var h1 = RequestHeader.Read(a);
        Assert.True(h1.IsHeartbeat);
        Assert.Equal(12, h1.Length);
        Assert.True(server.TryCut(out var b));
        var h2 = RequestHeader.Read(b);
        Assert.Equal(new RequestHeader(5, 6, 2001, 42), h2);
        // The header of an ordinary request is 16 bytes, so exactly the three payload bytes
        // remain, without padding.
        Assert.Equal(new byte[] { 1, 2, 3 }, b.AsSpan(h2.Length).ToArray());
        Assert.False(server.TryCut(out _));
        // Fourteen bytes are more than a heartbeat's 12 but fewer than the 16 of an ordinary
        // request, so the header is refused.
        Assert.Throws<FrameFormatException>(() => RequestHeader.Read(new byte[14]));
    }
}
