namespace ResUpdate;

/// <summary>State of one downloader.</summary>
public enum DownloadState
{
    /// <summary>Pooled, no request.</summary>
    None = 0,
    /// <summary>Request filled in, not started.</summary>
    Init = 1,
    /// <summary>Worker started; request or transfer in progress.</summary>
    Loading = 2,
    /// <summary>Done; isSuccess tells the outcome.</summary>
    Finished = 3,
}

/// <summary>How the destination is written.</summary>
public enum DownLoadType
{
    /// <summary>Replace the destination; no size or checksum check, no resume.</summary>
    NewFile = 0,
    /// <summary>Resume into destination + ".tmp" with a byte range, check size and checksum, then move into place.</summary>
    CacheResumeFile = 1,
}
