using System.Buffers.Binary;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

public partial class Font
{
    /// <summary>A font from TrueType or OpenType bytes (a collection too); other data is refused.</summary>
    public static Font Decode(byte[] data, string name)
    {
        if (!LooksLikeFontFile(data, out var problem)) throw new AssetDecodeException(name, $"Font \"{name}\": {problem}");
        return new Font(name, data);
    }

    /// <summary>Checks the file's signature and that its table directory lies within the data.</summary>
    public static bool LooksLikeFontFile(byte[]? data, out string problem)
    {
        problem = "";
        if (data is null || data.Length < 12) { problem = "too short for a font file"; return false; }
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) return true; // "ttcf": a collection, its fonts checked by the rasteriser
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) { problem = "not a TrueType or OpenType font"; return false; }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        if (tables == 0 || 12 + tables * 16 > data.Length) { problem = "the table directory is truncated"; return false; }
        for (int i = 0; i < tables; i++)
        {
            var entry = data.AsSpan(12 + i * 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > data.Length) { problem = "a font table lies outside the file"; return false; }
        }
        return true;
    }
}
