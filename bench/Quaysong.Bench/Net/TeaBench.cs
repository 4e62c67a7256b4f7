/*
 * Times scalar and vector versions of enciphering and deciphering over one shared 64 MiB array,
 * which is filled before the timing starts and not refilled between calls.
 */
using BenchmarkDotNet.Attributes;
using Quaysong.Framework.Net;

namespace Quaysong.Bench.Net;

/// <summary>The frame cipher over 64 MiB: vector lanes against the scalar loop (MB/s = 67.1 / seconds).</summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class TeaBench
{
    private const int Size = 64 * 1024 * 1024;
    private static readonly TeaKey Key = new(-386625698, 250240338, -1724637271, 1024786550);
    private byte[] _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives each benchmark process the same starting bytes.
        _data = new byte[Size];
        new Random(7).NextBytes(_data);
    }

    [Benchmark(Baseline = true, Description = "encipher 64 MiB, scalar")]
    public void EncipherScalar() => TeaBlocks.EncipherScalar(_data, Key);

    [Benchmark(Description = "encipher 64 MiB, vector")]
    public void Encipher() => TeaBlocks.Encipher(_data, Key);

    /// <summary>
    /// Ratios are taken against scalar enciphering, the sole baseline; to compare the two decipher
    /// runs, divide their own times.
    /// </summary>
    [Benchmark(Description = "decipher 64 MiB, scalar")]
    public void DecipherScalar() => TeaBlocks.DecipherScalar(_data, Key);

    [Benchmark(Description = "decipher 64 MiB, vector")]
    public void Decipher() => TeaBlocks.Decipher(_data, Key);
}
