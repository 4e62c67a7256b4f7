using System.Buffers.Binary;
using System.Diagnostics;

namespace Quaysong.Fuzz;

/// <summary>
/// Seeded mutation: each input is a seed (or a splice of two) with a few random edits — bit flips,
/// byte sets, inserts, deletes, block copies, and boundary numbers written over length fields.
/// </summary>
public sealed class MutationLoop(IFuzzTarget target, int seed)
{
    private static readonly int[] Interesting =
    [
        0, 1, -1, 4, 7, 8, 11, 12, 19, 20, 21, 255, 256, 65535, 65536, int.MaxValue, int.MinValue,
        16 * 1024 * 1024, 16 * 1024 * 1024 + 1, 16 * 1024 * 1024 - 1,
    ];

    public bool Run(long inputs)
    {
        var random = new Random(seed);
        var seeds = target.Seeds();
        var clock = Stopwatch.StartNew();
        long report = 1_000_000;
        for (long n = 1; n <= inputs; n++)
        {
            var input = Mutate(seeds, random);
            try
            {
                target.Run(input, random);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"CRASH on input {n} (seed {seed}): {e}");
                Console.Error.WriteLine(Convert.ToHexString(input));
                return false;
            }
            if (n == report || n == inputs)
            {
                Console.WriteLine($"{target.Name}: {n:N0} inputs, {clock.Elapsed.TotalSeconds:F1} s, {n / clock.Elapsed.TotalSeconds:N0} inputs/s, no crash; {target.Stats}");
                report += 1_000_000;
            }
        }
        return true;
    }

    private static byte[] Mutate(IReadOnlyList<byte[]> seeds, Random r)
    {
        var data = new List<byte>(seeds[r.Next(seeds.Count)]);
        if (r.Next(8) == 0) data.AddRange(seeds[r.Next(seeds.Count)]);
        int edits = 1 + r.Next(4);
        for (int e = 0; e < edits; e++)
        {
            switch (r.Next(7))
            {
                case 0 when data.Count > 0: data[r.Next(data.Count)] ^= (byte)(1 << r.Next(8)); break;
                case 1 when data.Count > 0: data[r.Next(data.Count)] = (byte)r.Next(256); break;
                case 2: data.Insert(r.Next(data.Count + 1), (byte)r.Next(256)); break;
                case 3 when data.Count > 0: { int from = r.Next(data.Count); data.RemoveRange(from, 1 + r.Next(Math.Min(16, data.Count - from))); } break;
                case 4 when data.Count > 4:
                {
                    int from = r.Next(data.Count - 4), len = 1 + r.Next(Math.Min(32, data.Count - from));
                    data.InsertRange(r.Next(data.Count + 1), data.GetRange(from, len));
                    break;
                }
                case 5 when data.Count >= 4:
                {
                    Span<byte> word = stackalloc byte[4];
                    BinaryPrimitives.WriteInt32BigEndian(word, Interesting[r.Next(Interesting.Length)]);
                    int at = r.Next(data.Count - 3);
                    for (int i = 0; i < 4; i++) data[at + i] = word[i];
                    break;
                }
                case 6 when data.Count > 0: { int keep = r.Next(data.Count); data.RemoveRange(keep, data.Count - keep); } break;
            }
        }
        return data.ToArray();
    }
}
