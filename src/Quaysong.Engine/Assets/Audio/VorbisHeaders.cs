namespace Quaysong.Engine;

/// <summary>
/// Checks what the Vorbis decoder sizes its tables from before it sees them: the block sizes of
/// the identification header and every codebook's entries and dimensions in the setup header. A
/// few kilobytes of setup can otherwise claim codebooks of hundreds of megabytes.
/// </summary>
internal static class VorbisHeaders
{
    /// <summary>Most values (entries × dimensions) one codebook may unpack to; real encoders stay far below.</summary>
    public const long MaxCodebookValues = 1 << 20;

    /// <summary>Checks the three header packets; answers the short and long block sizes.</summary>
    public static (int Small, int Large) Check(byte[] identification, byte[] comments, byte[] setup)
    {
        CheckComments(comments);
        if (identification.Length < 30) throw new InvalidDataException("the Vorbis identification header is truncated");
        int small = identification[28] & 0x0F, large = identification[28] >> 4;
        if (small is < 6 or > 13 || large is < 6 or > 13 || small > large || (identification[29] & 1) == 0)
            throw new InvalidDataException("the Vorbis block sizes are not valid");

        if (setup.Length < 8 || setup[0] != 5 || !setup.AsSpan(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("the Vorbis setup header is missing");
        var bits = new BitReader(setup, 7);
        int codebooks = (int)bits.Read(8) + 1;
        for (int c = 0; c < codebooks; c++) CheckCodebook(ref bits);
        return (1 << small, 1 << large);
    }

    // Every length (the vendor's, the count, each comment's) must fit in the packet it claims to be in.
    private static void CheckComments(byte[] packet)
    {
        if (packet.Length < 7 || packet[0] != 3 || !packet.AsSpan(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("the Vorbis comment header is missing");
        long at = 7;
        long Next()
        {
            if (packet.Length - at < 4) throw new InvalidDataException("the Vorbis comment header is truncated");
            long v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan((int)at));
            at += 4;
            return v;
        }
        long vendor = Next();
        if (vendor > packet.Length - at) throw new InvalidDataException("the Vorbis vendor text runs past its header");
        at += vendor;
        long count = Next();
        if (count > (packet.Length - at) / 4) throw new InvalidDataException("the Vorbis comment count runs past its header");
        for (long i = 0; i < count; i++)
        {
            long length = Next();
            if (length > packet.Length - at) throw new InvalidDataException("a Vorbis comment runs past its header");
            at += length;
        }
    }

    private static void CheckCodebook(ref BitReader bits)
    {
        if (bits.Read(24) != 0x564342) throw new InvalidDataException("a Vorbis codebook has no sync pattern");
        long dimensions = bits.Read(16), entries = bits.Read(24);
        if (dimensions == 0 || entries == 0 || dimensions * entries > MaxCodebookValues)
            throw new InvalidDataException($"a Vorbis codebook of {entries} entries in {dimensions} dimensions is not allowed");
        if (bits.Read(1) == 0)
        {
            bool sparse = bits.Read(1) == 1;
            for (long e = 0; e < entries; e++)
                if (!sparse || bits.Read(1) == 1) bits.Read(5);
        }
        else
        {
            bits.Read(5);
            for (long current = 0; current < entries;)
            {
                current += bits.Read(ILog(entries - current));
                if (current > entries) throw new InvalidDataException("a Vorbis codebook's lengths run past its entries");
            }
        }
        long lookup = bits.Read(4);
        if (lookup == 0) return;
        if (lookup > 2) throw new InvalidDataException("a Vorbis codebook has an unknown lookup type");
        bits.Read(32);
        bits.Read(32);
        int valueBits = (int)bits.Read(4) + 1;
        bits.Read(1);
        long values = lookup == 1 ? Lookup1Values(entries, dimensions) : entries * dimensions;
        for (long v = 0; v < values; v++) bits.Read(valueBits);
    }

    private static int ILog(long v)
    {
        int n = 0;
        while (v > 0) { n++; v >>= 1; }
        return n;
    }

    // The largest r with r^dimensions <= entries.
    private static long Lookup1Values(long entries, long dimensions)
    {
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (r > 0 && Pow(r, dimensions) > entries) r--;
        while (Pow(r + 1, dimensions) <= entries) r++;
        return r;
    }

    private static long Pow(long b, long e)
    {
        long result = 1;
        for (long i = 0; i < e; i++)
        {
            result *= b;
            if (result > int.MaxValue) return long.MaxValue;
        }
        return result;
    }

    /// <summary>Vorbis packs bits least significant first; reading past the end is a truncated header.</summary>
    private ref struct BitReader(byte[] data, int start)
    {
        private readonly byte[] _data = data;
        private long _bit = (long)start * 8;

        public long Read(int count)
        {
            long value = 0;
            for (int i = 0; i < count; i++, _bit++)
            {
                long index = _bit >> 3;
                if (index >= _data.Length) throw new InvalidDataException("the Vorbis setup header is truncated");
                value |= (long)((_data[index] >> (int)(_bit & 7)) & 1) << i;
            }
            return value;
        }
    }
}
