using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using ResUpdate;

namespace Quaysong.Bench.ResUpdate;

/// <summary>CRC-32 of 1 MiB in memory: the vectorised implementation beside the table method.</summary>
public class ChecksumBench
{
    private readonly byte[] _data = new byte[1 << 20];

    [GlobalSetup]
    public void Setup() => new Random(5).NextBytes(_data);

    [Benchmark(Baseline = true)]
    public uint TableMethod() => FileToCRC32.ComputeWithTable(_data);

    [Benchmark]
    public uint Vectorised() => Crc32.HashToUInt32(_data);
}
