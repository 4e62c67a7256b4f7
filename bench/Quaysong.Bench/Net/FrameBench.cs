using BenchmarkDotNet.Attributes;
using GameLogic;
using Quaysong.Framework.Net;

namespace Quaysong.Bench.Net;

/// <summary>
/// Both directions of the wire on one core: the client building a 100-byte request with
/// ByteBuffer, framing and enciphering it (into a pooled frame); and cutting and decoding frames
/// of 64-byte bodies out of a buffered stream read 8,192 bytes at a time.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class FrameBench
{
    private const int Frames = 1024;
    private static readonly TeaKey Key = new(-386625698, 250240338, -1724637271, 1024786550);
    private byte[] _stream = null!;
    private FrameCutter _cutter = null!;

    [GlobalSetup]
    public void Setup()
    {
        var frames = new List<byte>();
        var body = new byte[64];
        for (int i = 0; i < Frames; i++)
        {
            new ResponseHeader(0, 0, 4001, i, 1).Write(body);
            frames.AddRange(FrameCodec.EncodeResponseFrame(body, Key));
        }
        _stream = frames.ToArray();
        _cutter = new FrameCutter(FrameLengthField.FourBytes, Key);
    }

    [Benchmark(Description = "build + frame + encipher a 100-byte request")]
    public int BuildRequest()
    {
        var b = new ByteBuffer();
        for (int i = 0; i < 25; i++) b.WriteInt(i);
        var frame = RequestFrames.Build(new RequestHeader(1, 2, 3001, 4), b.WrittenSpan, Key);
        b.Close();
        int n = frame.Length;
        frame.Return();
        return n;
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "cut + decipher + decode a 64-byte reply")]
    public int CutAndDecode()
    {
        int seen = 0;
        // The same enciphered bytes every time: deciphering happens in the cutter's own buffer.
        for (int at = 0; at < _stream.Length; at += 8192)
        {
            _cutter.Append(_stream.AsSpan(at, Math.Min(8192, _stream.Length - at)));
            while (_cutter.TryCut(out var body)) seen += SocketClient.DecodeResponse(body).sid & 1;
        }
        return seen;
    }
}
