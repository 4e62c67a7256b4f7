using System.Buffers;
using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using ResUpdate;

namespace Quaysong.Bench.ResUpdate;

/// <summary>
/// The persistent list over 10,000 files holding 1 GiB, read from the page cache: the parallel pooled
/// read alone (the floor), the same with the vectorised CRC-32, the list the update builds, and the
/// straightforward way (one file at a time, a new array per file, the table CRC).
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 6)]
public class FolderScanBench
{
    private string _root = null!;
    private string[] _files = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchFolder.TenThousandFiles();
        _files = FileUtil.GetAllFiles(_root).Where(f => f.EndsWith(".ferrox", StringComparison.Ordinal)).ToArray();
    }

    [Benchmark(Baseline = true)]
    public long ParallelPooledRead()
    {
        long total = 0;
        Parallel.ForEach(_files, file =>
        {
            using var handle = File.OpenHandle(file);
            int length = (int)RandomAccess.GetLength(handle);
            var buffer = ArrayPool<byte>.Shared.Rent(length);
            int n = RandomAccess.Read(handle, buffer.AsSpan(0, length), 0);
            Interlocked.Add(ref total, n);
            ArrayPool<byte>.Shared.Return(buffer);
        });
        return total;
    }

    [Benchmark]
    public uint ParallelPooledReadVectorisedCrc()
    {
        uint mix = 0;
        Parallel.ForEach(_files, file =>
        {
            using var handle = File.OpenHandle(file);
            int length = (int)RandomAccess.GetLength(handle);
            var buffer = ArrayPool<byte>.Shared.Rent(length);
            int n = RandomAccess.Read(handle, buffer.AsSpan(0, length), 0);
            uint crc = Crc32.HashToUInt32(buffer.AsSpan(0, n));
            ArrayPool<byte>.Shared.Return(buffer);
            Interlocked.Add(ref Unsafe.As<uint, int>(ref mix), (int)crc);
        });
        return mix;
    }

    [Benchmark]
    public int PersistentList() => ResourceLists.ScanFolder(_root).Count;

    [Benchmark]
    public int StraightforwardList() => ResourceLists.ScanFolderSequential(_root).Count;
}

file static class Unsafe
{
    public static ref TTo As<TFrom, TTo>(ref TFrom source) => ref System.Runtime.CompilerServices.Unsafe.As<TFrom, TTo>(ref source);
}
