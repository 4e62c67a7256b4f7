namespace ResUpdate;

/// <summary>Progress over all files of a pass (or of the second packet); readable by the scripts.</summary>
public sealed class ResUpdateProgress
{
    private const float OneOver1024 = 1f / 1024f;

    public int SuccessNum { get; set; }
    public int FailedNum { get; set; }
    public int TotalNum { get; set; }

    /// <summary>Bytes done over all files (latest per-file sizes, resumed bytes included).</summary>
    public long Size { get; set; }

    /// <summary>Sum of the catalogue sizes of the files to download.</summary>
    public long TotalSize { get; set; }

    /// <summary>KB/s over the pass.</summary>
    public float LoadSpeed { get; set; }

    public float SizeKB => Size * OneOver1024;
    public float totalSizeKB => TotalSize * OneOver1024;
    public float SizeMB => Size * OneOver1024 * OneOver1024;
    public float TotalSizeMB => TotalSize * OneOver1024 * OneOver1024;

    /// <summary>Size / TotalSize, not clamped; 0 when TotalSize is 0.</summary>
    public float Progress => TotalSize == 0 ? 0f : (float)Size / TotalSize;

    public bool IsFinish => SuccessNum + FailedNum == TotalNum;

    public bool IsSuccess => FailedNum == 0;

    /// <summary>The five counters back to 0; the speed stays.</summary>
    public void Reset()
    {
        SuccessNum = FailedNum = TotalNum = 0;
        Size = TotalSize = 0;
    }
}
