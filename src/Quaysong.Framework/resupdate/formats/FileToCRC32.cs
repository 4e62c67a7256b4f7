using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace ResUpdate;

/// <summary>
/// The checksum of the update: the ordinary CRC-32 (reflected 0xEDB88320, as zlib) written as unsigned
/// decimal text, or "-" for a missing file or one of 50 MiB or more. Checksums are compared as texts.
/// The work is done by the vectorised <see cref="Crc32"/>; <see cref="Crc32Table"/> is kept for callers
/// that want the classic table and gives the same values.
/// </summary>
public static class FileToCRC32
{
    /// <summary>Files of this length or longer are never checksummed (the whole file is read at once).</summary>
    public const long MaxFileLength = 52_428_800;

    /// <summary>The checksum text of a file that cannot be checksummed.</summary>
    public const string NoChecksum = "-";

    private static readonly Lazy<uint[]> s_table = new(BuildTable);

    /// <summary>The standard CRC-32 table of the reflected polynomial 0xEDB88320; entry 1 is 0x77073096.</summary>
    public static uint[] Crc32Table => s_table.Value;

    public static string GetCRC32(byte[]? bytes) => ToText(bytes is null ? 0u : Crc32.HashToUInt32(bytes));

    public static string GetCRC32(ReadOnlySpan<byte> bytes) => ToText(Crc32.HashToUInt32(bytes));

    /// <summary>The checksum text of the text's UTF-8 bytes.</summary>
    public static string GetStrCRC32(string? str) => GetCRC32(Encoding.UTF8.GetBytes(str ?? string.Empty));

    /// <summary>
    /// The checksum text of a whole file, or "-" when the path is empty, no file exists there, the file
    /// is 50 MiB or longer, or it cannot be read. The file is read at once into a pooled buffer.
    /// </summary>
    public static string GetFileCRC32(string? filePath) =>
        TryGetFileCRC32(filePath, out uint crc) ? ToText(crc) : NoChecksum;

    /// <summary>The CRC-32 of a whole file; false where <see cref="GetFileCRC32"/> gives "-".</summary>
    internal static bool TryGetFileCRC32(string? filePath, out uint crc)
    {
        crc = 0;
        if (string.IsNullOrEmpty(filePath)) return false;
        try
        {
            using var handle = File.OpenHandle(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long length = RandomAccess.GetLength(handle);
            if (length >= MaxFileLength) return false;
            if (length == 0) return true;
            byte[] buffer = ArrayPool<byte>.Shared.Rent((int)length);
            try
            {
                int read = 0;
                while (read < length)
                {
                    int n = RandomAccess.Read(handle, buffer.AsSpan(read, (int)length - read), read);
                    if (n <= 0) break;
                    read += n;
                }
                crc = Crc32.HashToUInt32(buffer.AsSpan(0, read));
                return true;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Unsigned decimal, no sign, no padding ("0" for zero).</summary>
    public static string ToText(uint value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The checksum by the classic table method (one byte at a time).</summary>
    public static uint ComputeWithTable(ReadOnlySpan<byte> bytes)
    {
        var table = Crc32Table;
        uint value = 0xFFFFFFFFu;
        foreach (byte b in bytes) value = table[(value ^ b) & 0xFF] ^ (value >> 8);
        return value ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
