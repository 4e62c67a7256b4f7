using System.Buffers.Binary;

namespace Quaysong.Engine;

/// <summary>
/// Walks an Ogg Vorbis file's pages before the decoder sees it: every page inside the data with a
/// matching CRC, one logical stream with consecutive page numbers, a Vorbis identification packet
/// first, nothing after the last page. Also tells the most samples the stream can hold, which bounds
/// what decoding may allocate.
/// </summary>
internal static class OggStructure
{
    /// <summary>Most samples one Vorbis packet yields per channel (two quarter blocks of 8192).</summary>
    public const int MaxSamplesPerPacket = 4096;

    private static readonly uint[] s_table = BuildTable();

    public readonly record struct Summary(int Channels, int SampleRate, long Packets, long LastGranule)
    {
        /// <summary>Most samples per channel the stream can decode to.</summary>
        public long MaxSamplesPerChannel => Math.Min(Packets * MaxSamplesPerPacket, LastGranule > 0 ? LastGranule + MaxSamplesPerPacket : long.MaxValue);
    }

    public static Summary Walk(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        uint serial = 0;
        // The first three packets (identification, comment, setup), put together across pages.
        var headers = new List<byte>[] { new(), new(), new() };
        int packet = 0;
        // Granule positions seen, with the audio packets completed by then (checked once the block sizes are known).
        var granules = new List<(long Granule, long AudioPackets)>();
        uint expectedSequence = 0;
        long packets = 0, lastGranule = 0;
        int channels = 0, rate = 0;
        while (pos < data.Length)
        {
            if (data.Length - pos < 27 || !data.Slice(pos, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException("the Ogg data holds something that is not a page");
            if (data[pos + 4] != 0) throw new InvalidDataException("the Ogg page version is unknown");
            byte flags = data[pos + 5];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data[(pos + 6)..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 14)..]);
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 18)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 22)..]);
            int segments = data[pos + 26];
            if (data.Length - pos < 27 + segments) throw new InvalidDataException("an Ogg page runs past the end of the data");
            var lacing = data.Slice(pos + 27, segments);
            int bodyLength = 0;
            foreach (byte l in lacing)
            {
                bodyLength += l;
                if (l < 255) packets++;
            }
            int pageLength = 27 + segments + bodyLength;
            if (data.Length - pos < pageLength) throw new InvalidDataException("an Ogg page runs past the end of the data");
            if (Crc(data.Slice(pos, pageLength)) != crc) throw new InvalidDataException("an Ogg page fails its CRC");

            int at = pos + 27 + segments;
            foreach (byte l in lacing)
            {
                if (packet < 3) headers[packet].AddRange(data.Slice(at, l).ToArray());
                at += l;
                if (l < 255) packet++;
            }

            bool first = pos == 0;
            if (first)
            {
                if ((flags & 0x02) == 0) throw new InvalidDataException("the Ogg stream does not begin with a first page");
                serial = pageSerial;
                var body = data.Slice(pos + 27 + segments, bodyLength);
                if (body.Length < 30 || body[0] != 1 || !body.Slice(1, 6).SequenceEqual("vorbis"u8)) throw new InvalidDataException("the Ogg stream is not Vorbis");
                channels = body[11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[12..]);
            }
            else
            {
                if (pageSerial != serial) throw new InvalidDataException("the Ogg file holds more than one stream");
                if ((flags & 0x02) != 0) throw new InvalidDataException("the Ogg stream begins twice");
            }
            if (sequence != expectedSequence) throw new InvalidDataException("the Ogg pages are out of order");
            expectedSequence++;
            if (granule != -1)
            {
                if (granule < lastGranule) throw new InvalidDataException("the Ogg granule positions go backwards");
                lastGranule = granule;
                granules.Add((granule, Math.Max(0, packet - 3)));
            }
            pos += pageLength;
            if ((flags & 0x04) != 0 && pos != data.Length) throw new InvalidDataException("the Ogg data goes on after its last page");
        }
        if (packets < 3) throw new InvalidDataException("the Ogg stream holds no sound");
        var (small, large) = VorbisHeaders.Check(headers[0].ToArray(), headers[1].ToArray(), headers[2].ToArray());
        // Each audio packet after the first decodes to between half a short and half a long block,
        // and only the last page may trim (by at most one long half-block). A position outside that
        // makes the decoder's end trimming run for ever, so the stream is refused here.
        for (int i = 0; i < granules.Count; i++)
        {
            var (g, audio) = granules[i];
            long atLeast = Math.Max(0, audio - 1) * (small / 2) - (i == granules.Count - 1 ? large / 2 : 0);
            long atMost = Math.Max(0, audio - 1) * (large / 2);
            if (g < atLeast || g > atMost) throw new InvalidDataException("an Ogg granule position disagrees with the packets before it");
        }
        return new Summary(channels, rate, packets, lastGranule);
    }

    // Ogg's CRC: polynomial 0x04C11DB7, not reflected, start 0, the CRC field read as zero.
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ s_table[(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }
}
