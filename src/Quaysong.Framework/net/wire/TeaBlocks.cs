/*
 * Enciphers and deciphers the zero-padded bodies of frames: FrameCodec calls Encipher and then
 * writes the length field, FrameCutter calls Decipher once a whole frame is buffered. Both entry
 * points pass one span through up to three stages: interleaved vector groups, a single-vector
 * tail, then the scalar loop. Each vector stage works from the front and returns the bytes it
 * finished, and the next stage starts there. No state is kept between calls. The round arithmetic
 * is written out in the scalar loops and again in the Mix of each vector width, so a change to one
 * must be made in all, or frames would decode differently by length and hardware.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quaysong.Framework.Net;

/// <summary>
/// The frame cipher on whole 8-byte blocks, in place. Each block is two big-endian words
/// v0 (bytes 0-3) and v1 (bytes 4-7); the arithmetic is on signed words and the right shift is
/// arithmetic (sign-extending), as the game server computes it: for words with the top bit set this
/// differs from the textbook cipher. Blocks are independent, so groups of them run side by side in
/// vector lanes (what is left after the interleaved groups runs one vector at a time, the last one
/// padded); the scalar loop takes single blocks and machines without vector units, and gives the
/// same bytes.
/// </summary>
public static class TeaBlocks
{
    /// <summary>
    /// One cycle updates both words of a block. DecipherSum is a separate literal that equals
    /// Cycles times Delta, so a change to either constant needs a new DecipherSum, or Decipher no
    /// longer undoes Encipher.
    /// </summary>
    public const int Cycles = 32;
    /// <summary>
    /// The hex literal is above int.MaxValue, so the cast needs unchecked; as a signed word it is
    /// -1640531527, and adding it wraps to the same bits as the unsigned sum.
    /// </summary>
    public const int Delta = unchecked((int)0x9E3779B9);
    /// <summary>32 × delta modulo 2^32: where deciphering starts.</summary>
    public const int DecipherSum = unchecked((int)0xC6EF3720);

    // Blocks per vector group: four vectors of each word, so the long dependency chain of one
    // vector does not leave the execution units idle.
    private const int Interleave = 4;

    // Below this many blocks the scalar loop is faster than one vector's worth of rounds.
    private const int MinTailBlocks = 2;

    /// <summary>
    /// True when Encipher and Decipher will try a vector stage. A lone block still goes through the
    /// scalar loop then, because the tail stage declines it.
    /// </summary>
    public static bool IsVectorised => Vector256.IsHardwareAccelerated || Vector128.IsHardwareAccelerated;

    /// <summary>
    /// Overwrites the span with its enciphered form. The length is checked before a byte is
    /// changed, so a bad length leaves the data as it was; an empty span passes and nothing
    /// happens.
    /// </summary>
    public static void Encipher(Span<byte> blocks, in TeaKey key)
    {
        CheckWhole(blocks.Length);
        int done = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // With 256-bit vectors, 304 bytes (38 blocks) split like this: Run does 32 blocks and
            // returns 256, RunTail does the other 6 and returns 48, and the scalar loop gets an
            // empty span. With 33 blocks RunTail sees one block, returns 0, and the scalar loop
            // does it.
            done = Vector256Path.Run(blocks, key, encipher: true);
            done += Vector256Path.RunTail(blocks[done..], key, encipher: true);
        }
        else if (Vector128.IsHardwareAccelerated)
        {
            done = Vector128Path.Run(blocks, key, encipher: true);
            done += Vector128Path.RunTail(blocks[done..], key, encipher: true);
        }
        // Runs in every case: it takes the whole span on a machine without vector units, otherwise
        // at most one block. Both vector stages return multiples of 8, so the remainder still
        // passes the length check.
        EncipherScalar(blocks[done..], key);
    }

    /// <summary>
    /// Undoes Encipher under the same key by the same split into stages. The padding zeros come
    /// back as well; FrameCutter drops them by handing out only the first bytes, up to the plain
    /// length.
    /// </summary>
    public static void Decipher(Span<byte> blocks, in TeaKey key)
    {
        CheckWhole(blocks.Length);
        int done = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            done = Vector256Path.Run(blocks, key, encipher: false);
            done += Vector256Path.RunTail(blocks[done..], key, encipher: false);
        }
        else if (Vector128.IsHardwareAccelerated)
        {
            done = Vector128Path.Run(blocks, key, encipher: false);
            done += Vector128Path.RunTail(blocks[done..], key, encipher: false);
        }
        DecipherScalar(blocks[done..], key);
    }

    /// <summary>
    /// The reference form of the cipher, one block at a time. It is public and can be called
    /// directly, hence its own length check.
    /// </summary>
    public static void EncipherScalar(Span<byte> blocks, in TeaKey key)
    {
        CheckWhole(blocks.Length);
        // K0 and K1 go into the update of v0, K2 and K3 into that of v1. The vector paths pair
        // them the same way.
        int k0 = key.K0, k1 = key.K1, k2 = key.K2, k3 = key.K3;
        for (int at = 0; at < blocks.Length; at += 8)
        {
            var block = blocks.Slice(at, 8);
            int v0 = BinaryPrimitives.ReadInt32BigEndian(block);
            int v1 = BinaryPrimitives.ReadInt32BigEndian(block[4..]);
            int sum = 0;
            for (int i = 0; i < Cycles; i++)
            {
                // The sums are meant to wrap modulo 2^32; unchecked keeps that true even in a
                // build that turns overflow checks on.
                unchecked
                {
                    // The sum is raised before it is used, so the first cycle works with Delta and
                    // the 32nd with 0xC6EF3720, which is where deciphering begins.
                    sum += Delta;
                    v0 += ((v1 << 4) + k0) ^ (v1 + sum) ^ ((v1 >> 5) + k1);
                    // Uses the v0 just computed, not the one read from the block. The two updates
                    // cannot be swapped or run side by side within a block; deciphering depends on
                    // this order.
                    v1 += ((v0 << 4) + k2) ^ (v0 + sum) ^ ((v0 >> 5) + k3);
                }
            }
            BinaryPrimitives.WriteInt32BigEndian(block, v0);
            BinaryPrimitives.WriteInt32BigEndian(block[4..], v1);
        }
    }

    public static void DecipherScalar(Span<byte> blocks, in TeaKey key)
    {
        CheckWhole(blocks.Length);
        int k0 = key.K0, k1 = key.K1, k2 = key.K2, k3 = key.K3;
        for (int at = 0; at < blocks.Length; at += 8)
        {
            var block = blocks.Slice(at, 8);
            int v0 = BinaryPrimitives.ReadInt32BigEndian(block);
            int v1 = BinaryPrimitives.ReadInt32BigEndian(block[4..]);
            int sum = DecipherSum;
            for (int i = 0; i < Cycles; i++)
            {
                unchecked
                {
                    // Steps of a cycle run backwards: v1 was changed last, so it is restored
                    // first, from the v0 that changed it. Only then is v1 right for restoring v0.
                    v1 -= ((v0 << 4) + k2) ^ (v0 + sum) ^ ((v0 >> 5) + k3);
                    v0 -= ((v1 << 4) + k0) ^ (v1 + sum) ^ ((v1 >> 5) + k1);
                    // Lowered after use, the mirror of enciphering. The last cycle therefore works
                    // with DecipherSum less 31 deltas, which is Delta, the value of the first
                    // enciphering cycle.
                    sum -= Delta;
                }
            }
            BinaryPrimitives.WriteInt32BigEndian(block, v0);
            BinaryPrimitives.WriteInt32BigEndian(block[4..], v1);
        }
    }

    /// <summary>One vector width forced (tests prove each path gives the scalar bytes); returns the bytes done.</summary>
    internal static int RunVectorPath(Span<byte> blocks, in TeaKey key, bool encipher, int width)
    {
        // Does not ask whether the hardware supports the width, and any width other than 256 takes
        // the 128-bit path. The scalar loop still finishes what the vectors leave, but is not
        // counted in the result: a single block returns 0 although it has been processed.
        CheckWhole(blocks.Length);
        int done = width == 256 ? Vector256Path.Run(blocks, key, encipher) : Vector128Path.Run(blocks, key, encipher);
        done += width == 256 ? Vector256Path.RunTail(blocks[done..], key, encipher) : Vector128Path.RunTail(blocks[done..], key, encipher);
        if (encipher) EncipherScalar(blocks[done..], key);
        else DecipherScalar(blocks[done..], key);
        return done;
    }

    private static void CheckWhole(int length)
    {
        // The low three bits are the remainder by 8: 12 & 7 is 4 and throws, 16 & 7 is 0 and
        // passes, as does 0.
        if ((length & 7) != 0) throw new ArgumentException($"the cipher works on whole 8-byte blocks; {length} bytes is not a multiple of 8");
    }

    // Words are gathered from the blocks into two planes (all v0, all v1) with their byte order
    // fixed, so each vector holds one word of consecutive blocks; after the rounds they are scattered
    // back. The gather costs two loads per block against the 32 cycles of arithmetic.
    private static class Vector256Path
    {
        /// <summary>
        /// Eight 32-bit words fill a 256-bit vector, so one vector holds v0, or v1, of eight
        /// blocks.
        /// </summary>
        private const int Lanes = 8;
        /// <summary>
        /// 32 blocks, or 256 bytes. Run spells out four vector pairs (a to d) by hand, so
        /// Interleave cannot change alone: a larger value would leave gathered blocks unprocessed,
        /// a smaller one would load past the end of the planes.
        /// </summary>
        private const int Group = Lanes * Interleave;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int Run(Span<byte> blocks, in TeaKey key, bool encipher)
        {
            // Whole groups only: 192 bytes give 0 and are left entirely to RunTail, 600 bytes give
            // 2 groups and leave 88.
            int groups = blocks.Length / (Group * 8);
            if (groups == 0) return 0;
            // Allocated once outside the loop and refilled by each group; stack memory is released
            // only on return, so allocating per group would let the stack grow with the frame.
            Span<int> v0 = stackalloc int[Group];
            Span<int> v1 = stackalloc int[Group];
            var k0 = Vector256.Create(key.K0);
            var k1 = Vector256.Create(key.K1);
            var k2 = Vector256.Create(key.K2);
            var k3 = Vector256.Create(key.K3);
            ref int p0 = ref MemoryMarshal.GetReference(v0);
            ref int p1 = ref MemoryMarshal.GetReference(v1);
            for (int g = 0; g < groups; g++)
            {
                var chunk = blocks.Slice(g * Group * 8, Group * 8);
                Gather(chunk, v0, v1);
                // LoadUnsafe checks no bounds and its offset counts ints, not bytes: 0, 8, 16 and
                // 24 cover exactly the 32 words of each plane.
                var a0 = Vector256.LoadUnsafe(ref p0, 0); var a1 = Vector256.LoadUnsafe(ref p1, 0);
                var b0 = Vector256.LoadUnsafe(ref p0, 8); var b1 = Vector256.LoadUnsafe(ref p1, 8);
                var c0 = Vector256.LoadUnsafe(ref p0, 16); var c1 = Vector256.LoadUnsafe(ref p1, 16);
                var d0 = Vector256.LoadUnsafe(ref p0, 24); var d1 = Vector256.LoadUnsafe(ref p1, 24);
                if (encipher)
                {
                    int s = 0;
                    for (int i = 0; i < Cycles; i++)
                    {
                        s = unchecked(s + Delta);
                        var sum = Vector256.Create(s);
                        // The four updates in this row do not depend on each other, so the
                        // processor can overlap them. The whole v0 row must come before the v1
                        // row, which reads its results. Vector addition wraps in each lane, as the
                        // unchecked scalar code does.
                        a0 += Mix(a1, sum, k0, k1); b0 += Mix(b1, sum, k0, k1); c0 += Mix(c1, sum, k0, k1); d0 += Mix(d1, sum, k0, k1);
                        a1 += Mix(a0, sum, k2, k3); b1 += Mix(b0, sum, k2, k3); c1 += Mix(c0, sum, k2, k3); d1 += Mix(d0, sum, k2, k3);
                    }
                }
                else
                {
                    int s = DecipherSum;
                    for (int i = 0; i < Cycles; i++)
                    {
                        var sum = Vector256.Create(s);
                        // Inverse order, as in DecipherScalar: the v1 row first, then the v0 row
                        // from the restored v1, and the sum lowered last.
                        a1 -= Mix(a0, sum, k2, k3); b1 -= Mix(b0, sum, k2, k3); c1 -= Mix(c0, sum, k2, k3); d1 -= Mix(d0, sum, k2, k3);
                        a0 -= Mix(a1, sum, k0, k1); b0 -= Mix(b1, sum, k0, k1); c0 -= Mix(c1, sum, k0, k1); d0 -= Mix(d1, sum, k0, k1);
                        s = unchecked(s - Delta);
                    }
                }
                a0.StoreUnsafe(ref p0, 0); a1.StoreUnsafe(ref p1, 0);
                b0.StoreUnsafe(ref p0, 8); b1.StoreUnsafe(ref p1, 8);
                c0.StoreUnsafe(ref p0, 16); c1.StoreUnsafe(ref p1, 16);
                d0.StoreUnsafe(ref p0, 24); d1.StoreUnsafe(ref p1, 24);
                Scatter(v0, v1, chunk);
            }
            return groups * Group * 8;
        }

        /// <summary>
        /// The blocks left after the interleaved groups, eight at a time in one vector; the last
        /// group is padded with zero lanes that are computed and thrown away. Returns bytes done.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int RunTail(Span<byte> blocks, in TeaKey key, bool encipher)
        {
            int count = blocks.Length / 8;
            // Tests the whole remainder, not each vector: 9 blocks run as 8 and then 1 in a padded
            // vector, while a remainder of 1 is refused and goes to the scalar loop.
            if (count < MinTailBlocks) return 0;
            Span<int> v0 = stackalloc int[Lanes];
            Span<int> v1 = stackalloc int[Lanes];
            var k0 = Vector256.Create(key.K0);
            var k1 = Vector256.Create(key.K1);
            var k2 = Vector256.Create(key.K2);
            var k3 = Vector256.Create(key.K3);
            ref int p0 = ref MemoryMarshal.GetReference(v0);
            ref int p1 = ref MemoryMarshal.GetReference(v1);
            for (int first = 0; first < count; first += Lanes)
            {
                int n = Math.Min(Lanes, count - first);
                var chunk = blocks.Slice(first * 8, n * 8);
                // Gather fills only the first n lanes, so without clearing, a short last group
                // would carry words of the group before it in its spare lanes.
                v0.Clear();
                v1.Clear();
                Gather(chunk, v0[..n], v1[..n]);
                var a0 = Vector256.LoadUnsafe(ref p0);
                var a1 = Vector256.LoadUnsafe(ref p1);
                if (encipher)
                {
                    int s = 0;
                    for (int i = 0; i < Cycles; i++)
                    {
                        s = unchecked(s + Delta);
                        var sum = Vector256.Create(s);
                        a0 += Mix(a1, sum, k0, k1);
                        a1 += Mix(a0, sum, k2, k3);
                    }
                }
                else
                {
                    int s = DecipherSum;
                    for (int i = 0; i < Cycles; i++)
                    {
                        var sum = Vector256.Create(s);
                        a1 -= Mix(a0, sum, k2, k3);
                        a0 -= Mix(a1, sum, k0, k1);
                        s = unchecked(s - Delta);
                    }
                }
                a0.StoreUnsafe(ref p0);
                a1.StoreUnsafe(ref p1);
                // Trimmed to n so that the padding lanes are not written; the chunk has room for n
                // blocks only.
                Scatter(v0[..n], v1[..n], chunk);
            }
            return count * 8;
        }

        /// <summary>
        /// The term one word adds to the other, for eight blocks at once. The shift must stay
        /// arithmetic to match &gt;&gt; on int in the scalar loop: -32 shifted right by 5 gives -1,
        /// where a logical shift would give 0x07FFFFFF.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<int> Mix(Vector256<int> v, Vector256<int> sum, Vector256<int> ka, Vector256<int> kb) =>
            (Vector256.ShiftLeft(v, 4) + ka) ^ (v + sum) ^ (Vector256.ShiftRightArithmetic(v, 5) + kb);
    }

    /// <summary>
    /// The same scheme with half the lanes, used where only 128-bit vectors are accelerated. A
    /// change to the stages of Vector256Path belongs here too.
    /// </summary>
    private static class Vector128Path
    {
        private const int Lanes = 4;
        /// <summary>
        /// 16 blocks, or 128 bytes. For 26 blocks Run does 16, and RunTail does the other 10 as 4,
        /// 4 and 2.
        /// </summary>
        private const int Group = Lanes * Interleave;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int Run(Span<byte> blocks, in TeaKey key, bool encipher)
        {
            int groups = blocks.Length / (Group * 8);
            if (groups == 0) return 0;
            Span<int> v0 = stackalloc int[Group];
            Span<int> v1 = stackalloc int[Group];
            var k0 = Vector128.Create(key.K0);
            var k1 = Vector128.Create(key.K1);
            var k2 = Vector128.Create(key.K2);
            var k3 = Vector128.Create(key.K3);
            ref int p0 = ref MemoryMarshal.GetReference(v0);
            ref int p1 = ref MemoryMarshal.GetReference(v1);
            for (int g = 0; g < groups; g++)
            {
                var chunk = blocks.Slice(g * Group * 8, Group * 8);
                Gather(chunk, v0, v1);
                // Offsets step by 4 ints here, one vector's lanes, and together cover the 16 words
                // of each plane.
                var a0 = Vector128.LoadUnsafe(ref p0, 0); var a1 = Vector128.LoadUnsafe(ref p1, 0);
                var b0 = Vector128.LoadUnsafe(ref p0, 4); var b1 = Vector128.LoadUnsafe(ref p1, 4);
                var c0 = Vector128.LoadUnsafe(ref p0, 8); var c1 = Vector128.LoadUnsafe(ref p1, 8);
                var d0 = Vector128.LoadUnsafe(ref p0, 12); var d1 = Vector128.LoadUnsafe(ref p1, 12);
                if (encipher)
                {
                    int s = 0;
                    for (int i = 0; i < Cycles; i++)
                    {
                        s = unchecked(s + Delta);
                        var sum = Vector128.Create(s);
                        a0 += Mix(a1, sum, k0, k1); b0 += Mix(b1, sum, k0, k1); c0 += Mix(c1, sum, k0, k1); d0 += Mix(d1, sum, k0, k1);
                        a1 += Mix(a0, sum, k2, k3); b1 += Mix(b0, sum, k2, k3); c1 += Mix(c0, sum, k2, k3); d1 += Mix(d0, sum, k2, k3);
                    }
                }
                else
                {
                    int s = DecipherSum;
                    for (int i = 0; i < Cycles; i++)
                    {
                        var sum = Vector128.Create(s);
                        a1 -= Mix(a0, sum, k2, k3); b1 -= Mix(b0, sum, k2, k3); c1 -= Mix(c0, sum, k2, k3); d1 -= Mix(d0, sum, k2, k3);
                        a0 -= Mix(a1, sum, k0, k1); b0 -= Mix(b1, sum, k0, k1); c0 -= Mix(c1, sum, k0, k1); d0 -= Mix(d1, sum, k0, k1);
                        s = unchecked(s - Delta);
                    }
                }
                a0.StoreUnsafe(ref p0, 0); a1.StoreUnsafe(ref p1, 0);
                b0.StoreUnsafe(ref p0, 4); b1.StoreUnsafe(ref p1, 4);
                c0.StoreUnsafe(ref p0, 8); c1.StoreUnsafe(ref p1, 8);
                d0.StoreUnsafe(ref p0, 12); d1.StoreUnsafe(ref p1, 12);
                Scatter(v0, v1, chunk);
            }
            return groups * Group * 8;
        }

        /// <summary>
        /// The blocks left after the interleaved groups, four at a time in one vector; the last
        /// group is padded with zero lanes that are computed and thrown away. Returns bytes done.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int RunTail(Span<byte> blocks, in TeaKey key, bool encipher)
        {
            int count = blocks.Length / 8;
            if (count < MinTailBlocks) return 0;
            Span<int> v0 = stackalloc int[Lanes];
            Span<int> v1 = stackalloc int[Lanes];
            var k0 = Vector128.Create(key.K0);
            var k1 = Vector128.Create(key.K1);
            var k2 = Vector128.Create(key.K2);
            var k3 = Vector128.Create(key.K3);
            ref int p0 = ref MemoryMarshal.GetReference(v0);
            ref int p1 = ref MemoryMarshal.GetReference(v1);
            for (int first = 0; first < count; first += Lanes)
            {
                // Equals Lanes for each group but possibly the last: with 10 blocks left, n is 4,
                // 4, then 2.
                int n = Math.Min(Lanes, count - first);
                var chunk = blocks.Slice(first * 8, n * 8);
                v0.Clear();
                v1.Clear();
                Gather(chunk, v0[..n], v1[..n]);
                var a0 = Vector128.LoadUnsafe(ref p0);
                var a1 = Vector128.LoadUnsafe(ref p1);
                if (encipher)
                {
                    int s = 0;
                    for (int i = 0; i < Cycles; i++)
                    {
                        s = unchecked(s + Delta);
                        var sum = Vector128.Create(s);
                        a0 += Mix(a1, sum, k0, k1);
                        a1 += Mix(a0, sum, k2, k3);
                    }
                }
                else
                {
                    int s = DecipherSum;
                    for (int i = 0; i < Cycles; i++)
                    {
                        var sum = Vector128.Create(s);
                        a1 -= Mix(a0, sum, k2, k3);
                        a0 -= Mix(a1, sum, k0, k1);
                        s = unchecked(s - Delta);
                    }
                }
                a0.StoreUnsafe(ref p0);
                a1.StoreUnsafe(ref p1);
                Scatter(v0[..n], v1[..n], chunk);
            }
            return count * 8;
        }

        /// <summary>
        /// Must give the same bits per lane as the 256-bit Mix, since a frame may be enciphered
        /// with one width and deciphered with the other.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector128<int> Mix(Vector128<int> v, Vector128<int> sum, Vector128<int> ka, Vector128<int> kb) =>
            (Vector128.ShiftLeft(v, 4) + ka) ^ (v + sum) ^ (Vector128.ShiftRightArithmetic(v, 5) + kb);
    }

    /// <summary>
    /// The length of v0 sets how many blocks are read, so v1 must be as long and chunk must hold 8
    /// bytes for each. Bytes 00 00 00 01 00 00 00 02 at block b become v0[b] = 1 and v1[b] = 2,
    /// whatever the byte order of the machine.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Gather(ReadOnlySpan<byte> chunk, Span<int> v0, Span<int> v1)
    {
        for (int b = 0; b < v0.Length; b++)
        {
            v0[b] = BinaryPrimitives.ReadInt32BigEndian(chunk.Slice(b * 8, 4));
            v1[b] = BinaryPrimitives.ReadInt32BigEndian(chunk.Slice(b * 8 + 4, 4));
        }
    }

    /// <summary>
    /// The inverse of Gather, writing over the same chunk the words came from; the length of v0
    /// again sets the number of blocks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Scatter(ReadOnlySpan<int> v0, ReadOnlySpan<int> v1, Span<byte> chunk)
    {
        for (int b = 0; b < v0.Length; b++)
        {
            BinaryPrimitives.WriteInt32BigEndian(chunk.Slice(b * 8, 4), v0[b]);
            BinaryPrimitives.WriteInt32BigEndian(chunk.Slice(b * 8 + 4, 4), v1[b]);
        }
    }
}
