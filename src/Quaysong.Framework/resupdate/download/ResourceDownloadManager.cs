using GameCore;
using Quaysong.Engine;

namespace ResUpdate;

/// <summary>
/// Queues file downloads, runs at most three at a time in strict first-in first-out order, polls the
/// running downloaders once per frame on the main thread and raises their callbacks there, remembers
/// every outcome by file name, and drops the waiting downloads when the network stops being one that
/// downloads are allowed on. Main thread only.
/// </summary>
public sealed class ResourceDownloadManager : FerroxSingleton<ResourceDownloadManager>
{
    public const int MAX_DOWNLOAD_THREADS_COUNT = 3;

    private readonly ObjectPool<ThreadDownloader> downloadRequestPool = new(static d => d.Init(), static d => d.Reset());
    private readonly List<ThreadDownloader> downloadRequestList = new();
    private readonly HashSet<string> queuedNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> finishedRequest = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StorageFault> storageFaults = new(StringComparer.Ordinal);
    private int curDownloadingCount;
    // The network as it was when the scheduler was made: starting from "not reachable" would count the
    // first frame on carrier data as a change and drop the first queued downloads (the catalogue's).
    private NetworkAccess curNetworkStatus = Application.networkAccess;

    /// <summary>Stored for callers; the scheduler does not use it.</summary>
    public string? downloadURL { get; set; }

    /// <summary>Whether downloading on a carrier data network is allowed (off; nothing here turns it on).</summary>
    public bool allowDowloadFromWWAN { get; set; }

    /// <summary>Running downloads at the head of the queue.</summary>
    public int CurDownloadingCount => curDownloadingCount;

    /// <summary>Queued and running downloads, in order (running first).</summary>
    internal IReadOnlyList<ThreadDownloader> Queue => downloadRequestList;

    public NetworkAccess CurNetworkStatus => curNetworkStatus;

    /// <summary>Queues a resumable download checked against the catalogue size and checksum.</summary>
    public void StartDownload(string file, string url, string saveDirectory, long size, string crc,
        Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? postContent = null)
    {
        var downloader = Take(file);
        if (downloader is null) return;
        downloader.Init(file, url, UpdateConfigs.PersistentDataPath + saveDirectory + file, size, crc, progressAction, finishAction, postContent);
        Append(downloader);
    }

    /// <summary>Queues a plain download that replaces the destination; nothing is checked.</summary>
    public void StartDownload(string file, string url, string saveDirectory,
        Action<string, DownLoadProgress>? progressAction, Action<string, bool>? finishAction, string? postContent = null)
    {
        var downloader = Take(file);
        if (downloader is null) return;
        downloader.Init(file, url, UpdateConfigs.PersistentDataPath + saveDirectory + file, progressAction, finishAction, postContent);
        Append(downloader);
    }

    public bool IsFinishDownload(string file) => finishedRequest.ContainsKey(file);

    public bool IsDownloadSuccess(string file) => finishedRequest.TryGetValue(file, out bool ok) && ok;

    /// <summary>Why the data folder refused the file's last finished download (None when it did not).</summary>
    public StorageFault StorageFaultOf(string file) => storageFaults.GetValueOrDefault(file);

    public bool IsNetworkReachable =>
        curNetworkStatus == NetworkAccess.LocalNetwork
        || (curNetworkStatus == NetworkAccess.CarrierData && allowDowloadFromWWAN);

    public int FindInDownLoadList(string file)
    {
        if (!queuedNames.Contains(file)) return -1;
        return downloadRequestList.FindIndex(d => d.fileName == file);
    }

    /// <summary>Drops every waiting entry: each reports failure through its finish callback and leaves no record.</summary>
    public void ClearDownloadRequestList()
    {
        if (downloadRequestList.Count <= curDownloadingCount) return;
        var dropped = downloadRequestList.GetRange(curDownloadingCount, downloadRequestList.Count - curDownloadingCount);
        downloadRequestList.RemoveRange(curDownloadingCount, dropped.Count);
        foreach (var downloader in dropped)
        {
            queuedNames.Remove(downloader.fileName);
            RaiseFinish(downloader);
            downloadRequestPool.Release(downloader);
        }
        DebugLog.Info("Remove all waiting download file");
    }

    protected override void Update()
    {
        if (downloadRequestList.Count == 0) return;
        UpdateCurNetworkStatus();
        ProcessDownloadList();
    }

    private ThreadDownloader? Take(string file)
    {
        if (queuedNames.Contains(file)) return null;
        if (finishedRequest.Remove(file)) DebugLog.Info("Re download file: {0}.", file);
        storageFaults.Remove(file);
        return downloadRequestPool.Get();
    }

    private void Append(ThreadDownloader downloader)
    {
        downloadRequestList.Add(downloader);
        queuedNames.Add(downloader.fileName);
    }

    private void UpdateCurNetworkStatus()
    {
        var status = Application.networkAccess;
        if (status == curNetworkStatus) return;
        curNetworkStatus = status;
        DebugLog.Info("curNetworkStatus changed:{0}", status);
        if (!IsNetworkReachable) ClearDownloadRequestList();
    }

    private void ProcessDownloadList()
    {
        int limit = Math.Min(MAX_DOWNLOAD_THREADS_COUNT, downloadRequestList.Count);
        while (curDownloadingCount < limit)
        {
            downloadRequestList[curDownloadingCount].Start();
            curDownloadingCount++;
        }
        if (curDownloadingCount == 0) return;

        int i = 0;
        while (i < curDownloadingCount)
        {
            var downloader = downloadRequestList[i];
            if (downloader.downLoadState == DownloadState.Finished)
            {
                finishedRequest[downloader.fileName] = downloader.isSuccess;
                if (downloader.storageFault != StorageFault.None) storageFaults[downloader.fileName] = downloader.storageFault;
                downloadRequestList.RemoveAt(i);
                queuedNames.Remove(downloader.fileName);
                curDownloadingCount--;
                RaiseProgress(downloader);
                RaiseFinish(downloader);
                downloadRequestPool.Release(downloader);
            }
            else
            {
                RaiseProgress(downloader);
                i++;
            }
        }
    }

    // A listener's fault is logged and never stops the other downloads of the frame.
    private static void RaiseProgress(ThreadDownloader downloader)
    {
        try
        {
            downloader.UpdateCallBack();
        }
        catch (Exception e)
        {
            BaseLogger.LogError("download progress callback of " + downloader.fileName + " failed: " + e);
        }
    }

    private static void RaiseFinish(ThreadDownloader downloader)
    {
        try
        {
            downloader.FinishCallback();
        }
        catch (Exception e)
        {
            BaseLogger.LogError("download finish callback of " + downloader.fileName + " failed: " + e);
        }
    }
}
