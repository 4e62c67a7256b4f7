namespace ResUpdate;

/// <summary>Progress of one file; filled by its downloader and reused across downloads (copy, don't keep).</summary>
public sealed class DownLoadProgress
{
    private const float OneOver1024 = 1f / 1024f;

    /// <summary>Bytes of the file done, resumed bytes included.</summary>
    public long Size { get; private set; }

    /// <summary>Total for the progress fraction (for a download: the response's content length).</summary>
    public long TotalSize { get; private set; }

    /// <summary>KB/s.</summary>
    public float LoadSpeed { get; private set; }

    public float SizeKB => Size * OneOver1024;
    public float TotalSizeKB => TotalSize * OneOver1024;
    public float SizeMB => Size * OneOver1024 * OneOver1024;
    public float TotalSizeMB => TotalSize * OneOver1024 * OneOver1024;

    /// <summary>Size / TotalSize clamped to 0..1; exactly 1 when TotalSize is 0.</summary>
    public float Progress => TotalSize == 0 ? 1f : Math.Clamp((float)Size / TotalSize, 0f, 1f);

    public void UpdateProgress(long size, long totalSize, float speed)
    {
        Size = size;
        TotalSize = totalSize;
        LoadSpeed = speed;
    }

    /// <summary>Size and TotalSize back to 0; the speed stays.</summary>
    public void Reset()
    {
        Size = 0;
        TotalSize = 0;
    }
}
