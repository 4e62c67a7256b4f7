/*
 * Checks a JPEG's marker structure and takes its pixel size from the frame header without decoding
 * pixels. ImageHeader.TryRead calls HasSignature first and then TryRead, which does not repeat
 * that check. One loop goes from marker to marker, skipping segment bodies by their length and
 * scan data by searching for the next real marker. Each refusal sets a problem text; success
 * leaves it empty.
 */
using System.Buffers.Binary;

namespace Quaysong.Engine.Assets.Images;

/// <summary>
/// Walks a JPEG file's segments: every length inside the data, a frame header before the first
/// scan, the entropy-coded data ending in a marker, the end-of-image marker reached.
/// </summary>
internal static class JpegStructure
{
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    public static bool TryRead(ReadOnlySpan<byte> data, out ImageHeader header, out string problem)
    {
        header = default;
        bool sawFrame = false, sawScan = false;
        // Skips the first two signature bytes; the third is already the 0xFF of the first marker.
        int pos = 2;
        while (true)
        {
            // Fill bytes (0xFF runs) may come before a marker.
            while (pos < data.Length && data[pos] == 0xFF && pos + 1 < data.Length && data[pos + 1] == 0xFF) pos++;
            if (data.Length - pos < 2) { problem = "the JPEG data is truncated"; return false; }
            if (data[pos] != 0xFF) { problem = "the JPEG data holds a byte where a marker belongs"; return false; }
            byte marker = data[pos + 1];
            pos += 2;
            if (marker == 0xD9)
            {
                if (!sawScan) { problem = "the JPEG holds no image data"; return false; }
                problem = "";
                return true;
            }
            // These markers stand alone. Reading a length after one would take unrelated bytes for
            // it and lose the position.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;
            if (marker is 0x00 or 0xD8) { problem = "the JPEG data holds a misplaced marker"; return false; }
            if (data.Length - pos < 2) { problem = "the JPEG data is truncated"; return false; }
            // The length counts its own two bytes, so 17 means a body of 15 and anything under 2
            // is impossible.
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2 || length > data.Length - pos) { problem = "a JPEG segment runs past the end of the data"; return false; }
            var body = data.Slice(pos + 2, length - 2);
            if (IsFrameHeader(marker))
            {
                if (sawFrame) { problem = "the JPEG holds two frame headers"; return false; }
                if (body.Length < 6) { problem = "the JPEG frame header is truncated"; return false; }
                int components = body[5];
                // Six fixed bytes plus three for each component: three components need at least
                // 15.
                if (components is not (1 or 3 or 4) || body.Length < 6 + 3 * components) { problem = "the JPEG frame header is not valid"; return false; }
                // Height comes before width in the segment. A zero size passes here and is refused
                // by ImageHeader.TryRead.
                header = new ImageHeader(ImageFormat.Jpeg, BinaryPrimitives.ReadUInt16BigEndian(body[3..]), BinaryPrimitives.ReadUInt16BigEndian(body[1..]));
                sawFrame = true;
            }
            pos += length;
            if (marker == 0xDA)
            {
                if (!sawFrame) { problem = "the JPEG scan comes before its frame header"; return false; }
                sawScan = true;
                // Entropy-coded data: runs to the next marker that is neither a stuffed zero nor a restart.
                while (true)
                {
                    int ff = data[pos..].IndexOf((byte)0xFF);
                    if (ff < 0 || pos + ff + 1 >= data.Length) { problem = "the JPEG data is truncated"; return false; }
                    pos += ff;
                    byte next = data[pos + 1];
                    // A stuffed zero or a restart belongs to the scan, so both bytes are passed.
                    // After 0xFF 0xFF only one is, because the second may begin a marker.
                    if (next == 0x00 || next is >= 0xD0 and <= 0xD7 || next == 0xFF) { pos += next == 0xFF ? 1 : 2; continue; }
                    // The position stays on the marker's 0xFF for the outer loop to read, so
                    // further tables or scans may follow.
                    break;
                }
            }
        }
    }

    // SOF0..SOF15 except DHT (C4), JPG (C8) and DAC (CC).
    private static bool IsFrameHeader(byte marker) => marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
}
