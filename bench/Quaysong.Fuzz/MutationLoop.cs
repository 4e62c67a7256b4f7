/*
 * Runs a fuzz target over mutated copies of its seeds until an input count or a time is reached,
 * or an input fails. Run executes the unmodified seeds first, then starts the watchdog thread and
 * loops: mutate, publish the input and its start time, run the target, clear the time, compare
 * allocation with the bound. The two threads share only the current input, its start timestamp and
 * the stop flag. A crash or excess allocation comes back as an outcome that is not clean, while a
 * hang ends the process from the watchdog.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Quaysong.Fuzz;

/// <summary>Bounds of one run: how long and how much one input may take.</summary>
public sealed record FuzzLimits(TimeSpan PerInput, long MaxAllocatedBytes)
{
    /// <summary>
    /// 256L &lt;&lt; 20 is 268,435,456 bytes. The bound is on the total allocated during one input,
    /// not on what is live at once.
    /// </summary>
    public static readonly FuzzLimits Default = new(TimeSpan.FromSeconds(1), 256L << 20);
}

/// <summary>What one run did.</summary>
public sealed record FuzzOutcome(string Target, long Inputs, TimeSpan Took, bool Clean, string Stats)
{
    /// <summary>
    /// The floor of one nanosecond keeps a run too short to measure from dividing by zero.
    /// </summary>
    public double PerSecond => Inputs / Math.Max(Took.TotalSeconds, 1e-9);
}

/// <summary>
/// Seeded mutation: each input is a seed (or a splice of two) with a few random edits — bit flips,
/// byte sets, inserts, deletes, block copies, and boundary numbers written over length fields.
/// An input fails the run when the target throws, when it takes longer than the per-input limit
/// (a watchdog ends the process: a hung decoder cannot be interrupted), or when it allocates more
/// than the allocation bound. The failing input is written to out/fuzz/failures/.
/// </summary>
public sealed class MutationLoop(IFuzzTarget target, int seed, FuzzLimits? limits = null)
{
    /// <summary>
    /// Written by one edit of Mutate as a whole 32-bit word in either byte order, so sizes just
    /// under, at and just over a limit turn up far more often than random bytes would give them.
    /// </summary>
    private static readonly int[] Interesting =
    [
        0, 1, -1, 4, 7, 8, 11, 12, 19, 20, 21, 255, 256, 65535, 65536, int.MaxValue, int.MinValue,
        16 * 1024 * 1024, 16 * 1024 * 1024 + 1, 16 * 1024 * 1024 - 1,
    ];

    private readonly FuzzLimits _limits = limits ?? FuzzLimits.Default;
    /// <summary>
    /// Stopwatch timestamp of the input now running, or 0 between inputs, which tells the watchdog
    /// there is nothing to time.
    /// </summary>
    private long _inputStartedAt;
    private byte[]? _current;

    public bool Run(long inputs) => Run(inputs, null).Clean;

    public FuzzOutcome Run(long inputs, TimeSpan? duration)
    {
        // This one generator drives both the mutations and the target's own draws. A target that
        // draws more or fewer numbers therefore changes every later input of the same seed.
        var random = new Random(seed);
        var seeds = target.Seeds();
        if (seeds.Count == 0) throw new InvalidOperationException(target.Name + " has no seeds");
        // Seeds first, without the clock: they warm the code paths the mutations then take.
        foreach (var s in seeds) target.Run(s, new Random(seed));

        var watchdog = new Thread(Watch) { IsBackground = true, Name = "fuzz watchdog" };
        watchdog.Start();
        var clock = Stopwatch.StartNew();
        long report = 1_000_000, n = 0;
        // The duration is tested only between inputs, so a run can overshoot it by the time of its
        // last input.
        while (n < inputs && (duration is null || clock.Elapsed < duration))
        {
            n++;
            var input = Mutate(seeds, random);
            // Taken after Mutate, so building the input does not count against the bound. The
            // counter covers this thread alone and never falls when garbage is collected.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The input is published before its start time: once the watchdog sees a new
            // timestamp, the bytes it would save are already in place.
            Volatile.Write(ref _current, input);
            Volatile.Write(ref _inputStartedAt, Stopwatch.GetTimestamp());
            try
            {
                target.Run(input, random);
            }
            catch (Exception e)
            {
                // Cleared before the failure is written, so that time spent on the file and
                // console is not taken for a hang.
                Volatile.Write(ref _inputStartedAt, 0);
                Fail("CRASH", n, input, e.ToString());
                return new FuzzOutcome(target.Name, n, clock.Elapsed, false, target.Stats);
            }
            Volatile.Write(ref _inputStartedAt, 0);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > _limits.MaxAllocatedBytes)
            {
                Fail("ALLOCATION", n, input, $"{allocated:N0} bytes allocated for an input of {input.Length:N0}, over the bound of {_limits.MaxAllocatedBytes:N0}");
                return new FuzzOutcome(target.Name, n, clock.Elapsed, false, target.Stats);
            }
            if (n == report)
            {
                Console.WriteLine($"{target.Name}: {n:N0} inputs, {clock.Elapsed.TotalSeconds:F1} s, {n / clock.Elapsed.TotalSeconds:N0} inputs/s, no failure; {target.Stats}");
                report += 1_000_000;
            }
        }
        _stopped = true;
        var outcome = new FuzzOutcome(target.Name, n, clock.Elapsed, true, target.Stats);
        Console.WriteLine($"{target.Name}: {n:N0} inputs, {outcome.Took.TotalSeconds:F1} s, {outcome.PerSecond:N0} inputs/s, no failure; {target.Stats}");
        return outcome;
    }

    private volatile bool _stopped;

    private void Watch()
    {
        while (!_stopped)
        {
            Thread.Sleep(50);
            long started = Volatile.Read(ref _inputStartedAt);
            // Polling every 50 ms means a hang is noticed somewhat late: with a limit of 1 s, at
            // about 1.05 s.
            if (started == 0 || Stopwatch.GetElapsedTime(started) <= _limits.PerInput) continue;
            var input = Volatile.Read(ref _current) ?? [];
            // The watchdog does not know the input's number; -1 makes Fail print a question mark
            // instead.
            Fail("HANG", -1, input, $"an input has run for more than {_limits.PerInput.TotalMilliseconds:N0} ms");
            Environment.Exit(3);
        }
    }

    /// <summary>
    /// Called from the loop's thread or from the watchdog. The whole input goes to the file, and
    /// the console gets at most its first 256 bytes as hex.
    /// </summary>
    private void Fail(string kind, long n, byte[] input, string detail)
    {
        var folder = Path.Combine(SampleSeeds.RepositoryRoot, "out", "fuzz", "failures");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, $"{target.Name}-{kind.ToLowerInvariant()}-seed{seed}-{DateTime.UtcNow:yyyyMMddHHmmss}.bin");
        File.WriteAllBytes(file, input);
        Console.Error.WriteLine($"{kind} in {target.Name} on input {(n < 0 ? "?" : n.ToString())} (seed {seed}): {detail}");
        Console.Error.WriteLine($"input ({input.Length} bytes) saved to {file}");
        Console.Error.WriteLine(Convert.ToHexString(input.AsSpan(0, Math.Min(input.Length, 256))));
    }

    /// <summary>
    /// Copies a seed, one time in eight appends a second, then makes one to four edits. An edit
    /// whose guard fails on data that is too short does nothing, so a result may equal its seed,
    /// and it may also be empty.
    /// </summary>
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
                // The length is capped by what is left: from 7 in 10 bytes removes 1 to 3.
                case 3 when data.Count > 0: { int from = r.Next(data.Count); data.RemoveRange(from, 1 + r.Next(Math.Min(16, data.Count - from))); } break;
                case 4 when data.Count > 4:
                {
                    int from = r.Next(data.Count - 4), len = 1 + r.Next(Math.Min(32, data.Count - from));
                    // GetRange copies the block before the insert, so the target position may lie
                    // inside the block itself.
                    data.InsertRange(r.Next(data.Count + 1), data.GetRange(from, len));
                    break;
                }
                case 5 when data.Count >= 4:
                {
                    Span<byte> word = stackalloc byte[4];
                    int value = Interesting[r.Next(Interesting.Length)];
                    if (r.Next(2) == 0) BinaryPrimitives.WriteInt32BigEndian(word, value);
                    else BinaryPrimitives.WriteInt32LittleEndian(word, value);
                    // The last start is Count - 4, so the word overwrites four existing bytes and
                    // the length stays the same.
                    int at = r.Next(data.Count - 3);
                    for (int i = 0; i < 4; i++) data[at + i] = word[i];
                    break;
                }
                // Truncates to 0 up to Count - 1 bytes, so at least one byte goes.
                case 6 when data.Count > 0: { int keep = r.Next(data.Count); data.RemoveRange(keep, data.Count - keep); } break;
            }
        }
        return data.ToArray();
    }
}
