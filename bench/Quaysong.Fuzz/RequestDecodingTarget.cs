using Quaysong.Framework.Net;

namespace Quaysong.Fuzz;

/// <summary>
/// What a game server does with received bytes: the 2-byte-length frame cutter in random read
/// sizes, each cut body's request header read. A short header must be refused with
/// <see cref="FrameFormatException"/>; anything else, or a buffer grown beyond what was fed, is a crash.
/// </summary>
public sealed class RequestDecodingTarget : IFuzzTarget
{
    private static readonly TeaKey Key = new(-386625698, 250240338, -1724637271, 1024786550);
    private long _requests, _refused;

    public string Name => "requests";

    public string Stats => $"{_requests:N0} requests decoded, {_refused:N0} inputs refused";

    public IReadOnlyList<byte[]> Seeds()
    {
        var seeds = new List<byte[]>();
        var hb = new byte[WireFormat.HeartbeatBodyLength];
        RequestHeader.Heartbeat(1, 2).Write(hb);
        seeds.Add(FrameCodec.EncodeRequestFrame(hb, Key));
        foreach (int size in new[] { 0, 1, 8, 30, 200 })
        {
            var body = new byte[WireFormat.RequestHeaderLength + size];
            new RequestHeader(1, 2, 2001 + size, size).Write(body);
            seeds.Add(FrameCodec.EncodeRequestFrame(body, Key));
        }
        return seeds;
    }

    public void Run(byte[] input, Random random)
    {
        var cutter = new FrameCutter(FrameLengthField.TwoBytes, Key, WireFormat.MaxRequestBodyLength, initialCapacity: 64);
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
                    var h = RequestHeader.Read(body);
                    if (h.Length > body.Count) throw new InvalidOperationException("header longer than its body");
                    _requests++;
                }
            }
        }
        catch (FrameFormatException)
        {
            _refused++;
        }
    }
}
