using System.Buffers;
using System.Text;

namespace GameLogic;

/// <summary>
/// The 32-bit key of a picture's URL: FNV-1a over the UTF-8 bytes of the text, as a signed integer.
/// The same on every run and machine, so the disk cache's file names stay valid across restarts.
/// </summary>
public static class UrlHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int Of(string? url)
    {
        if (string.IsNullOrEmpty(url)) return unchecked((int)OffsetBasis);
        int max = Encoding.UTF8.GetMaxByteCount(url.Length);
        byte[]? rented = max > 512 ? ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> buffer = rented ?? stackalloc byte[512];
        int n = Encoding.UTF8.GetBytes(url, buffer);
        uint h = OffsetBasis;
        foreach (byte b in buffer[..n]) h = unchecked((h ^ b) * Prime);
        if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        return unchecked((int)h);
    }
}
