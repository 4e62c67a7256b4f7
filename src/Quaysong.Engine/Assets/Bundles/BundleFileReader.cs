/*
 * Loads the part of a file that follows a byte offset into one buffer and hands it to the bundle
 * parser. Read checks the size, fills the buffer in chunks and passes it to FromMemory, which
 * checks the optional CRC before BundleImage.TryParse. Failures handled here come back as null
 * with a reason in error.
 */
using System.IO.Hashing;

namespace Quaysong.Engine.Assets.Bundles;

/// <summary>Reads a bundle file into memory from a byte offset and parses it. Never throws for bad files.</summary>
internal static class BundleFileReader
{
    private const int ChunkSize = 1 << 20;

    public static BundleImage? Read(string path, uint crc, ulong offset, Action<float>? progress, out string error)
    {
        try
        {
            if (string.IsNullOrEmpty(path)) { error = "no file path given"; return null; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
            long length = fs.Length;
            if (offset > (ulong)length) { error = $"the file ({length} bytes) is shorter than its leading block ({offset} bytes)"; return null; }
            long bodyLength = length - (long)offset;
            // The cap is 2^30 + 40 + 2^24 = 1,090,519,080 bytes, which fits an int, so the cast
            // below cannot overflow.
            if (bodyLength > BundleFormat.MaxRawLength + BundleFormat.HeaderSize + (1 << 24)) { error = $"the file is too large ({length} bytes)"; return null; }
            var buffer = GC.AllocateUninitializedArray<byte>((int)bodyLength);
            fs.Position = (long)offset;
            int read = 0;
            // Read may return fewer bytes than asked, hence the loop. If the file shrinks
            // meanwhile, read stays below the buffer length and only the filled part is parsed.
            while (read < buffer.Length)
            {
                int n = fs.Read(buffer, read, Math.Min(ChunkSize, buffer.Length - read));
                if (n == 0) break;
                read += n;
                progress?.Invoke((float)read / buffer.Length);
            }
            return FromMemory(buffer, read, crc, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            error = e.Message;
            return null;
        }
    }

    public static BundleImage? FromMemory(byte[] buffer, int length, uint crc, out string error)
    {
        // A crc of 0 means no check; otherwise it covers the whole body after the offset, header
        // included.
        if (crc != 0)
        {
            uint actual = Crc32.HashToUInt32(buffer.AsSpan(0, length));
            if (actual != crc) { error = $"CRC mismatch (expected {crc}, file has {actual})"; return null; }
        }
        return BundleImage.TryParse(buffer, 0, length, out error);
    }
}
