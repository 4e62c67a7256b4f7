using GameLogic;
using Quaysong.Framework.Net;

namespace Quaysong.Fuzz;

/// <summary>
/// What the socket client does with received bytes: the frame cutter fed in random read sizes,
/// each cut body decoded into a message, and a script's typical reads of its payload. A bad length
/// or a short header must be refused with <see cref="FrameFormatException"/>; payload reads may
/// run out of data. Anything else, or a buffer grown beyond what was fed, is a crash.
/// </summary>
public sealed class FrameDecodingTarget : IFuzzTarget
{
    private static readonly TeaKey Key = new(-386625698, 250240338, -1724637271, 1024786550);

    private long _messages, _refused, _shortReads;

    public string Name => "frames";

    public string Stats => $"{_messages:N0} messages decoded, {_refused:N0} inputs refused, {_shortReads:N0} payload reads ran out";

    public IReadOnlyList<byte[]> Seeds()
    {
        var seeds = new List<byte[]>();
        foreach (int msgId in new[] { 1001, 2002, 4001, WireFormat.IndicationErrorCodeId })
        {
            foreach (int size in new[] { 0, 3, 8, 13, 64, 300 })
            {
                var payload = new ByteBuffer();
                payload.WriteInt(size);
                payload.WriteString(new string('x', size % 40));
                payload.WriteBytes(new byte[size]);
                var p = payload.ToBytes();
                var header = new ResponseHeader(1, 2, msgId, size, 1);
                var body = new byte[header.Length + p.Length];
                header.Write(body);
                p.CopyTo(body, header.Length);
                seeds.Add(FrameCodec.EncodeResponseFrame(body, Key));
            }
        }
        return seeds;
    }

    public void Run(byte[] input, Random random)
    {
        var cutter = new FrameCutter(FrameLengthField.FourBytes, Key, WireFormat.MaxResponseBodyLength, initialCapacity: 64);
        int at = 0;
        try
        {
            while (at < input.Length)
            {
                int n = Math.Min(input.Length - at, 1 + random.Next(random.Next(2) == 0 ? 8 : 8192));
                cutter.Append(input.AsSpan(at, n));
                at += n;
                if (cutter.Capacity > Math.Max(64, 2 * at)) throw new InvalidOperationException($"accumulator grew to {cutter.Capacity} bytes after {at} were fed");
                while (cutter.TryCut(out var body))
                {
                    ReadLikeAScript(SocketClient.DecodeResponse(body));
                    _messages++;
                }
            }
        }
        catch (FrameFormatException)
        {
            // Refused as it should be: the client disconnects.
            _refused++;
        }
    }

    private void ReadLikeAScript(NetMsg msg)
    {
        var b = msg.msg;
        try
        {
            b.ReadInt();
            b.ReadString();
            b.ReadBytes();
            b.DataByte();
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            _shortReads++;
        }
    }
}
